using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;
using Checkpoint.Host;

namespace Checkpoint.Desktop;

/// <summary>What the game asks of the desktop: open a web page, quit, reachability, a device id, keep-awake.</summary>
public sealed class DesktopAppServices : IAppServices
{
    private readonly GameHost _host;
    private readonly bool _offline;
    private string? _deviceId;

    public DesktopAppServices(GameHost host, bool offline, string dataDir)
    {
        _host = host;
        _offline = offline;
        DataDir = dataDir;
    }

    /// <summary>Where screenshots (F12) and the player's files go.</summary>
    public string DataDir { get; }
    /// <summary>Tests replace the browser launch; production runs xdg-open.</summary>
    internal Func<string, bool>? Launcher { get; set; }

    private int _failedPageOpens;

    /// <summary>Pages refused or not opened; xdg-open's own failure (no browser) is counted when it exits, off the game's thread.</summary>
    public int FailedPageOpens => Volatile.Read(ref _failedPageOpens);

    private void PageFailed() => Interlocked.Increment(ref _failedPageOpens);

    /// <summary>Opens only absolute http and https addresses, handed to xdg-open as one argument (never through a shell).</summary>
    public void OpenUrl(string url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            _host.Log.Error($"Not opening \"{url}\": only http and https addresses are opened");
            PageFailed();
            return;
        }
        var address = uri!.AbsoluteUri;
        if (Launcher != null) { if (!Launcher(address)) PageFailed(); return; }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(address);
            var p = Process.Start(psi);
            if (p == null)
            {
                _host.Log.Error($"Could not open {address}: xdg-open did not start");
                PageFailed();
                return;
            }
            // xdg-open says whether a browser took the page only by its exit status. Its output goes nowhere, but
            // is drained so a chatty helper never blocks on a full pipe; the streams are taken here, before
            // anything can dispose the process, and it is disposed only once both ended and it exited.
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            _ = WatchOpener(p, output, error);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _host.Log.Error($"Could not open {address}: {e.Message}");
            PageFailed();
        }
    }

    /// <summary>Counts the page as failed only when the opener says so (its exit status), or cannot be followed to its end.</summary>
    private async Task WatchOpener(Process p, Task<string> output, Task<string> error)
    {
        try
        {
            await Task.WhenAll(output, error).ConfigureAwait(false);
            await p.WaitForExitAsync().ConfigureAwait(false);
            if (p.ExitCode != 0) PageFailed();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception) { PageFailed(); }
        finally { p.Dispose(); }
    }

    public static bool IsWebAddress(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    public void Quit() => _host.RequestQuit();

    /// <summary>
    /// A default route and a non-loopback interface that is up; nothing is sent. Always false offline. The
    /// answer holds for a whole frame (<see cref="BeginFrame"/> takes the newest), so what the game saw in a
    /// frame is what a recording of it says; the check itself runs beside the game every two seconds.
    /// </summary>
    public bool IsInternetReachable => _override ?? (_reachable ??= Probe());

    private bool? _override;
    private bool? _reachable;
    private volatile int _probed = -1;
    private Timer? _probeTimer;
    private const int ProbeMilliseconds = 2000;

    public void OverrideInternetReachable(bool reachable) => _override = reachable;

    private bool Probe()
    {
        try { return !_offline && HasDefaultRoute(ReadRoutes()) && HasUpInterface(); }
        // The check runs beside the game; whatever it meets, the answer is only "not reachable".
        catch (Exception e) when (e is not OutOfMemoryException) { return false; }
    }

    /// <summary>Before each frame of the window: the newest answer of the check takes effect.</summary>
    public void BeginFrame()
    {
        if (_override != null || _offline) return;
        _probeTimer ??= new Timer(_ => _probed = Probe() ? 1 : 0, null, ProbeMilliseconds, ProbeMilliseconds);
        int probed = _probed;
        if (probed >= 0) _reachable = probed == 1;
    }

    internal static string? ReadRoutes()
    {
        try { return File.ReadAllText("/proc/net/route"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static readonly char[] RouteSeparators = { '\t', ' ' };

    /// <summary>Whether a /proc/net/route table has a usable default route (destination 0, flags up and gateway).</summary>
    internal static bool HasDefaultRoute(string? table)
    {
        if (table == null) return false;
        foreach (var line in table.Split('\n').Skip(1))
        {
            var f = line.Split(RouteSeparators, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 4 || f[0] == "lo") continue;
            if (f[1] != "00000000") continue;
            if (!int.TryParse(f[3], System.Globalization.NumberStyles.HexNumber, null, out var flags)) continue;
            const int Up = 0x1;
            if ((flags & Up) != 0) return true;
        }
        return false;
    }

    private static bool HasUpInterface()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
                if (ni.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown && ni.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return true;
        }
        catch (NetworkInformationException) { }
        return false;
    }

    /// <summary>SHA-256 of /etc/machine-id in hex, so the raw id never leaves the machine; a stable fallback without it.</summary>
    public string DeviceUniqueIdentifier => _deviceId ??= ComputeDeviceId(ReadMachineId());

    private static string? ReadMachineId()
    {
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                var s = File.ReadAllText(path).Trim();
                if (s.Length > 0) return s;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    internal static string ComputeDeviceId(string? machineId)
    {
        var source = machineId ?? ("checkpoint-" + Environment.MachineName);
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(source))).ToLowerInvariant();
    }

    /// <summary>
    /// Raylib has no call to stop the screen saver; the flag is kept for the game to read, and a window that
    /// is drawn every frame keeps most desktops awake anyway.
    /// </summary>
    public bool KeepScreenAwake { get; set; }
}
