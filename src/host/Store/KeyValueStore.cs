namespace Checkpoint.Host;

/// <summary>
/// The persistent store of 32-bit integers under string keys. Reading an absent key yields the default (0).
/// Every set or delete marks the store dirty; the host writes it at the end of that frame and on quit.
/// </summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    bool HasKey(string key);
    void DeleteKey(string key);
    IReadOnlyDictionary<string, int> Snapshot();
    bool IsDirty { get; }
    /// <summary>Writes the store to its backing; a failure is logged, not thrown.</summary>
    void Save();
}

/// <summary>A store that lives in memory only (tests and fixtures).</summary>
public sealed class MemoryStore : IKeyValueStore
{
    private readonly Dictionary<string, int> _values = new();

    public MemoryStore() { }

    /// <summary>A store holding these values, not dirty (a copy, a recording's starting store).</summary>
    public MemoryStore(IReadOnlyDictionary<string, int> values)
    {
        foreach (var (k, v) in values) _values[k] = v;
    }

    public int Saves { get; private set; }
    public bool IsDirty { get; private set; }
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) { _values[key] = value; IsDirty = true; }
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) { if (_values.Remove(key)) IsDirty = true; }
    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(_values);
    public void Save() { IsDirty = false; Saves++; }
}
