using System.Globalization;
using System.Text;

namespace Checkpoint.Host;

/// <summary>
/// Writes a crash report, once per run, when a fault reaches the host's error report (the game goes on) or
/// escapes the game (it stops): a folder <c>crash-YYYYMMDD-HHMMSS</c> in the data folder with the fault,
/// the log of the run, the recording of the session since the last scene load (its header holds the store as
/// it was then; replaying it meets the fault again) and a copy of the store now. The progress file itself is
/// never touched. The next start says, once, that a report is waiting. The newest ten are kept.
/// </summary>
public sealed class CrashReporter
{
    public const string FolderPrefix = "crash-";
    /// <summary>A report being written, renamed to its own name once whole.</summary>
    public const string TempPrefix = ".unfinished-";
    /// <summary>Reports kept in the data folder; the oldest beyond these are removed.</summary>
    public const int Kept = 10;
    /// <summary>Left in a report's folder once a start has told about it.</summary>
    public const string ToldMarker = "told";
    public const string FaultFile = "fault.txt";
    public const string LogFile = "log.txt";
    public const string RecordingFile = "recording.scn";
    public const string StoreFile = "progress-now.json";
    private const int LogLinesKept = 20_000;
    /// <summary>How a report's recording closes: a replay of it needs no digest line.</summary>
    public const string ClosingComment = "# The fault of this report";

    private readonly GameHost _host;
    private readonly string _dataFolder;
    private readonly TextWriter _notice;
    private readonly Func<DateTime> _clock;
    private readonly SessionRecorder _flight;
    private readonly LogRing _log = new(LogLinesKept);
    private bool _writing;

    /// <summary>
    /// Made before the game boots: the recording it keeps starts at the boot, and again at every later scene load.
    /// </summary>
    /// <param name="notice">Where the report's place is told (standard error).</param>
    /// <param name="clock">Local time that names the folder; the wall clock by default.</param>
    public CrashReporter(GameHost host, string dataFolder, TextWriter notice, Func<DateTime>? clock = null)
    {
        _host = host;
        _dataFolder = Path.GetFullPath(dataFolder);
        _notice = notice;
        _clock = clock ?? (() => DateTime.Now);
        _flight = SessionRecorder.InMemory(host, RecordingStart.Boot, sinceLastSceneLoad: true);
        host.Log.AddSink(_log);
        host.ErrorReported += (where, e) => Write(where, e, handled: true);
    }

    /// <summary>The report written in this run, if any.</summary>
    public string? Written { get; private set; }

    /// <summary>A fault that escaped the game: the report, if none was written yet; its folder or null.</summary>
    public string? ReportUnhandled(Exception e) => Write("The game stopped on a fault", e, handled: false);

    private string? Write(string where, Exception e, bool handled)
    {
        if (Written != null || _writing) return null;
        _writing = true;
        string? temporary = null;
        try
        {
            // Written whole into a folder of its own first, then renamed into place: a report that cannot be
            // finished (a full disk) leaves nothing behind for the next start to tell of.
            var (folder, name) = NewFolder();
            temporary = Path.Combine(_dataFolder, TempPrefix + name);
            Directory.CreateDirectory(temporary);
            long frame = _host.Clock.FrameCount;
            string line = $"{where}: {e.GetType().Name}: {e.Message}";
            File.WriteAllText(Path.Combine(temporary, FaultFile), Describe(where, e, frame, handled));
            using (var log = new StreamWriter(Path.Combine(temporary, LogFile), false, new UTF8Encoding(false)))
                _log.WriteTo(log);
            using (var recording = new StreamWriter(Path.Combine(temporary, RecordingFile), false, new UTF8Encoding(false)))
                _flight.WriteTo(recording, Closing(line, frame, handled));
            File.WriteAllBytes(Path.Combine(temporary, StoreFile), FileStore.Serialize(_host.Store.Snapshot()));
            Directory.Move(temporary, folder);
            temporary = null;
            Written = folder;
            KeepNewest(_dataFolder);
            _notice.WriteLine($"checkpoint: a crash report was written to {folder}");
            _notice.Flush();
            _host.Log.Error($"A crash report was written to {folder}");
            return folder;
        }
        // Whatever the disk does, the report never adds a fault of its own (a file past the system's size
        // limit is an argument out of range).
        catch (Exception failure) when (failure is not OutOfMemoryException)
        {
            if (temporary != null) RemoveQuietly(temporary);
            _host.Log.Error($"A crash report could not be written in {_dataFolder}: {failure.Message}");
            return null;
        }
        finally { _writing = false; }
    }

    /// <summary>A free name for the report: one already there (a planted link included) is never written into.</summary>
    private (string Folder, string Name) NewFolder()
    {
        string stamp = _clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            var name = FolderPrefix + stamp + (n == 1 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture));
            var path = Path.Combine(_dataFolder, name);
            if (DataFiles.Occupied(path) || DataFiles.Occupied(Path.Combine(_dataFolder, TempPrefix + name))) continue;
            return (path, name);
        }
    }

    /// <summary>Reports pile up only to <see cref="Kept"/>: the oldest go, by the time in their names.</summary>
    private static void KeepNewest(string dataFolder)
    {
        var reports = Directory.GetDirectories(dataFolder, FolderPrefix + "*")
            .Where(f => !DataFiles.IsLink(f))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToArray();
        for (int i = 0; i < reports.Length - Kept; i++) RemoveQuietly(reports[i]);
    }

    private static void RemoveQuietly(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private string Describe(string where, Exception e, long frame, bool handled)
    {
        var text = new StringBuilder();
        text.AppendLine(handled
            ? "A fault reached the game's error report; the game went on."
            : "A fault escaped the game; the game stopped.");
        text.AppendLine();
        text.AppendLine("Where: " + where);
        text.AppendLine(FormattableString.Invariant($"Frame: {frame}, scene {_host.Scenes.ActiveScene?.Name ?? "(none)"}, {_host.Clock.UnscaledTime:0.00} s into the run"));
        text.AppendLine("Game: Checkpoint " + GameVersion.Number);
        text.AppendLine();
        text.AppendLine(e.ToString());
        text.AppendLine();
        text.AppendLine($"Replay the session since the last scene load: checkpoint --headless --script {RecordingFile}");
        text.AppendLine($"{LogFile} is the log of the run, {StoreFile} the stored progress and settings at the fault.");
        return text.ToString();
    }

    private static IEnumerable<string> Closing(string line, long frame, bool handled)
    {
        yield return FormattableString.Invariant($"{ClosingComment}, in frame {frame}, the recording's last:");
        yield return "# " + line.ReplaceLineEndings(" ");
        // Replaying it checks that the fault happens again.
        if (handled && !line.Any(char.IsControl)) yield return "expect log " + Quote(line);
    }

    private static string Quote(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    /// <summary>
    /// Tells once about every report an earlier run left in <paramref name="dataFolder"/> (the log and
    /// <paramref name="notice"/>) and marks it told; the reports told now.
    /// </summary>
    public static IReadOnlyList<string> TellWaiting(string dataFolder, DiagnosticLog log, TextWriter notice)
    {
        var told = new List<string>();
        string[] folders;
        try { folders = Directory.GetDirectories(dataFolder, FolderPrefix + "*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return told; }
        Array.Sort(folders, StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            var marker = Path.Combine(folder, ToldMarker);
            if (File.Exists(marker) || new DirectoryInfo(folder).LinkTarget != null) continue;
            try { using (File.Create(marker)) { } }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            log.Info($"A crash report of an earlier run is waiting in {folder}: please send it with a word on what happened");
            notice.WriteLine($"checkpoint: a crash report of an earlier run is waiting in {folder}");
            told.Add(folder);
        }
        notice.Flush();
        return told;
    }

    /// <summary>The latest lines of the log, kept without formatting them until a report needs them.</summary>
    private sealed class LogRing : ILogSink
    {
        private readonly LogLine[] _lines;
        private int _next, _count;

        public LogRing(int size) => _lines = new LogLine[size];

        public void Write(LogLevel level, string text)
        {
            _lines[_next] = new LogLine(level, text);
            _next = (_next + 1) % _lines.Length;
            if (_count < _lines.Length) _count++;
        }

        public void WriteTo(TextWriter writer)
        {
            int start = (_next - _count + _lines.Length) % _lines.Length;
            for (int i = 0; i < _count; i++)
            {
                var l = _lines[(start + i) % _lines.Length];
                writer.WriteLine((l.Level == LogLevel.Error ? "error: " : "info: ") + l.Text);
            }
        }
    }
}
