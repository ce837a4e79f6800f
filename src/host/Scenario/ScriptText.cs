using System.Globalization;
using System.Text;

namespace Checkpoint.Host;

/// <summary>A script's text passed one of the reading limits: the text says which, with the line where it was passed.</summary>
public sealed class ScriptLimitException : IOException
{
    public ScriptLimitException(string message) : base(message) { }
}

/// <summary>
/// Reads a script's text in bounded pieces, applying the limits while reading: a device, an endless pipe
/// or a file of one huge line stops at its limit, long before it could fill the memory.
/// </summary>
public static class ScriptText
{
    /// <summary>Most bytes of one script file (a recorded hour of play is a few megabytes).</summary>
    public const int MaxBytes = 64 * 1024 * 1024;
    /// <summary>Most bytes of one line, its end excluded.</summary>
    public const int MaxLineBytes = 64 * 1024;
    private const int PieceBytes = 64 * 1024;

    /// <summary>
    /// The text of the script file at <paramref name="path"/> (links followed). Only a regular file is read:
    /// a pipe would wait for a writer, a device would never end. Throws <see cref="IOException"/> (with the
    /// reason) or <see cref="UnauthorizedAccessException"/> when it cannot be read.
    /// </summary>
    public static string ReadFile(string path)
    {
        if (DataFiles.NotARegularFile(path) is { } what) throw new IOException($"it is {what}, not a regular file");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        return Read(stream);
    }

    /// <summary>Everything <paramref name="stream"/> holds, as UTF-8 text, within the limits (a <see cref="ScriptLimitException"/> past one).</summary>
    public static string Read(Stream stream)
    {
        var text = new MemoryStream();
        var piece = new byte[PieceBytes];
        long lines = 0;
        int lineBytes = 0;
        bool inLine = false;
        int n;
        while ((n = stream.Read(piece, 0, piece.Length)) > 0)
        {
            int room = (int)Math.Min(n, MaxBytes - text.Length);
            for (int i = 0; i < n; i++)
            {
                if (i == room)
                    throw new ScriptLimitException(Invariant($"line {lines + (inLine ? 0 : 1)}: the script is longer than {MaxBytes / (1024 * 1024)} MiB (the limit of a script's text)"));
                if (!inLine)
                {
                    inLine = true;
                    if (++lines > ScenarioScript.MaxTotalLines)
                        throw new ScriptLimitException(Invariant($"line {lines}: the script holds more than {ScenarioScript.MaxTotalLines} lines (the limit of lines in all)"));
                    lineBytes = 0;
                }
                if (piece[i] == (byte)'\n') inLine = false;
                else if (++lineBytes > MaxLineBytes)
                    throw new ScriptLimitException(Invariant($"line {lines}: the line is longer than {MaxLineBytes / 1024} KiB (the limit of one line)"));
            }
            text.Write(piece, 0, n);
        }
        return new UTF8Encoding(false).GetString(text.GetBuffer(), 0, (int)text.Length);
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
