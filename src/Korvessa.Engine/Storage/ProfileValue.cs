namespace Korvessa.Engine.Storage;

/// <summary>One stored value: its type and its 32 bits (a float is kept as its raw bits so it round-trips exactly).</summary>
internal readonly record struct ProfileValue(ProfileValueKind Kind, int Bits);
