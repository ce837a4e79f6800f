using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Checkpoint.Desktop;

/// <summary>
/// Checks, before raylib opens the window, that there is an X display to open it on and an OpenGL library with
/// GLX for it. raylib does not stop when its window cannot be made: it goes on into OpenGL calls and the process
/// dies, so the reason is found here first and said in one line. A driver that cannot make the context is told
/// by <see cref="RaylibLog"/> while the window opens.
/// </summary>
internal static unsafe class DisplayProbe
{
    private const string GlPackages = "on Debian the packages libgl1, libglx-mesa0 and libgl1-mesa-dri";

    private static readonly Lock Gate = new();
    private static bool s_passed;

    /// <summary>Null when the window can be opened, else one line saying what is missing. A passed check is not made again.</summary>
    public static string? Check()
    {
        // Only the Linux build opens its window through X11 and GLX.
        if (!OperatingSystem.IsLinux()) return null;
        lock (Gate)
        {
            if (s_passed) return null;
            string? error;
            try { error = CheckX11(); }
            catch (EntryPointNotFoundException e) { error = "cannot open a window: the X or OpenGL library lacks a function: " + e.Message; }
            s_passed = error == null;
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
            return CheckGl(dpy, display);
        }
        finally
        {
            closeDisplay(dpy);
        }
    }

    /// <summary>
    /// The OpenGL library and the X server's GLX, without loading a driver: that costs tens of milliseconds,
    /// and a driver that cannot make raylib's context is caught while the window opens (<see cref="RaylibLog.BeginOpening"/>).
    /// </summary>
    private static string? CheckGl(IntPtr dpy, string display)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
            return $"no OpenGL driver: libGL.so.1 cannot be loaded ({GlPackages})";
        if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query))
            return $"no OpenGL driver: libGL.so.1 has no GLX ({GlPackages})";
        int errorBase, eventBase;
        if (((delegate* unmanaged<IntPtr, int*, int*, int>)query)(dpy, &errorBase, &eventBase) == 0)
            return $"no OpenGL on the X display \"{display}\": the X server does not offer GLX";
        return null;
    }

    /// <summary>What to say when the driver refuses raylib's context while the window opens.</summary>
    public static string NoDriver(string why)
        => $"no OpenGL 3.3 driver for the X display \"{Environment.GetEnvironmentVariable("DISPLAY")}\" ({why}; {GlPackages})";
}

/// <summary>
/// Standard error (file 2) is held back while this lives: what is written to it meanwhile is kept, and written
/// out when it ends, unless <see cref="Discard"/> was called (Mesa's lines about a driver it could not load).
/// Other threads' lines of that moment are therefore not lost, only late.
/// </summary>
internal sealed unsafe class HeldStandardError : IDisposable
{
    private readonly int _saved = -1;
    private readonly int _read = -1;
    private readonly Thread? _drain;
    private readonly MemoryStream _held = new();
    private bool _discard;

    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int fd, int fd2);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int pipe(int* fds);
    [DllImport("libc", SetLastError = true)] private static extern nint read(int fd, byte* buffer, nint count);
    [DllImport("libc", SetLastError = true)] private static extern nint write(int fd, byte* buffer, nint count);

    public HeldStandardError()
    {
        int* fds = stackalloc int[2];
        if (pipe(fds) != 0) return;
        _saved = dup(2);
        if (_saved < 0) { _ = close(fds[0]); _ = close(fds[1]); return; }
        _ = dup2(fds[1], 2);
        _ = close(fds[1]);
        _read = fds[0];
        // Drained beside the writers, so a long message cannot fill the pipe and stall them.
        _drain = new Thread(Drain) { IsBackground = true, Name = "held standard error" };
        _drain.Start();
    }

    private void Drain()
    {
        var buffer = new byte[4096];
        fixed (byte* p = buffer)
        {
            while (true)
            {
                nint n = read(_read, p, buffer.Length);
                if (n <= 0) break;
                lock (_held) _held.Write(buffer, 0, (int)n);
            }
        }
    }

    /// <summary>What was held is not written out.</summary>
    public void Discard() => _discard = true;

    public void Dispose()
    {
        if (_saved < 0) return;
        _ = dup2(_saved, 2);
        _ = close(_saved);
        _drain?.Join();
        _ = close(_read);
        if (_discard) return;
        byte[] bytes;
        lock (_held) bytes = _held.ToArray();
        fixed (byte* p = bytes)
        {
            nint done = 0;
            while (done < bytes.Length)
            {
                nint n = write(2, p + done, bytes.Length - done);
                if (n <= 0) break;
                done += n;
            }
        }
    }
}

/// <summary>
/// raylib's log, through the game: its warnings and errors are printed as raylib prints them. While the window
/// opens, a GLFW error ends the run with one line and exit status 1: raylib would go on into OpenGL calls with
/// no window or context and the process would die. Standard error is held back meanwhile, and dropped on such
/// a failure, so Mesa's own lines about a missing driver do not follow the one line.
/// </summary>
internal static unsafe class RaylibLog
{
    public const int ExitNoWindow = 1;
    private static volatile bool s_opening;
    private static HeldStandardError? s_held;
    private static bool s_installed;

    [DllImport("libc")] private static extern void _exit(int status);

    public static void Install()
    {
        if (s_installed) return;
        s_installed = true;
        Raylib_cs.Raylib.SetTraceLogCallback(&OnLog);
    }

    public static void BeginOpening()
    {
        Install();
        s_held = new HeldStandardError();
        s_opening = true;
    }

    public static void EndOpening()
    {
        s_opening = false;
        s_held?.Dispose();
        s_held = null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        string message;
        try { message = Raylib_cs.Logging.GetLogMessage((IntPtr)text, (IntPtr)args); }
        catch (Exception) { return; }
        if (s_opening && message.StartsWith("GLFW: Error", StringComparison.Ordinal))
        {
            int at = message.IndexOf("Description: ", StringComparison.Ordinal);
            var why = at >= 0 ? message[(at + "Description: ".Length)..] : message;
            s_held?.Discard();
            EndOpening();
            Console.Out.Flush();
            Console.Error.WriteLine("checkpoint: " + DisplayProbe.NoDriver(why));
            Console.Error.Flush();
            // Nothing can unwind through raylib from here; the store's files are only ever renamed into place.
            _exit(ExitNoWindow);
        }
        var prefix = level switch
        {
            (int)Raylib_cs.TraceLogLevel.Trace => "TRACE: ",
            (int)Raylib_cs.TraceLogLevel.Debug => "DEBUG: ",
            (int)Raylib_cs.TraceLogLevel.Info => "INFO: ",
            (int)Raylib_cs.TraceLogLevel.Warning => "WARNING: ",
            (int)Raylib_cs.TraceLogLevel.Error => "ERROR: ",
            _ => "FATAL: ",
        };
        try { Console.Out.WriteLine(prefix + message); }
        catch (Exception) { }
    }
}
