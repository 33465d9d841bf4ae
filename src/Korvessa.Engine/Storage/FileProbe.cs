using System.Runtime.InteropServices;

namespace Korvessa.Engine.Storage;

/// <summary>
/// Tells a regular file from a device, a FIFO or a socket before anything opens it: opening a FIFO
/// blocks for ever and reading /dev/zero never ends, and .NET's file APIs report all of them alike.
/// </summary>
internal static unsafe partial class FileProbe
{
    private const int TypeMask = 0xF000;

    // The runtime's own native shim: one status layout on every Unix and architecture, mode at byte 4.
    private const int StatusBytes = 256;
    private const int ModeOffset = 4;

    /// <summary>What is at path; a symbolic link is reported as such unless followLinks.</summary>
    public static FileKind KindOf(string path, bool followLinks)
    {
        if (OperatingSystem.IsWindows())
            return Directory.Exists(path) ? FileKind.Directory : File.Exists(path) ? FileKind.Regular : FileKind.Missing;

        byte* status = stackalloc byte[StatusBytes];
        int result;
        try
        {
            result = followLinks ? Stat(path, status) : LStat(path, status);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return FallbackKind(path);
        }

        if (result != 0)
            return FileKind.Missing;
        return FromMode(*(int*)(status + ModeOffset));
    }

    /// <summary>What an open handle refers to (checked again after opening, in case the path was swapped).</summary>
    public static FileKind KindOf(Microsoft.Win32.SafeHandles.SafeFileHandle handle)
    {
        if (OperatingSystem.IsWindows())
            return FileKind.Regular;
        byte* status = stackalloc byte[StatusBytes];
        try
        {
            if (FStat(handle, status) != 0)
                return FileKind.Missing;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return FileKind.Regular;
        }

        return FromMode(*(int*)(status + ModeOffset));
    }

    /// <summary>"a folder", "a device", ... for messages to the player.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.Device => "a device",
        FileKind.Fifo => "a pipe (FIFO)",
        FileKind.Socket => "a socket",
        _ => "not a regular file",
    };

    private static FileKind FromMode(int mode) => (mode & TypeMask) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Directory,
        0xA000 => FileKind.SymbolicLink,
        0x1000 => FileKind.Fifo,
        0xC000 => FileKind.Socket,
        _ => FileKind.Device,
    };

    private static FileKind FallbackKind(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null)
            return FileKind.SymbolicLink;
        return Directory.Exists(path) ? FileKind.Directory : info.Exists ? FileKind.Regular : FileKind.Missing;
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, byte* status);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_LStat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int LStat(string path, byte* status);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_FStat")]
    private static partial int FStat(Microsoft.Win32.SafeHandles.SafeFileHandle fd, byte* status);
}
