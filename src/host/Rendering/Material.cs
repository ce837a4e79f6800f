namespace Checkpoint.Host;

/// <summary>
/// A material: a shader name and named colour and float properties. Renderers share materials; a copy
/// is a new material with the same values that can be changed on its own.
/// </summary>
public sealed class Material
{
    public const string MainColor = "_Color";

    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, float> _floats = new();

    public Material(string name, string shader = "Lit")
    {
        Name = name;
        Shader = shader;
    }

    public string Name { get; set; }
    /// <summary>"Lit", "Unlit", "Transparent", "OutlineMask", "OutlineFill", ...</summary>
    public string Shader { get; set; }
    public int Version { get; private set; }
    /// <summary>The material this one was copied from, if any.</summary>
    public Material? Source { get; private set; }

    public Color Color { get => GetColor(MainColor); set => SetColor(MainColor, value); }

    public bool HasProperty(string name) => _colors.ContainsKey(name) || _floats.ContainsKey(name);
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;
    public void SetColor(string name, Color value) { _colors[name] = value; Version++; }
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }
    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, float> Floats => _floats;

    /// <summary>A new material with this one's values; its name gets " (Instance)" appended.</summary>
    public Material Copy()
    {
        var m = new Material(Name + " (Instance)", Shader) { Source = this };
        foreach (var kv in _colors) m._colors[kv.Key] = kv.Value;
        foreach (var kv in _floats) m._floats[kv.Key] = kv.Value;
        return m;
    }

    public override string ToString() => Name;
}

/// <summary>Assets by resource path ("Materials/OutlineMask"), registered by the game at start.</summary>
public sealed class ResourceLibrary
{
    private readonly Dictionary<string, object> _items = new();
    public void Register(string path, object asset) => _items[path] = asset;
    public T? Load<T>(string path) where T : class => _items.TryGetValue(path, out var a) ? a as T : null;
    public bool Contains(string path) => _items.ContainsKey(path);
}
