namespace Checkpoint.Host;

public enum LogLevel { Information, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>Receives every diagnostic line as it is written.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);
}

/// <summary>
/// The game's diagnostic log: information and error lines, fanned out to sinks. A sink that throws is
/// dropped, so a log that cannot be written never stops the game.
/// </summary>
public sealed class DiagnosticLog
{
    private readonly List<ILogSink> _sinks = new();

    public void AddSink(ILogSink sink) => _sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Info(string text) => Write(LogLevel.Information, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        for (int i = 0; i < _sinks.Count; i++)
        {
            try { _sinks[i].Write(level, text); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _sinks.RemoveAt(i--);
            }
        }
    }
}

/// <summary>
/// A text writer that stops writing, silently, the first time its target fails (a closed or broken
/// standard output): what the game prints is never worth more than the game itself.
/// </summary>
public sealed class FailSafeWriter : TextWriter
{
    private TextWriter? _inner;

    public FailSafeWriter(TextWriter inner) => _inner = inner;

    public override System.Text.Encoding Encoding => _inner?.Encoding ?? System.Text.Encoding.UTF8;
    /// <summary>The target failed once; nothing is written any more.</summary>
    public bool Broken => _inner == null;

    private void Try(Action<TextWriter> write)
    {
        var inner = _inner;
        if (inner == null) return;
        try { write(inner); }
        catch (Exception e) when (e is not OutOfMemoryException) { _inner = null; }
    }

    public override void Write(char value) => Try(w => w.Write(value));
    public override void Write(string? value) => Try(w => w.Write(value));
    public override void Write(char[] buffer, int index, int count) => Try(w => w.Write(buffer, index, count));
    public override void WriteLine() => Try(w => w.WriteLine());
    public override void WriteLine(string? value) => Try(w => w.WriteLine(value));
    public override void Flush() => Try(w => w.Flush());
}

/// <summary>Keeps lines in memory; tests and the scenario runner read them back.</summary>
public sealed class CaptureSink : ILogSink
{
    private readonly List<LogLine> _lines = new();
    public IReadOnlyList<LogLine> Lines => _lines;
    public void Write(LogLevel level, string text) => _lines.Add(new LogLine(level, text));
    public void Clear() => _lines.Clear();
    public bool Contains(string text) => _lines.Exists(l => l.Text == text);
    public bool Contains(LogLevel level, string text) => _lines.Exists(l => l.Level == level && l.Text == text);
}

/// <summary>Writes "info: TEXT" / "error: TEXT" lines to a text writer (standard output by default); a writer that fails is given up.</summary>
public sealed class ConsoleSink : ILogSink
{
    private readonly TextWriter _out;
    public ConsoleSink(TextWriter? writer = null) => _out = writer as FailSafeWriter ?? new FailSafeWriter(writer ?? Console.Out);
    public void Write(LogLevel level, string text)
        => _out.WriteLine(level == LogLevel.Error ? "error: " + text : "info: " + text);
}

/// <summary>Appends lines to a log file; failures to write are swallowed so logging never crashes the game.</summary>
public sealed class FileSink : ILogSink, IDisposable
{
    private StreamWriter? _writer;
    public FileSink(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception) { _writer = null; }
    }
    public void Write(LogLevel level, string text)
    {
        try { _writer?.WriteLine((level == LogLevel.Error ? "error: " : "info: ") + text); }
        catch (Exception) { _writer = null; }
    }
    public void Dispose() { _writer?.Dispose(); _writer = null; }
}
