using System.Globalization;
using Checkpoint.Host;

namespace Checkpoint.Desktop;

/// <summary>
/// The player's recordings in the window: <c>--record FILE</c> from the boot, and the F9 key. F9 starts one
/// at the next scene load (shift F9 at once, by loading the current scene again) into the data folder, and
/// F9 again stops whichever is running. Each ends with the digest it reached, so its replay checks itself.
/// </summary>
public sealed class DesktopRecordings
{
    private readonly GameHost _host;
    private readonly string _folder;
    private SessionRecorder? _current;

    public DesktopRecordings(GameHost host, string dataFolder, SessionRecorder? fromBoot)
    {
        _host = host;
        _folder = dataFolder;
        _current = fromBoot;
    }

    /// <summary>A recording waits for the next scene load.</summary>
    public bool Armed => _current is { Stopped: false, Recording: false };
    /// <summary>A recording is being written.</summary>
    public bool Recording => _current is { Stopped: false, Recording: true, Full: false };

    /// <summary>F9 (with shift: <paramref name="now"/>).</summary>
    public void Toggle(bool now)
    {
        if (_current is { Stopped: false })
        {
            Stop();
            return;
        }
        var stamp = "recording-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var file = Path.Combine(_folder, stamp + ".scn");
        // Two recordings in one second each get a name of their own.
        for (int n = 2; File.Exists(file) || Directory.Exists(file); n++) file = Path.Combine(_folder, $"{stamp}-{n.ToString(CultureInfo.InvariantCulture)}.scn");
        try { _current = SessionRecorder.ToFile(_host, file, RecordingStart.NextSceneLoad, createNew: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _host.Log.Error($"The recording {file} could not be started: {e.Message}");
            _current = null;
            return;
        }
        var scene = _host.Scenes.ActiveScene;
        if (now && scene != null)
        {
            _host.Log.Info($"Recording to {file}: the scene {scene.Name} starts again");
            _host.Scenes.Load(scene.Name);
        }
        else _host.Log.Info($"Recording to {file} from the next scene load");
    }

    /// <summary>Ends the running recording (at quit, or F9).</summary>
    public void Stop()
    {
        var r = _current;
        _current = null;
        if (r == null || r.Stopped) return;
        bool started = r.Recording;
        r.Stop();
        if (r.WriteFailure is { } why)
        {
            _host.Log.Error($"The recording could not be written: {r.Path}: {why}");
            return;
        }
        if (!started)
        {
            // Nothing was written to the file made for it.
            try { File.Delete(r.Path!); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            _host.Log.Info("Recording cancelled before its scene load");
            return;
        }
        _host.Log.Info(FormattableString.Invariant(
            $"Recording saved: {r.Path} ({r.Frames} frames, {r.Seconds:0.0} s, {r.Size / 1024.0:0.0} KB); replay it with checkpoint --headless --script {r.Path}"));
    }
}
