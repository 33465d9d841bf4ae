/*
 * Gives Silk.NET a function that resolves GL entry points by name, through WGL on Windows and GLX
 * elsewhere. A context must be current before Create is called, since WGL resolves names against
 * it.
 */
using System.Runtime.InteropServices;
using System.Text;
using Silk.NET.OpenGL;

namespace Korvessa.Engine.Rendering.Backend;

/// <summary>Binds a GL API to the context raylib made current, for the calls raylib does not offer.</summary>
internal static unsafe class GlLoader
{
    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static extern nint GlxGetProcAddress(byte* name);

    [DllImport("opengl32.dll", EntryPoint = "wglGetProcAddress")]
    private static extern nint WglGetProcAddress(byte* name);

    private static nint openGl32;

    public static GL Create() => GL.GetApi(GetProcAddress);

    private static nint GetProcAddress(string name)
    {
        // The native functions read a C string, hence the added terminator.
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            if (OperatingSystem.IsWindows())
            {
                var f = WglGetProcAddress(p);
                // WGL may report failure as 0, 1, 2, 3 or -1. It also fails for GL 1.1 functions,
                // which opengl32.dll exports directly.
                if (f is > 3 or < -1)
                    return f;
                if (openGl32 == 0)
                    openGl32 = NativeLibrary.Load("opengl32.dll");
                return NativeLibrary.TryGetExport(openGl32, name, out var e) ? e : 0;
            }

            return GlxGetProcAddress(p);
        }
    }
}
