/*
 * Answers one question before a window is made: can X and GLX deliver a context of the needed
 * version, and if not, what should the player be told. Usable is the entry point and remembers the
 * last answer; Probe rules out platforms and missing libraries, then ProbeWith makes the real GLX
 * calls through function pointers looked up at run time. Every step reports through a string,
 * where empty means success and anything else is the reason for failure. X errors arrive through a
 * callback into a static counter, so each checked request follows the same order: reset the
 * counter, send the request, sync, read the counter.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Korvessa.Engine.Host;

/// <summary>
/// Checks, before the window library starts, that there is an X display that opens and that it gives
/// an OpenGL context of the version the renderer needs. The window library carries on after its own
/// failures and then crashes, so every way it could fail is tried here first, on a throwaway context.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>The context version the renderer's shaders are written for.</summary>
    public const int NeededMajor = 3;

    public const int NeededMinor = 3;

    private const int GlxDrawableType = 0x8010;
    private const int GlxRenderType = 0x8011;
    private const int GlxRgbaBit = 1;
    private const int GlxPbufferBit = 4;
    private const int GlxPbufferWidth = 0x8041;
    private const int GlxPbufferHeight = 0x8040;
    private const int GlxRgbaType = 0x8014;
    private const int GlxContextMajor = 0x2091;
    private const int GlxContextMinor = 0x2092;
    private const int GlxContextProfileMask = 0x9126;
    private const int GlxContextCoreProfile = 1;
    private const int GlVersion = 0x1F02;

    /// <summary>
    /// Static because the native callback has no instance to reach. It is set to zero before each
    /// checked request, so that an earlier error is not blamed on a later call.
    /// </summary>
    private static int xErrors;
    private static IntPtr probeDisplay;
    /// <summary>
    /// Null until the first probe. Both variables form the key because the failure text depends on
    /// both; an empty Reason is a cached success.
    /// </summary>
    private static (string? Display, string? Wayland, string Reason)? cached;

    /// <summary>True when a window can be opened; reason says why not. Probed once per display setting.</summary>
    public static bool Usable(out string reason)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        // A changed DISPLAY or WAYLAND_DISPLAY causes a new probe; otherwise the stored reason is
        // returned, failures included, so a display that starts working under the same name is not
        // noticed.
        if (cached is not { } last || last.Display != display || last.Wayland != wayland)
            cached = last = (display, wayland, Probe());
        reason = last.Reason;
        return reason.Length == 0;
    }

    private static string Probe()
    {
        // Elsewhere no X display is involved, so the answer is "usable" without anything having
        // been tested.
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()))
            return "";
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // A DISPLAY set to an empty string counts as unset. The two texts separate having no
            // display at all from a Wayland session without X.
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "there is no display (DISPLAY is not set)"
                : "only a Wayland display is set (WAYLAND_DISPLAY) and the game's window needs an X display (DISPLAY is not set)";
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "the X11 library (libX11.so.6) is not installed";
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
            return "the OpenGL library (libGL.so.1) is not installed";
        // GetExport throws when a function is missing; catching that here turns it into a reason,
        // after the finally blocks in ProbeWith have run.
        try
        {
            return ProbeWith(x11, gl, display);
        }
        catch (EntryPointNotFoundException e)
        {
            return "the X11 or OpenGL library lacks a function the game needs (" + e.Message + ")";
        }
    }

    private static string ProbeWith(IntPtr x11, IntPtr gl, string display)
    {
        var openDisplay = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var defaultScreen = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
        var setErrorHandler = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
        var sync = (delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XSync");
        var free = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(x11, "XFree");

        // A null name makes Xlib read DISPLAY itself; the display parameter only serves the
        // messages.
        var dpy = openDisplay(null);
        if (dpy == IntPtr.Zero)
            return $"the X display \"{display}\" cannot be opened (no X server there, or not allowed to connect)";

        // A failed GLX request is an X error, and the default handler ends the process; count them instead.
        var previousHandler = setErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnXError);
        try
        {
            var queryExtension = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryExtension");
            int errorBase, eventBase;
            if (queryExtension(dpy, &errorBase, &eventBase) == 0)
                return $"the X display \"{display}\" has no OpenGL (the GLX extension is missing)";

            var chooseConfig = (delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*>)NativeLibrary.GetExport(gl, "glXChooseFBConfig");
            var createPbuffer = (delegate* unmanaged<IntPtr, IntPtr, int*, IntPtr>)NativeLibrary.GetExport(gl, "glXCreatePbuffer");
            var destroyPbuffer = (delegate* unmanaged<IntPtr, IntPtr, void>)NativeLibrary.GetExport(gl, "glXDestroyPbuffer");
            var createNewContext = (delegate* unmanaged<IntPtr, IntPtr, int, IntPtr, int, IntPtr>)NativeLibrary.GetExport(gl, "glXCreateNewContext");
            var destroyContext = (delegate* unmanaged<IntPtr, IntPtr, void>)NativeLibrary.GetExport(gl, "glXDestroyContext");
            var makeCurrent = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, int>)NativeLibrary.GetExport(gl, "glXMakeContextCurrent");
            var getProc = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(gl, "glXGetProcAddressARB");
            var getString = (delegate* unmanaged<int, byte*>)NativeLibrary.GetExport(gl, "glGetString");

            // GLX attribute lists are name and value pairs closed by a 0; without the terminator
            // the library would read past the array.
            var configAttributes = stackalloc int[] { GlxDrawableType, GlxPbufferBit, GlxRenderType, GlxRgbaBit, 0 };
            int count;
            var configs = chooseConfig(dpy, defaultScreen(dpy), configAttributes, &count);
            if (configs == null || count == 0)
                return $"the X display \"{display}\" offers no OpenGL drawing surface";
            // The handle is copied out before the array is freed. XFree releases only the array,
            // so config stays valid for the calls below.
            var config = configs[0];
            free(configs);

            // A context needs a surface to become current. Nothing is drawn, so a small off-screen
            // one of 16 by 16 does, and no window appears.
            var pbufferAttributes = stackalloc int[] { GlxPbufferWidth, 16, GlxPbufferHeight, 16, 0 };
            xErrors = 0;
            var pbuffer = createPbuffer(dpy, config, pbufferAttributes);
            // X requests are queued and their errors come back later. XSync waits until the server
            // has handled them all, so without it xErrors could still read 0 after a refusal.
            sync(dpy, 0);
            if (pbuffer == IntPtr.Zero || xErrors > 0)
                return $"the X display \"{display}\" refused an OpenGL drawing surface";

            try
            {
                // The version the renderer needs, asked for the way the window library will ask.
                var context = IntPtr.Zero;
                var name = "glXCreateContextAttribsARB\0"u8;
                IntPtr createWithAttributes;
                fixed (byte* n = name)
                    createWithAttributes = getProc(n);
                // When the lookup gives no address, context stays zero and the plain-context
                // branch below produces the reason.
                if (createWithAttributes != IntPtr.Zero)
                {
                    var contextAttributes = stackalloc int[]
                    {
                        GlxContextMajor, NeededMajor, GlxContextMinor, NeededMinor, GlxContextProfileMask, GlxContextCoreProfile, 0,
                    };
                    xErrors = 0;
                    context = ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)createWithAttributes)(dpy, config, IntPtr.Zero, 1, contextAttributes);
                    sync(dpy, 0);
                    // A reported error overrules whatever handle came back, which leads to the
                    // same branch as a zero handle.
                    if (xErrors > 0)
                        context = IntPtr.Zero;
                }

                var needed = NeededMajor + "." + NeededMinor;
                if (context == IntPtr.Zero)
                {
                    // Say which version there is, from a plain context, so the player knows what is missing.
                    xErrors = 0;
                    var plain = createNewContext(dpy, config, GlxRgbaType, IntPtr.Zero, 1);
                    sync(dpy, 0);
                    var have = plain == IntPtr.Zero || xErrors > 0 ? null : VersionOf(dpy, plain, pbuffer, makeCurrent, getString);
                    if (plain != IntPtr.Zero && xErrors == 0)
                        destroyContext(dpy, plain);
                    // With a plain context reporting "2.1 Mesa" the player reads that OpenGL 3.3
                    // is needed and only 2.1 Mesa is offered; with no version text, the shorter
                    // message is used.
                    return have == null
                        ? $"the X display \"{display}\" gives no OpenGL {needed} context"
                        : $"OpenGL {needed} is needed and the X display \"{display}\" offers only {have}";
                }

                var version = VersionOf(dpy, context, pbuffer, makeCurrent, getString);
                destroyContext(dpy, context);
                if (version == null)
                    return $"the X display \"{display}\" gave an OpenGL context that does not work";
                // Creation succeeding is not taken as proof: the version string is compared too,
                // and one that cannot be parsed also fails here.
                if (!AtLeast(version, NeededMajor, NeededMinor))
                    return $"OpenGL {needed} is needed and the X display \"{display}\" offers only {version}";
                return "";
            }
            finally
            {
                destroyPbuffer(dpy, pbuffer);
                // Flushes the destroy request while OnXError is still installed; the outer finally
                // puts the previous handler back afterwards.
                sync(dpy, 0);
            }
        }
        finally
        {
            setErrorHandler(previousHandler);
            // Kept open: the GL dispatch library remembers displays by address, and a new connection
            // opened at a freed one's address by the window library can then find no GL functions.
            probeDisplay = dpy;
        }
    }

    /// <summary>
    /// Returns null when the context cannot be made current or reports no version. glGetString
    /// answers for the current context only, hence the bind first; the unbind afterwards lets the
    /// caller destroy the context at once.
    /// </summary>
    private static string? VersionOf(IntPtr dpy, IntPtr context, IntPtr pbuffer,
        delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, int> makeCurrent, delegate* unmanaged<int, byte*> getString)
    {
        if (makeCurrent(dpy, pbuffer, pbuffer, context) == 0)
            return null;
        var text = Marshal.PtrToStringUTF8((IntPtr)getString(GlVersion));
        makeCurrent(dpy, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
        return string.IsNullOrEmpty(text) ? null : text;
    }

    /// <summary>Whether a GL version string ("4.5 (Core Profile) Mesa 24.0", "2.1 Mesa") is at least major.minor.</summary>
    internal static bool AtLeast(string version, int major, int minor)
    {
        // Takes the leading run of digits and dots: "4.5 (Core Profile) Mesa 24.0" gives "4.5". A
        // string starting with a letter gives an empty run, which has fewer than two parts and so
        // returns false.
        var end = 0;
        while (end < version.Length && (char.IsAsciiDigit(version[end]) || version[end] == '.'))
            end++;
        var parts = version[..end].Split('.');
        if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var haveMajor) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var haveMinor))
            return false;
        // The minor number counts only when the majors are equal: against 3.3, 4.0 passes and 3.2
        // fails.
        return haveMajor > major || (haveMajor == major && haveMinor >= minor);
    }

    /// <summary>
    /// Called by Xlib in place of its default handler. It only counts, and returning lets the probe
    /// carry on to its own check.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        xErrors++;
        return 0;
    }
}
