using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Korvessa.Engine.Host;

/// <summary>
/// Counts every press and release of the three mouse buttons between two polls, as the window system
/// reports them. raylib keeps only each button's last state, so a click pressed and let go between two
/// frames (a quick tap, a touchpad tap) would never be seen. raylib's own window library is linked into
/// it without exported names; its button-callback setter is found through the library's symbol table
/// and our callback is put in front of raylib's, which still runs for every event. Where that cannot
/// be done (another platform, a stripped library) the window falls back to polling held states.
/// </summary>
internal static unsafe class MouseButtonQueue
{
    private const int Buttons = 3;
    private const int Press = 1;
    private const int Release = 0;

    // One window per process; the callback has no instance to reach, so the counts live here.
    private static readonly int[] presses = new int[Buttons];
    private static readonly int[] releases = new int[Buttons];
    private static delegate* unmanaged<IntPtr, int, int, int, void> raylibCallback;
    private static IntPtr installedWindow;

    /// <summary>True once the callback is in place for the open window.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the counting callback in front of raylib's on the open window; false when it cannot be done here.</summary>
    public static bool Install()
    {
        Array.Clear(presses);
        Array.Clear(releases);
        var window = (IntPtr)Raylib.GetWindowHandle();
        // Installing twice on one window must not make the callback call itself.
        if (Installed && window == installedWindow)
            return true;
        Installed = false;
        var setter = RaylibFunction("glfwSetMouseButtonCallback");
        if (setter == IntPtr.Zero || window == IntPtr.Zero)
            return false;
        var set = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)setter;
        raylibCallback = set(window, &OnButton);
        installedWindow = window;
        Installed = true;
        return true;
    }

    /// <summary>Forgets the window that is about to close, so the next one gets the callback again.</summary>
    public static void WindowClosing()
    {
        Installed = false;
        installedWindow = IntPtr.Zero;
    }

    /// <summary>The presses and releases of a button since the last call, which starts the count again.</summary>
    public static void Take(int button, out int pressed, out int released)
    {
        pressed = presses[button];
        released = releases[button];
        presses[button] = 0;
        releases[button] = 0;
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if ((uint)button < Buttons)
        {
            if (action == Press)
                presses[button]++;
            else if (action == Release)
                releases[button]++;
        }

        if (raylibCallback != null)
            raylibCallback(window, button, action, mods);
    }

    /// <summary>The address of a function inside the loaded raylib, also one it does not export, or zero.</summary>
    internal static IntPtr RaylibFunction(string name)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess || !BitConverter.IsLittleEndian)
            return IntPtr.Zero;
        try
        {
            if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var raylib) ||
                !NativeLibrary.TryGetExport(raylib, "InitWindow", out var anchor))
                return IntPtr.Zero;
            if (!LibraryOf(anchor, out var path, out var loadBase))
                return IntPtr.Zero;
            var symbols = FunctionSymbols(File.ReadAllBytes(path), "InitWindow", name);
            if (symbols[0] == 0 || symbols[1] == 0)
                return IntPtr.Zero;
            // The table must describe the library as it is loaded: the exported function sits where the table says.
            if ((long)anchor - (long)symbols[0] != (long)loadBase)
                return IntPtr.Zero;
            return (IntPtr)((long)loadBase + (long)symbols[1]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or ArgumentOutOfRangeException)
        {
            return IntPtr.Zero;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr FileBase;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    /// <summary>The file and load address of the shared library holding an address (the C library's dladdr).</summary>
    private static bool LibraryOf(IntPtr address, out string path, out IntPtr loadBase)
    {
        path = "";
        loadBase = IntPtr.Zero;
        IntPtr dladdr = IntPtr.Zero;
        foreach (var name in new[] { "libc.so.6", "libdl.so.2" })
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "dladdr", out dladdr))
                break;
        }

        if (dladdr == IntPtr.Zero)
            return false;
        DlInfo info;
        if (((delegate* unmanaged<IntPtr, DlInfo*, int>)dladdr)(address, &info) == 0 || info.FileName == IntPtr.Zero)
            return false;
        path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        loadBase = info.FileBase;
        return path.Length > 0 && File.Exists(path);
    }

    /// <summary>
    /// The values (offsets from the load address) of the named functions in a 64-bit little-endian ELF
    /// file's full symbol table, zero for a name that is missing or not a function.
    /// </summary>
    internal static ulong[] FunctionSymbols(ReadOnlySpan<byte> elf, params string[] names)
    {
        var found = new ulong[names.Length];
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return found;
        var sectionTable = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (sectionSize < 64 || sectionTable == 0 || sectionTable + (ulong)(sectionSize * sectionCount) > (ulong)elf.Length)
            return found;
        var wanted = new byte[names.Length][];
        for (var n = 0; n < names.Length; n++)
            wanted[n] = Encoding.ASCII.GetBytes(names[n]);

        for (var s = 0; s < sectionCount; s++)
        {
            var header = elf.Slice((int)sectionTable + s * sectionSize, 64);
            const uint SymbolTable = 2;
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable)
                continue;
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
            var size = BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
            var link = BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            var entry = BinaryPrimitives.ReadUInt64LittleEndian(header[56..]);
            if (entry < 24 || link >= sectionCount || offset + size > (ulong)elf.Length)
                return found;
            var strings = elf.Slice((int)sectionTable + (int)link * sectionSize, 64);
            var stringsOffset = BinaryPrimitives.ReadUInt64LittleEndian(strings[24..]);
            var stringsSize = BinaryPrimitives.ReadUInt64LittleEndian(strings[32..]);
            if (stringsOffset + stringsSize > (ulong)elf.Length)
                return found;
            var table = elf.Slice((int)stringsOffset, (int)stringsSize);
            for (ulong at = offset; at + 24 <= offset + size; at += entry)
            {
                var symbol = elf.Slice((int)at, 24);
                const int Function = 2;
                if ((symbol[4] & 0xF) != Function)
                    continue;
                var name = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                for (var n = 0; n < names.Length; n++)
                {
                    if (found[n] == 0 && NameAt(table, name, wanted[n]))
                        found[n] = value;
                }
            }
        }

        return found;
    }

    private static bool NameAt(ReadOnlySpan<byte> table, uint at, byte[] name)
    {
        var end = (long)at + name.Length;
        return end < table.Length && table[(int)end] == 0 && table.Slice((int)at, name.Length).SequenceEqual(name);
    }
}
