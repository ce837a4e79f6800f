using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Checkpoint.Desktop;

/// <summary>
/// Checks, before raylib opens the window, that there is an X display to open it on and an OpenGL 3.3 driver
/// for it. raylib does not stop when its window cannot be made: it goes on into OpenGL calls and the process
/// dies, so the reason is found here first and said in one line.
/// </summary>
internal static unsafe class DisplayProbe
{
    private const int GLX_X_RENDERABLE = 0x8012, GLX_DRAWABLE_TYPE = 0x8010, GLX_RENDER_TYPE = 0x8011, GLX_DOUBLEBUFFER = 5;
    private const int GLX_WINDOW_BIT = 1, GLX_RGBA_BIT = 1;
    private const int GLX_CONTEXT_MAJOR_VERSION_ARB = 0x2091, GLX_CONTEXT_MINOR_VERSION_ARB = 0x2092;
    private const int GLX_CONTEXT_PROFILE_MASK_ARB = 0x9126, GLX_CONTEXT_CORE_PROFILE_BIT_ARB = 1;
    private const string GlPackages = "on Debian the packages libgl1, libglx-mesa0 and libgl1-mesa-dri";

    private static readonly Lock Gate = new();
    private static bool _passed;
    private static bool _xError;

    /// <summary>Null when the window can be opened, else one line saying what is missing. A passed check is not made again.</summary>
    public static string? Check()
    {
        // Only the Linux build opens its window through X11 and GLX.
        if (!OperatingSystem.IsLinux()) return null;
        lock (Gate)
        {
            if (_passed) return null;
            string? error;
            try { error = CheckX11(); }
            catch (EntryPointNotFoundException e) { error = "cannot open a window: the X or OpenGL library lacks a function: " + e.Message; }
            _passed = error == null;
            return error;
        }
    }

    private static string? CheckX11()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display to open the window on: DISPLAY is not set (start the game in a desktop session, or under xvfb-run -a for a virtual display)"
                : "the window needs an X display and DISPLAY is not set (on Wayland, XWayland provides one)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "cannot open a window: libX11.so.6 is missing (on Debian the package libx11-6)";

        var openDisplay = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var closeDisplay = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var dpy = openDisplay(null);
        if (dpy == IntPtr.Zero)
            return $"cannot open the X display \"{display}\" (DISPLAY): no X server answers there, or this user may not use it";
        try
        {
            // Mesa prints its own lines while it looks for a driver; the one line below says what matters.
            using var quiet = new QuietStandardError();
            return CheckGl(x11, dpy, display);
        }
        finally
        {
            closeDisplay(dpy);
        }
    }

    /// <summary>Creates (and destroys) the kind of context raylib asks for: OpenGL 3.3 core on a double-buffered window config.</summary>
    private static string? CheckGl(IntPtr x11, IntPtr dpy, string display)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
            return $"no OpenGL driver: libGL.so.1 cannot be loaded ({GlPackages})";
        var queryExtension = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryExtension");
        int errorBase, eventBase;
        if (queryExtension(dpy, &errorBase, &eventBase) == 0)
            return $"no OpenGL on the X display \"{display}\": the X server does not offer GLX";

        var defaultScreen = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
        var xFree = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(x11, "XFree");
        var xSync = (delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XSync");
        var setErrorHandler = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
        var chooseConfig = (delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*>)NativeLibrary.GetExport(gl, "glXChooseFBConfig");
        var getProc = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(gl, "glXGetProcAddressARB");
        var destroyContext = (delegate* unmanaged<IntPtr, IntPtr, void>)NativeLibrary.GetExport(gl, "glXDestroyContext");

        int* configAttribs = stackalloc int[] { GLX_X_RENDERABLE, 1, GLX_DRAWABLE_TYPE, GLX_WINDOW_BIT, GLX_RENDER_TYPE, GLX_RGBA_BIT, GLX_DOUBLEBUFFER, 1, 0 };
        int count = 0;
        var configs = chooseConfig(dpy, defaultScreen(dpy), configAttribs, &count);
        if (configs == null || count == 0)
        {
            if (configs != null) xFree(configs);
            return $"no OpenGL driver for the X display \"{display}\": no GLX configuration fits a window ({GlPackages})";
        }
        try
        {
            IntPtr create;
            fixed (byte* name = "glXCreateContextAttribsARB\0"u8) create = getProc(name);
            if (create == IntPtr.Zero)
                return $"no OpenGL 3.3 on the X display \"{display}\": the driver cannot create versioned contexts ({GlPackages})";

            // A refused context arrives as an X error, whose default handler would end the process.
            _xError = false;
            var previous = setErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnXError);
            int* contextAttribs = stackalloc int[] { GLX_CONTEXT_MAJOR_VERSION_ARB, 3, GLX_CONTEXT_MINOR_VERSION_ARB, 3, GLX_CONTEXT_PROFILE_MASK_ARB, GLX_CONTEXT_CORE_PROFILE_BIT_ARB, 0 };
            var context = ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)create)(dpy, configs[0], IntPtr.Zero, 1, contextAttribs);
            xSync(dpy, 0);
            setErrorHandler(previous);
            if (context != IntPtr.Zero) destroyContext(dpy, context);
            return context == IntPtr.Zero || _xError
                ? $"no OpenGL 3.3 driver for the X display \"{display}\" ({GlPackages})"
                : null;
        }
        finally
        {
            xFree(configs);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnXError(IntPtr display, IntPtr errorEvent)
    {
        _xError = true;
        return 0;
    }

    /// <summary>Standard error (file 2) goes to /dev/null while this lives; managed writes are not affected by it afterwards.</summary>
    private sealed class QuietStandardError : IDisposable
    {
        private readonly int _saved = -1;

        [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
        [DllImport("libc", SetLastError = true)] private static extern int dup2(int fd, int fd2);
        [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)] private static extern int open(string path, int flags);

        public QuietStandardError()
        {
            int nul = open("/dev/null", 1);
            if (nul < 0) return;
            _saved = dup(2);
            if (_saved >= 0) dup2(nul, 2);
            close(nul);
        }

        public void Dispose()
        {
            if (_saved < 0) return;
            dup2(_saved, 2);
            close(_saved);
        }
    }
}
