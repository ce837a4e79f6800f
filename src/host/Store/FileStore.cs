using System.Text;
using System.Text.Json;

namespace Checkpoint.Host;

/// <summary>A damaged file of the data folder that was moved out of the way: where it was, where it is now, and why.</summary>
public sealed record MovedAsideFile(string Path, string MovedTo, string Reason);

/// <summary>
/// The stored progress as one JSON object of string keys and 32-bit integers on disk.
/// A file that cannot be read is reported, moved aside under a time-stamped name and replaced by an
/// empty store, so a bad file never stops the game and is never overwritten. A file with some bad values
/// keeps every good key: a value of the wrong type takes its default, a whole number beyond 32 bits is
/// clamped, each is named in the log, and the file is still moved aside as it was. Only a regular file of a
/// bounded size is read. Writes go to a temporary file in the same folder, created new, flushed to the disk
/// and then renamed over the old file, so a crash leaves either the old file or the new one, never half of
/// one, and a planted link is never written through.
/// </summary>
public sealed class FileStore : IKeyValueStore
{
    private const string DamagedInfix = ".damaged-";

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly DiagnosticLog _log;
    private readonly Func<DateTime> _clock;
    // A damaged file that could not be moved aside yet; saving waits until it is, so it is not overwritten.
    private bool _damagedStillInPlace;
    private string _damage = "";
    private string _damageOutcome = "";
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

    /// <summary>
    /// Asked before every write: null lets it go ahead; otherwise why this game may write no more (another copy
    /// of the game saves in the folder now), and the store stops saving for the rest of the run.
    /// </summary>
    public Func<string?>? WriteGuard { get; set; }
    /// <summary>Why the store saves no more, once its guard refused a write; null while it saves.</summary>
    public string? SavingStopped { get; private set; }
    /// <summary>Told once, when the store stops saving.</summary>
    public event Action<string>? StoppedSaving;
    /// <summary>The damaged file this store found and moved aside when it opened, if any (the player is told once).</summary>
    public MovedAsideFile? MovedAside { get; private set; }
    private string TempPath => FilePath + DataFiles.TempSuffix;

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
        if (!IsDirty || SavingStopped != null) return;
        if (WriteGuard?.Invoke() is { } refused)
        {
            // Written now, the other copy's newer progress would be lost under this one's.
            SavingStopped = refused;
            _log.Error($"Stored progress is no longer saved to \"{FilePath}\": {refused}; what is done in this game from now on is not kept");
            StoppedSaving?.Invoke(refused);
            return;
        }
        if (_damagedStillInPlace && !TryMoveAside()) return;
        try
        {
            var folder = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(folder);
            DataFiles.WriteReplacing(FilePath, Serialize(_values));
            IsDirty = false;
            if (_lastFailure != null) _log.Info($"Stored progress saved to \"{FilePath}\" again");
            _lastFailure = null;
        }
        catch (Exception e)
        {
            // Whatever went wrong, the game goes on; the old file is untouched and the next save retries.
            ReportOnce($"Stored progress could not be saved to \"{FilePath}\": {e.Message}; it will be tried again");
        }
    }

    /// <summary>
    /// The good keys of the file as it stands, read without moving a damaged file aside or telling of it (the
    /// store opened at the boot does both): a look before the game boots, such as the window's size. Empty when
    /// the file is missing, unreadable or not a store at all.
    /// </summary>
    public static IReadOnlyDictionary<string, int> Peek(string filePath)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        if (DataFiles.TryRead(Path.GetFullPath(filePath), out var bytes, out _) != DataFileState.Read) return values;
        if (Parse(bytes, values).Whole != null) values.Clear();
        return values;
    }

    /// <summary>The file's bytes for these values (a crash report keeps a copy of the store this way too).</summary>
    public static byte[] Serialize(IReadOnlyDictionary<string, int> values)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            // Sorted so the same progress always gives the same bytes.
            foreach (var key in values.Keys.OrderBy(k => k, StringComparer.Ordinal))
                writer.WriteNumber(key, values[key]);
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void Load()
    {
        var state = DataFiles.TryRead(FilePath, out var bytes, out var problem);
        if (state == DataFileState.Missing) return; // first run
        if (state == DataFileState.Refused)
        {
            Damaged($"cannot be read: {problem}", "the game continues on defaults");
            return;
        }
        var (whole, bad) = Parse(bytes, _values);
        if (whole != null)
        {
            _values.Clear();
            Damaged($"cannot be read: {whole}", "the game continues on defaults");
        }
        else if (bad.Count > 0)
        {
            Damaged("has bad values: " + string.Join("; ", bad),
                $"the game continues with the {_values.Count} good key{(_values.Count == 1 ? "" : "s")} read from it");
            // What was kept exists only in memory now: written at the first save.
            if (_values.Count > 0) IsDirty = true;
        }
    }

    /// <summary>
    /// Fills <paramref name="into"/> with every good key of the file's bytes. Returns why the bytes are not
    /// a store at all (nothing kept), or else the values that were bad (each kept at its default or clamped).
    /// </summary>
    private static (string? Whole, List<string> Bad) Parse(byte[] bytes, Dictionary<string, int> into)
    {
        var bad = new List<string>();
        var span = new ReadOnlySpan<byte>(bytes);
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        if (span.IsEmpty) return ("the file is empty", bad);
        var reader = new Utf8JsonReader(span, new JsonReaderOptions { MaxDepth = 64 });
        try
        {
            if (!reader.Read()) return ("the file is empty", bad);
            if (reader.TokenType != JsonTokenType.StartObject)
                return ($"it holds a JSON {Describe(reader.TokenType)}, not an object of keys", bad);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string? key;
                try { key = reader.GetString(); }
                catch (InvalidOperationException) { key = null; } // invalid UTF-8 or a lone surrogate
                reader.Read();
                if (key == null)
                {
                    bad.Add("a key that is not valid text is dropped");
                    reader.Skip();
                    continue;
                }
                ReadValue(ref reader, key, into, bad);
            }
            // Only white space may follow the object.
            while (reader.Read()) { }
        }
        catch (JsonException e)
        {
            if (into.Count == 0 && bad.Count == 0) return ("it is not valid JSON (" + e.Message + ")", bad);
            bad.Add($"it is not valid JSON from line {e.LineNumber + 1} on ({e.Message}), the keys before are kept");
        }
        return (null, bad);
    }

    private static void ReadValue(ref Utf8JsonReader reader, string key, Dictionary<string, int> into, List<string> bad)
    {
        var kind = reader.TokenType;
        if (kind != JsonTokenType.Number)
        {
            bad.Add($"the value of \"{key}\" is {Describe(kind)}, not a whole number (it takes its default)");
            reader.Skip();
            return;
        }
        if (reader.TryGetInt32(out var n))
        {
            into[key] = n;
            return;
        }
        string raw = Encoding.UTF8.GetString(reader.ValueSpan);
        bool finite = reader.TryGetDouble(out double d) && double.IsFinite(d);
        if (finite && d != Math.Floor(d))
        {
            bad.Add($"the value of \"{key}\" ({raw}) is not a 32-bit whole number (it takes its default)");
            return;
        }
        if (!finite) d = raw.StartsWith('-') ? double.NegativeInfinity : double.PositiveInfinity;
        if (d > int.MaxValue || d < int.MinValue)
        {
            int clamped = d > 0 ? int.MaxValue : int.MinValue;
            into[key] = clamped;
            bad.Add($"the value of \"{key}\" ({raw}) is beyond the 32-bit range (clamped to {clamped})");
            return;
        }
        into[key] = (int)d;
        bad.Add($"the value of \"{key}\" ({raw}) is not written as a whole number (read as {(int)d})");
    }

    private static string Describe(JsonTokenType kind) => kind switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a true/false value",
        JsonTokenType.Null => "null",
        _ => "nothing",
    };

    private void Damaged(string damage, string outcome)
    {
        _damagedStillInPlace = true;
        _damage = damage;
        _damageOutcome = outcome;
        TryMoveAside();
    }

    private void ReportOnce(string text)
    {
        if (text == _lastFailure) return;
        _lastFailure = text;
        _log.Error(text);
    }

    /// <summary>Moves the damaged file (or folder, pipe, link) out of the way under a time-stamped name; logs either way.</summary>
    private bool TryMoveAside()
    {
        try
        {
            var target = FreeDamagedName();
            if (Directory.Exists(FilePath) && !DataFiles.IsLink(FilePath)) Directory.Move(FilePath, target);
            else File.Move(FilePath, target);
            _damagedStillInPlace = false;
            MovedAside = new MovedAsideFile(FilePath, target, _damage);
            _log.Error($"Stored progress file \"{FilePath}\" {_damage}. It was moved to \"{target}\" and {_damageOutcome}");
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
            ReportOnce($"Stored progress file \"{FilePath}\" {_damage}. It could not be moved aside ({e.Message}); {_damageOutcome} and will not save over it");
            return false;
        }
    }

    private string FreeDamagedName()
    {
        var stamp = _clock().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var name = FilePath + DamagedInfix + stamp;
        for (int i = 2; DataFiles.Occupied(name); i++)
            name = FilePath + DamagedInfix + stamp + "-" + i;
        return name;
    }

    // A temporary file outliving its write is an unfinished save; the real file still holds the last good one.
    private void RemoveLeftoverTemp()
    {
        if (!DataFiles.Occupied(TempPath)) return;
        if (DataFiles.TryRemoveTemp(TempPath) && !DataFiles.Occupied(TempPath))
            _log.Info($"Removed an unfinished save left at \"{TempPath}\"");
    }
}
