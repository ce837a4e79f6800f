using System.Text.Json;

namespace Checkpoint.Host;

// Stand-in until the file-backed store lands; same constructor and folder helpers.

/// <summary>The store kept in a JSON file of string keys and integers.</summary>
public sealed class FileStore : IKeyValueStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly DiagnosticLog _log;

    public FileStore(string filePath, DiagnosticLog log)
    {
        FilePath = filePath;
        _log = log;
        try
        {
            if (File.Exists(filePath))
            {
                var read = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(filePath));
                if (read != null) foreach (var kv in read) _values[kv.Key] = kv.Value;
            }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            _log.Error($"The store \"{filePath}\" cannot be read: {e.Message}");
        }
    }

    public string FilePath { get; }
    public bool IsDirty { get; private set; }
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) { _values[key] = value; IsDirty = true; }
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) { if (_values.Remove(key)) IsDirty = true; }
    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(_values, StringComparer.Ordinal);

    public void Save()
    {
        try
        {
            File.WriteAllText(FilePath, JsonSerializer.Serialize(_values));
            IsDirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The store \"{FilePath}\" cannot be written: {e.Message}");
        }
    }
}

/// <summary>Where the game keeps its files: a folder given on the command line, else the user's data folder.</summary>
public static class DataDirectory
{
    public const string StoreFileName = "progress.json";

    public static string Resolve(string? overrideDir)
    {
        string dir;
        if (!string.IsNullOrWhiteSpace(overrideDir)) dir = Path.GetFullPath(overrideDir);
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var home = Environment.GetEnvironmentVariable("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            dir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? Path.Combine(xdg, "checkpoint")
                : Path.Combine(home, ".local", "share", "checkpoint");
        }
        Directory.CreateDirectory(dir);
        return dir;
    }
}
