/*
 * Starts the built game as a child process and judges it by its exit status, its output and what
 * the X server holds about its window. The theory spoils one part of the environment per row and
 * expects a single line, status 1 and no screenshot. The other test leaves the game running in the
 * background for its four seconds, and in that time finds the window with xdotool and polls its
 * icon through X11.ReadIcon. Only after the game has ended does it compare that icon with the
 * picture in the source tree. Both start from the display that the collection's DisplayFixture
 * shares.
 */
using System.Runtime.InteropServices;
using Checkpoint.Tests.Tools;

namespace Checkpoint.Tests.Desktop;

/// <summary>
/// The game's executable started in a window the way a player starts it: with no display or no OpenGL driver it
/// says what is missing in one line and exits with 1 (raylib itself would crash); with both, its window carries
/// the game's title and icon.
/// </summary>
[Collection("Window")]
public sealed class WindowStartTests
{
    private readonly DisplayFixture _display;
    public WindowStartTests(DisplayFixture display) => _display = display;

    /// <summary>
    /// The pattern matches only a non-empty value, so an unset and an empty DOTNET_HOST_PATH both
    /// fall back to the dotnet found on PATH.
    /// </summary>
    private static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";

    /// <summary>The game with its data in <paramref name="dir"/>, started from there.</summary>
    private static Repo.Result StartGame(Scenario.TempDir dir, Dictionary<string, string?> env, params string[] args)
        => Repo.Run(Dotnet, new[] { WindowProcess.GamePath, "--data-dir", dir.Path("data") }.Concat(args), env, dir.Root);

    /// <summary>
    /// Names a display that has neither a socket nor a lock file: if X4000 has either, the answer
    /// is :4001. Nothing reserves the number. The search starts far above the 91 to 159 that
    /// DisplayFixture gives its own servers.
    /// </summary>
    private static string FreeDisplay()
    {
        int n = 4000;
        while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
        return ":" + n;
    }

    /// <summary>
    /// Each row pairs a key, which must match a case in the test's switch, with the start of the
    /// expected line. Three texts stop right after the colon of the display name, because the
    /// number that follows differs between runs.
    /// </summary>
    public static TheoryData<string, string> WithoutAWindow => new()
    {
        { "no display", "checkpoint: no display to open the window on: DISPLAY is not set" },
        { "wayland only", "checkpoint: the window needs an X display and DISPLAY is not set (on Wayland, XWayland provides one)" },
        { "no X server", "checkpoint: cannot open the X display \":" },
        { "no GLX", "checkpoint: no OpenGL on the X display \":" },
        { "no GL library", "checkpoint: no OpenGL driver: libGL.so.1 cannot be loaded" },
        { "no GL driver", "checkpoint: no OpenGL 3.3 driver for the X display \":" },
    };

    [Theory]
    [MemberData(nameof(WithoutAWindow))]
    public void Without_a_display_or_an_OpenGL_driver_the_game_says_so_in_one_line_and_exits_with_1(string situation, string line)
    {
        // Rows begin with the shared X display and no Wayland one, so the change made in the
        // switch is what the message must answer to. A null value stands for a variable the game
        // must find unset.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = _display.Display, ["WAYLAND_DISPLAY"] = null };
        using var scratch = new Scenario.TempDir();
        DisplayFixture? noGlx = null;
        switch (situation)
        {
            case "no display": env["DISPLAY"] = null; break;
            case "wayland only": env["DISPLAY"] = null; env["WAYLAND_DISPLAY"] = "wayland-0"; break;
            case "no X server": env["DISPLAY"] = FreeDisplay(); break;
            case "no GLX":
                // GLX is switched off when a server starts, so this row needs an Xvfb of its own
                // beside the shared one.
                noGlx = DisplayFixture.Own("-extension", "GLX");
                Assert.True(noGlx.Display != null, "no display without GLX: " + noGlx.Error);
                env["DISPLAY"] = noGlx.Display;
                break;
            case "no GL library":
                // A file of that name that is no library hides the machine's own.
                scratch.Write("lib/libGL.so.1", "");
                // The dynamic loader looks in LD_LIBRARY_PATH before the system's folders, so it
                // meets the empty file first.
                env["LD_LIBRARY_PATH"] = scratch.Path("lib");
                break;
            case "no GL driver":
                // Mesa finds no driver in an empty folder.
                env["LIBGL_DRIVERS_PATH"] = Directory.CreateDirectory(scratch.Path("dri")).FullName;
                break;
        }
        try
        {
            Assert.True(env["DISPLAY"] == null || _display.Display != null, "window tests need a display: " + _display.Error);
            // Should a window open after all, these options end the run after 0.2 seconds, and the
            // test fails on the status instead of waiting for a player to close the game.
            var r = StartGame(scratch, env, "--screenshot", scratch.Path("shot.png"), "--after", "0.2");
            // Without RemoveEmptyEntries the newline that ends the message would count as a
            // second, empty line.
            var lines = r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(r.ExitCode == 1 && lines.Length == 1, $"{situation}: exit {r.ExitCode}, output:\n{r.Output}");
            Assert.StartsWith(line, lines[0]);
            Assert.False(File.Exists(scratch.Path("shot.png")));
        }
        finally
        {
            noGlx?.Dispose();
        }
    }

    [Fact]
    public async Task The_window_is_titled_Checkpoint_and_carries_the_games_icon()
    {
        Assert.True(_display.Display != null, "window tests need a display: " + _display.Error);
        using var scratch = new Scenario.TempDir();
        // StartGame returns only when the game has exited, but the window can be examined only
        // while it is up, so the game runs on another thread.
        var run = Task.Run(() => StartGame(scratch, new Dictionary<string, string?> { ["DISPLAY"] = _display.Display },
            "--screenshot", scratch.Path("shot.png"), "--after", "4"));
        // With --sync xdotool waits until a matching window exists, and Xdotool kills it after ten
        // seconds. Its error text is returned in the same string, hence the check that the first
        // line is a number.
        var found = WindowProcess.Xdotool(_display, "search", "--sync", "--name", "^Checkpoint$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(found.Length > 0 && ulong.TryParse(found[0], out _), "no window named Checkpoint: " + string.Join('\n', found));
        // The icon is set right after the window's first frame, so the window can show before it is decoded.
        var icon = X11.ReadIcon(_display.Display!, ulong.Parse(found[0]));
        // Polling also stops once the game has exited, since the window id then names no window to
        // ask.
        for (var waited = System.Diagnostics.Stopwatch.StartNew(); icon == null && waited.Elapsed.TotalSeconds < 10 && !run.IsCompleted;)
        {
            await Task.Delay(50);
            icon = X11.ReadIcon(_display.Display!, ulong.Parse(found[0]));
        }
        // The exit status is checked before the icon, so a game that crashed is reported with its
        // own output and not as a missing icon.
        var result = await run.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(result.ExitCode == 0, result.Output);

        // The same picture the release ships beside its menu entry.
        var png = PngImage.Load(Path.Combine(Repo.Root, "src", "desktop", "checkpoint.png"));
        Assert.True(icon != null, "the window has no icon");
        Assert.Equal((png.Width, png.Height), (icon!.Value.Width, icon.Value.Height));
        int differing = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png[x, y];
                uint expected = png.Alpha(x, y) == 0 ? 0u : ((uint)png.Alpha(x, y) << 24) | ((uint)r << 16) | ((uint)g << 8) | b;
                uint actual = icon.Value.Argb[y * icon.Value.Width + x];
                // Pixels are compared as alpha, red, green, blue from the high byte down: opaque
                // 255, 128, 0 is 0xFFFF8000. Where the file is fully transparent only alpha
                // counts, as the colour cannot be seen: 0x00FFFFFF passes, 0x01000000 does not.
                if (png.Alpha(x, y) == 0 ? actual >> 24 != 0 : actual != expected) differing++;
            }
        Assert.Equal(0, differing);
    }

    /// <summary>The window properties a window manager reads, straight from the X server.</summary>
    private static class X11
    {
        private const string Lib = "libX11.so.6";
        [DllImport(Lib)] private static extern IntPtr XOpenDisplay(string name);
        [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
        [DllImport(Lib)] private static extern IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);
        [DllImport(Lib)] private static extern int XFree(IntPtr data);
        [DllImport(Lib)]
        private static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr offset, IntPtr length, int delete,
            IntPtr type, out IntPtr actualType, out int actualFormat, out IntPtr items, out IntPtr bytesAfter, out IntPtr data);

        /// <summary>The first picture of _NET_WM_ICON (width, height, then ARGB pixels), or null when the window has none.</summary>
        public static (int Width, int Height, uint[] Argb)? ReadIcon(string displayName, ulong window)
        {
            var display = XOpenDisplay(displayName);
            Assert.True(display != IntPtr.Zero, "cannot open " + displayName);
            try
            {
                var atom = XInternAtom(display, "_NET_WM_ICON", 0);
                // The length is in 32-bit units, so 1 << 24 leaves ample room: a 256 by 256 icon
                // takes 65,538, two for its size and the rest pixels. The zero type accepts any
                // type, and delete 0 leaves the property on the window.
                int status = XGetWindowProperty(display, new IntPtr((long)window), atom, IntPtr.Zero, 1 << 24, 0, IntPtr.Zero,
                    out _, out int format, out var items, out _, out var data);
                // A property that is not set yet is no error to Xlib: the status is 0 and the data
                // pointer null. The null result lets the caller ask again.
                if (status != 0 || data == IntPtr.Zero) return null;
                try
                {
                    long n = (long)items;
                    if (format != 32 || n < 2) return null;
                    // Format 32 comes as C longs, 64 bits here, the value in the low half.
                    var longs = new long[n];
                    Marshal.Copy(data, longs, 0, (int)n);
                    int w = (int)longs[0], h = (int)longs[1];
                    // The product is taken as a long because 65536 by 65536 wraps to 0 as an int,
                    // and a property holding just the two sizes would then pass.
                    if (n < 2 + (long)w * h) return null;
                    // Take ends at the first picture, even if other sizes follow it in the
                    // property.
                    return (w, h, longs.Skip(2).Take(w * h).Select(v => (uint)v).ToArray());
                }
                finally
                {
                    _ = XFree(data);
                }
            }
            finally
            {
                _ = XCloseDisplay(display);
            }
        }
    }
}
