namespace Checkpoint.Host;

/// <summary>How the window shades a material.</summary>
public enum ShadingKind
{
    /// <summary>Lit by the scene's light, with fog; drawn blended when its colour is see-through.</summary>
    Lit,
    /// <summary>Its own colour whatever the light: lamps, glows, road paint.</summary>
    Unlit,
    /// <summary>Blended over what stands behind it, without hiding it from later draws (glass, rain).</summary>
    Transparent,
    /// <summary>An outline's first pass: marks the object's own pixels, draws no colour.</summary>
    OutlineMask,
    /// <summary>An outline's second pass: the object pushed out along its smooth normals, where the mask is not set.</summary>
    OutlineFill,
}

/// <summary>What a surface is made of: the window lays a texture of it over the colour at the richer presets.</summary>
public enum SurfaceKind
{
    /// <summary>Plain colour.</summary>
    None = 0,
    Asphalt,
    /// <summary>Lines painted on the road, worn by the traffic.</summary>
    RoadPaint,
    Concrete,
    PaintedMetal,
    Grass,
    Wood,
}

/// <summary>
/// A material: a shading kind and named colour and float properties. Renderers share materials; a copy
/// is a new material with the same values that can be changed on its own.
/// </summary>
public sealed class Material
{
    public const string MainColor = "_Color";
    /// <summary>Outline fill: the outline's colour.</summary>
    public const string OutlineColorProperty = "_OutlineColor";
    /// <summary>Outline fill: how far the shell is pushed out, in pixels.</summary>
    public const string OutlineWidthProperty = "_OutlineWidth";
    /// <summary>Outline mask and fill: the depth compare of the pass, by number (4 less-or-equal, 8 always).</summary>
    public const string ZTestProperty = "_ZTest";

    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, float> _floats = new();

    public Material(string name, ShadingKind shading = ShadingKind.Lit)
    {
        Name = name;
        Shading = shading;
    }

    public string Name { get; set; }
    public ShadingKind Shading { get; set; }
    private SurfaceKind _surface;
    /// <summary>What the surface is made of (its texture where the window draws them); None for a plain colour.</summary>
    public SurfaceKind Surface { get => _surface; set { _surface = value; Version++; } }
    /// <summary>One of the two passes of an outline (drawn after the scene, never as a surface).</summary>
    public bool IsOutline => Shading is ShadingKind.OutlineMask or ShadingKind.OutlineFill;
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
        var m = new Material(Name + " (Instance)", Shading) { Source = this, _surface = _surface };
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
