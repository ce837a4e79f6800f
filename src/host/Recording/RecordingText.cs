using System.Globalization;
using System.Text;

namespace Checkpoint.Host;

/// <summary>
/// The text of a recording as it grows, in chunks of characters: kept in memory (reused after a clear), or
/// written out to a stream a whole chunk at a time. Numbers are formatted straight into the chunk, so a
/// frame that writes a line allocates nothing.
/// </summary>
internal sealed class RecordingText : IDisposable
{
    private const int ChunkSize = 8192;

    private readonly List<char[]> _chunks = new();
    private readonly Stack<char[]> _spare = new();
    private readonly Stream? _sink;
    private readonly byte[]? _bytes;
    private char[] _current;
    private int _used;

    /// <param name="sink">Where full chunks go; null keeps everything in memory.</param>
    public RecordingText(Stream? sink = null)
    {
        _sink = sink;
        _current = new char[ChunkSize];
        if (sink != null) _bytes = new byte[Encoding.UTF8.GetMaxByteCount(ChunkSize)];
    }

    /// <summary>Characters written since the start or the last clear.</summary>
    public long Length { get; private set; }
    /// <summary>Bytes written to the sink so far.</summary>
    public long BytesWritten { get; private set; }
    /// <summary>
    /// Why the sink took no more (a full disk, say; a file past the size the system allows is reported as an
    /// argument out of range); the text after it is dropped, the game goes on.
    /// </summary>
    public string? Failure { get; private set; }

    public void Append(char c)
    {
        if (_used == _current.Length) NextChunk();
        _current[_used++] = c;
        Length++;
    }

    public void Append(ReadOnlySpan<char> text)
    {
        while (text.Length > 0)
        {
            if (_used == _current.Length) NextChunk();
            int n = Math.Min(text.Length, _current.Length - _used);
            text[..n].CopyTo(_current.AsSpan(_used));
            _used += n;
            Length += n;
            text = text[n..];
        }
    }

    public void Append(long value) => AppendFormatted(value);
    public void Append(ulong value) => AppendFormatted(value);
    /// <summary>The shortest text that reads back as the same float.</summary>
    public void Append(float value) => AppendFormatted(value);
    public void Append(double value) => AppendFormatted(value);

    private void AppendFormatted<T>(T value) where T : ISpanFormattable
    {
        Span<char> s = stackalloc char[40];
        value.TryFormat(s, out int n, default, CultureInfo.InvariantCulture);
        Append(s[..n]);
    }

    /// <summary>A word of the script language: quoted when it holds a space, a quote, a backslash or a leading #, or is empty.</summary>
    public void AppendWord(string word)
    {
        if (!NeedsQuotes(word)) { Append(word); return; }
        Append('"');
        foreach (char c in word)
        {
            if (c is '"' or '\\') Append('\\');
            Append(c);
        }
        Append('"');
    }

    public static bool NeedsQuotes(string word)
    {
        if (word.Length == 0 || word[0] == '#') return true;
        foreach (char c in word)
            if (char.IsWhiteSpace(c) || c is '"' or '\\') return true;
        return false;
    }

    private void NextChunk()
    {
        if (_sink != null)
        {
            WriteOut(_current, _used);
            _used = 0;
            return;
        }
        _chunks.Add(_current);
        _current = _spare.Count > 0 ? _spare.Pop() : new char[ChunkSize];
        _used = 0;
    }

    private void WriteOut(char[] chars, int count)
    {
        if (Failure != null) return;
        int n = Encoding.UTF8.GetBytes(chars, 0, count, _bytes!, 0);
        try
        {
            _sink!.Write(_bytes!, 0, n);
            BytesWritten += n;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentOutOfRangeException) { Failure = e.Message; }
    }

    /// <summary>Sends what is buffered to the sink.</summary>
    public void Flush()
    {
        if (_sink == null) return;
        if (_used > 0) WriteOut(_current, _used);
        _used = 0;
        if (Failure != null) return;
        try { _sink.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentOutOfRangeException) { Failure = e.Message; }
    }

    /// <summary>Forgets the text, keeping the chunks for the next (memory only).</summary>
    public void Clear()
    {
        foreach (var c in _chunks) _spare.Push(c);
        _chunks.Clear();
        _used = 0;
        Length = 0;
    }

    /// <summary>Everything kept in memory, in order.</summary>
    public void WriteTo(TextWriter writer)
    {
        foreach (var c in _chunks) writer.Write(c, 0, c.Length);
        writer.Write(_current, 0, _used);
    }

    public void Dispose()
    {
        if (_sink == null) return;
        Flush();
        // Closing flushes the stream's own buffer: a failure there is the same failure.
        try { _sink.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentOutOfRangeException) { Failure ??= e.Message; }
    }
}
