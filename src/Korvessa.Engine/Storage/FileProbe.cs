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

    /// <summary>
    /// Opens path for reading only if it is a regular file. The open itself never waits: a pipe put
    /// there after the path was checked would otherwise hold it for ever, so on Linux it opens without
    /// blocking and checks what it got before anything is read. Throws IOException for anything else.
    /// </summary>
    public static FileStream OpenRegularForReading(string path)
    {
        FileStream stream;
        if (OperatingSystem.IsLinux())
        {
            var fd = Open(path, ReadOnly | NonBlocking | CloseOnExec);
            if (fd < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                throw errno == 2 ? new FileNotFoundException("there is no file there", path) : new IOException(Marshal.GetPInvokeErrorMessage(errno));
            }

            var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
            if (KindOf(handle) != FileKind.Regular)
            {
                handle.Dispose();
                throw new IOException("it is not a regular file");
            }

            stream = new FileStream(handle, FileAccess.Read, bufferSize: 1);
        }
        else
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
            if (KindOf(stream.SafeFileHandle) != FileKind.Regular)
            {
                stream.Dispose();
                throw new IOException("it stopped being a regular file while it was opened");
            }
        }

        return stream;
    }

    // Linux open(2) flags: read only, do not wait (a pipe with no writer), not passed on to child processes.
    private const int ReadOnly = 0;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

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
