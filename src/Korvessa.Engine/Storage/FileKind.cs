namespace Korvessa.Engine.Storage;

/// <summary>What sits at a path, as far as the profile store cares.</summary>
internal enum FileKind
{
    Missing,
    Regular,
    Directory,
    SymbolicLink,
    Device,
    Fifo,
    Socket,
}
