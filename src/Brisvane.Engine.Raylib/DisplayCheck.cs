using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brisvane.Engine.RaylibHost;

/// <summary>
/// Finds out, before raylib opens the window, whether it can: raylib carries on after a failed window
/// and then crashes inside the GL calls, so on Linux the host asks the X server and its GL driver itself.
/// The display must answer, offer GLX, and make an OpenGL 3.3 core context (what raylib asks for).
/// </summary>
public static unsafe class DisplayCheck
{
    /// <summary>The OpenGL version raylib's desktop build needs.</summary>
    public const string NeededGl = "OpenGL 3.3";

    private const int GlxVendor = 1;
    private const int GlxVersion = 2;

    private static volatile int xErrors;

    /// <summary>
    /// One line saying why no window can be opened, or null when it can (and on systems other than Linux,
    /// where raylib reports its own failures). When it can, <paramref name="connection"/> holds the check's
    /// connection to the X server open: dispose it once the window is open, since a server such as Xvfb
    /// resets when its last client leaves and refuses connections meanwhile.
    /// </summary>
    public static string? Problem(out IDisposable connection)
    {
        connection = NoConnection.Instance;
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return WindowHost.NoDisplayMessage;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return "cannot open a window: the X11 library (libX11.so.6) is not installed";
        }

        var openDisplay = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var closeDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        nint dpy;
        using (new QuietStandardError())
        {
            dpy = openDisplay(null);
        }

        if (dpy == 0)
        {
            return $"cannot connect to the X server on DISPLAY={display}: none is running there, or it refuses this user (start one, or run under xvfb-run -a)";
        }

        var problem = GlProblem(x11, dpy);
        if (problem is not null)
        {
            closeDisplay(dpy);
            return problem;
        }

        connection = new Connection(dpy, closeDisplay);
        return null;
    }

    private static string? GlProblem(nint x11, nint dpy)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            return $"no OpenGL driver: libGL.so.1 is not installed (the game needs {NeededGl})";
        }

        var queryExtension = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryExtension");
        int errorBase, eventBase;
        if (queryExtension(dpy, &errorBase, &eventBase) == 0)
        {
            return $"no OpenGL driver for this display: GLX is not available (the game needs {NeededGl})";
        }

        var defaultScreen = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
        var chooseConfig = (delegate* unmanaged<nint, int, int*, int*, nint*>)NativeLibrary.GetExport(gl, "glXChooseFBConfig");
        var getProc = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(gl, "glXGetProcAddressARB");
        var destroyContext = (delegate* unmanaged<nint, nint, void>)NativeLibrary.GetExport(gl, "glXDestroyContext");
        var clientString = (delegate* unmanaged<nint, int, byte*>)NativeLibrary.GetExport(gl, "glXGetClientString");
        var xFree = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(x11, "XFree");
        var xSync = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XSync");
        var setErrorHandler = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XSetErrorHandler");

        var driver = $"{Marshal.PtrToStringUTF8((nint)clientString(dpy, GlxVendor))} GLX {Marshal.PtrToStringUTF8((nint)clientString(dpy, GlxVersion))}";

        // GLX_X_RENDERABLE, GLX_DRAWABLE_TYPE = WINDOW, GLX_RENDER_TYPE = RGBA, GLX_DOUBLEBUFFER, 8-bit colour.
        int* wanted = stackalloc int[] { 0x8012, 1, 0x8010, 1, 0x8011, 1, 5, 1, 8, 8, 9, 8, 10, 8, 0 };
        int count;
        var configs = chooseConfig(dpy, defaultScreen(dpy), wanted, &count);
        if (configs == null || count == 0)
        {
            return $"the OpenGL driver ({driver}) has no double-buffered colour format for a window";
        }

        try
        {
            var name = "glXCreateContextAttribsARB\0"u8;
            nint create;
            fixed (byte* n = name)
            {
                create = getProc(n);
            }

            if (create == 0)
            {
                return $"the OpenGL driver ({driver}) is too old: it cannot make an {NeededGl} context";
            }

            // GLX_CONTEXT_MAJOR/MINOR_VERSION 3.3, GLX_CONTEXT_PROFILE_MASK = core.
            int* attributes = stackalloc int[] { 0x2091, 3, 0x2092, 3, 0x9126, 1, 0 };
            xErrors = 0;
            var previous = setErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&OnXError);
            var context = ((delegate* unmanaged<nint, nint, nint, int, int*, nint>)create)(dpy, configs[0], 0, 1, attributes);
            xSync(dpy, 0);
            setErrorHandler(previous);
            if (context == 0 || xErrors > 0)
            {
                return $"the OpenGL driver ({driver}) is too old or limited: it cannot make an {NeededGl} context";
            }

            destroyContext(dpy, context);
            return null;
        }
        finally
        {
            xFree(configs);
        }
    }

    // Xlib prints its own half of a refused connection ("Authorization required, ...") to standard error;
    // the caller says it in one line, so standard error points at /dev/null meanwhile.
    private readonly struct QuietStandardError : IDisposable
    {
        private readonly int saved = -1;

        public QuietStandardError()
        {
            if (!NativeLibrary.TryLoad("libc.so.6", out var libc))
            {
                return;
            }

            var dup = (delegate* unmanaged<int, int>)NativeLibrary.GetExport(libc, "dup");
            var dup2 = (delegate* unmanaged<int, int, int>)NativeLibrary.GetExport(libc, "dup2");
            var open = (delegate* unmanaged<byte*, int, int>)NativeLibrary.GetExport(libc, "open");
            var close = (delegate* unmanaged<int, int>)NativeLibrary.GetExport(libc, "close");
            int nul;
            fixed (byte* path = "/dev/null\0"u8)
            {
                nul = open(path, 1);
            }

            if (nul < 0)
            {
                return;
            }

            saved = dup(2);
            if (saved >= 0)
            {
                dup2(nul, 2);
            }

            close(nul);
        }

        public void Dispose()
        {
            if (saved < 0 || !NativeLibrary.TryLoad("libc.so.6", out var libc))
            {
                return;
            }

            var dup2 = (delegate* unmanaged<int, int, int>)NativeLibrary.GetExport(libc, "dup2");
            var close = (delegate* unmanaged<int, int>)NativeLibrary.GetExport(libc, "close");
            dup2(saved, 2);
            close(saved);
        }
    }

    private sealed class NoConnection : IDisposable
    {
        public static readonly NoConnection Instance = new();

        public void Dispose()
        {
        }
    }

    private sealed class Connection(nint display, delegate* unmanaged<nint, int> close) : IDisposable
    {
        private nint display = display;

        public void Dispose()
        {
            if (display != 0)
            {
                close(display);
                display = 0;
            }
        }
    }

    // The default X error handler ends the process; a refused context is an answer, not a crash.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(nint display, nint errorEvent)
    {
        xErrors++;
        return 0;
    }
}

/// <summary>
/// Keeps the ALSA library quiet: without a sound card it prints some thirty "ALSA lib ... cannot find
/// card" lines to standard error while the audio device is opened. The host reports the missing device
/// in one line of its own.
/// </summary>
public static unsafe class AlsaQuiet
{
    private static bool installed;

    /// <summary>Replaces ALSA's error printer with one that drops the messages; does nothing without ALSA.</summary>
    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux())
        {
            return;
        }

        installed = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa) ||
            !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
        {
            return;
        }

        // The library stays loaded, so the audio code opens the same copy and its handler.
        ((delegate* unmanaged<nint, int>)set)((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Drop);
    }

    // ALSA's handler is variadic; the fixed arguments arrive as usual and the rest are never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }
}

/// <summary>
/// Hands memory the C heap holds but no longer uses back to the system. Baking frees large temporary
/// render targets; glibc keeps such memory mapped unless asked, and it counts as resident.
/// </summary>
public static unsafe class NativeHeap
{
    private static readonly delegate* unmanaged<nuint, int> MallocTrim = Find();

    /// <summary>Trims the heap where the C library can (glibc); elsewhere does nothing.</summary>
    public static void Trim()
    {
        if (MallocTrim != null)
        {
            MallocTrim(0);
        }
    }

    private static delegate* unmanaged<nuint, int> Find()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc) ||
            !NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim))
        {
            return null;
        }

        return (delegate* unmanaged<nuint, int>)trim;
    }
}
