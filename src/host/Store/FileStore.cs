using System.Text;
using System.Text.Json;

namespace Checkpoint.Host;

/// <summary>
/// The stored progress as one JSON object of string keys and 32-bit integers on disk.
/// A file that cannot be read is reported, moved aside under a time-stamped name and replaced by an
/// empty store, so a bad file never stops the game and is never overwritten. Writes go to a temporary
/// file in the same folder, are flushed to the disk and then renamed over the old file, so a crash
/// leaves either the old file or the new one, never half of one.
/// </summary>
public sealed class FileStore : IKeyValueStore
{
    private const string TempSuffix = ".tmp";
    private const string DamagedInfix = ".damaged-";

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly DiagnosticLog _log;
    private readonly Func<DateTime> _clock;
    // A damaged file that could not be moved aside yet; saving waits until it is, so it is not overwritten.
    private bool _damagedStillInPlace;
    private string _damageReason = "";
    // The host saves every frame the store is dirty; a lasting failure is reported once, not every frame.
    private string? _lastFailure;

    /// <param name="filePath">The store file; its folder must exist or be creatable.</param>
    /// <param name="log">Where load and save failures are reported.</param>
    /// <param name="clock">Time used to name a damaged file when it is moved aside; the wall clock by default.</param>
    public FileStore(string filePath, DiagnosticLog log, Func<DateTime>? clock = null)
    {
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        _clock = clock ?? (() => DateTime.UtcNow);
        RemoveLeftoverTemp();
        Load();
    }

    public string FilePath { get; }
    public bool IsDirty { get; private set; }
    private string TempPath => FilePath + TempSuffix;

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        IsDirty = true;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) IsDirty = true;
    }

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(_values, StringComparer.Ordinal);

    /// <summary>Writes the file when something changed. A failure is logged and the store stays dirty, so the next save retries.</summary>
    public void Save()
    {
        if (!IsDirty) return;
        if (_damagedStillInPlace && !TryMoveAside(_damageReason)) return;
        try
        {
            var folder = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(folder);
            var bytes = Serialize();
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(true);
            }
            File.Move(TempPath, FilePath, overwrite: true);
            IsDirty = false;
            if (_lastFailure != null) _log.Info($"Stored progress saved to \"{FilePath}\" again");
            _lastFailure = null;
        }
        catch (Exception e)
        {
            // Whatever went wrong, the game goes on; the old file is untouched and the next save retries.
            TryDeleteTemp();
            ReportOnce($"Stored progress could not be saved to \"{FilePath}\": {e.Message}; it will be tried again");
        }
    }

    private byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            // Sorted so the same progress always gives the same bytes.
            foreach (var key in _values.Keys.OrderBy(k => k, StringComparer.Ordinal))
                writer.WriteNumber(key, _values[key]);
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void Load()
    {
        if (Directory.Exists(FilePath))
        {
            Damaged("a folder stands where the file should be");
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return; // first run
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Damaged("it cannot be opened: " + e.Message);
            return;
        }
        var error = Parse(bytes, _values);
        if (error != null)
        {
            _values.Clear();
            Damaged(error);
        }
    }

    /// <summary>Fills <paramref name="into"/> from the file's bytes; returns why they are not a store, or null.</summary>
    private static string? Parse(byte[] bytes, Dictionary<string, int> into)
    {
        var span = new ReadOnlySpan<byte>(bytes);
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        if (span.IsEmpty) return "the file is empty";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(span.ToArray());
        }
        catch (JsonException e)
        {
            return "it is not valid JSON (" + e.Message + ")";
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return $"it holds a JSON {Describe(doc.RootElement.ValueKind)}, not an object of keys";
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                var v = prop.Value;
                if (v.ValueKind != JsonValueKind.Number)
                    return $"the value of \"{prop.Name}\" is {Describe(v.ValueKind)}, not a whole number";
                if (!v.TryGetInt32(out var n))
                    return $"the value of \"{prop.Name}\" ({v.GetRawText()}) is not a 32-bit whole number";
                into[prop.Name] = n;
            }
        }
        return null;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a true/false value",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private void Damaged(string reason)
    {
        _damagedStillInPlace = true;
        _damageReason = reason;
        TryMoveAside(reason);
    }

    private void ReportOnce(string text)
    {
        if (text == _lastFailure) return;
        _lastFailure = text;
        _log.Error(text);
    }

    /// <summary>Moves the damaged file (or folder) out of the way under a time-stamped name; logs either way.</summary>
    private bool TryMoveAside(string reason)
    {
        try
        {
            var target = FreeDamagedName();
            if (Directory.Exists(FilePath)) Directory.Move(FilePath, target);
            else File.Move(FilePath, target);
            _damagedStillInPlace = false;
            _log.Error($"Stored progress file \"{FilePath}\" cannot be read: {reason}. It was moved to \"{target}\" and the game continues on defaults");
            return true;
        }
        catch (FileNotFoundException)
        {
            // Gone by itself (removed by hand): nothing left to protect.
            _damagedStillInPlace = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportOnce($"Stored progress file \"{FilePath}\" cannot be read: {reason}. It could not be moved aside ({e.Message}); the game continues on defaults and will not save over it");
            return false;
        }
    }

    private string FreeDamagedName()
    {
        var stamp = _clock().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var name = FilePath + DamagedInfix + stamp;
        for (int i = 2; File.Exists(name) || Directory.Exists(name); i++)
            name = FilePath + DamagedInfix + stamp + "-" + i;
        return name;
    }

    // A temporary file outliving its write is an unfinished save; the real file still holds the last good one.
    private void RemoveLeftoverTemp()
    {
        if (!File.Exists(TempPath)) return;
        if (TryDeleteTemp()) _log.Info($"Removed an unfinished save left at \"{TempPath}\"");
    }

    private bool TryDeleteTemp()
    {
        try
        {
            if (File.Exists(TempPath)) File.Delete(TempPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
