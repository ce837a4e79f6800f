using System.Runtime.InteropServices;

namespace Checkpoint.Desktop;

/// <summary>
/// Counts mouse button presses straight from the X server. The window library only keeps the buttons'
/// state at each poll, so a click that goes down and up between two frames (a quick click, a touchpad tap)
/// never shows as held. XInput2 raw events see every press; the devices use them to report such a click.
/// Raw events are global, so presses only count while the window has focus and the pointer is over it.
/// Absent (null) where there is no X server or no XInput2.
/// </summary>
internal sealed class X11QuickClicks : IDisposable
{
    public readonly record struct Clicks(int Left, int Middle, int Right);

    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XI_RawButtonPress = 15;

    private IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(192);

    private X11QuickClicks(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    public static X11QuickClicks? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0) { _ = XCloseDisplay(display); return null; }
            int major = 2, minor = 0;
            if (XIQueryVersion(display, ref major, ref minor) != 0) { _ = XCloseDisplay(display); return null; }
            var bits = Marshal.AllocHGlobal(4);
            try
            {
                // XI_RawButtonPress (15) and XI_RawButtonRelease (16).
                Marshal.WriteInt32(bits, (1 << 15) | (1 << 16));
                var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
                _ = XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
                _ = XFlush(display);
            }
            finally { Marshal.FreeHGlobal(bits); }
            return new X11QuickClicks(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Presses since the last call; counted only when <paramref name="count"/> (the window has the pointer).</summary>
    public Clicks TakeClicks(bool count)
    {
        int left = 0, middle = 0, right = 0;
        if (_display == IntPtr.Zero) return default;
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event, 0) != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            try
            {
                if (Marshal.ReadInt32(_event, 36) != XI_RawButtonPress || !count) continue;
                var data = Marshal.ReadIntPtr(_event, 48);
                switch (Marshal.ReadInt32(data, 56))
                {
                    case 1: left++; break;
                    case 2: middle++; break;
                    case 3: right++; break;
                }
            }
            finally { XFreeEventData(_display, _event); }
        }
        return new Clicks(left, middle, right);
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) _ = XCloseDisplay(_display);
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libX11.so.6")] private static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport("libX11.so.6")] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport("libXi.so.6")] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] private static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}
