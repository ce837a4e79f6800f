using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game.Scenes;

/// <summary>
/// Shared meshes and materials for one scene build, plus the few object helpers every builder uses.
/// Meshes are cached by their size and materials by colour and shading, so a hundred identical cones
/// cost one mesh and one material.
/// </summary>
public sealed class ContentKit
{
    private readonly Dictionary<string, Mesh> _meshes = new();
    private readonly Dictionary<string, Material> _materials = new();

    public ContentKit(SceneBuildContext ctx) => Ctx = ctx;

    public SceneBuildContext Ctx { get; }

    public Material Mat(string hex, ShadingKind shading = ShadingKind.Lit, string? name = null, SurfaceKind surface = SurfaceKind.None)
    {
        string key = surface == SurfaceKind.None ? shading + ":" + hex : shading + ":" + hex + ":" + surface;
        if (_materials.TryGetValue(key, out var m)) return m;
        m = new Material(name ?? $"{shading} {hex}", shading) { Color = Color.FromHex(hex), Surface = surface };
        _materials[key] = m;
        return m;
    }

    public Material Mat(Color c, ShadingKind shading = ShadingKind.Lit, string? name = null, SurfaceKind surface = SurfaceKind.None)
        => Mat($"#{B(c.R)}{B(c.G)}{B(c.B)}{B(c.A)}", shading, name, surface);

    private static string B(float v) => ((int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f)).ToString("X2");

    /// <summary>A cached mesh; <paramref name="make"/> runs only for the first request of a key.</summary>
    public Mesh Mesh(string key, Func<Mesh> make)
    {
        if (_meshes.TryGetValue(key, out var m)) return m;
        m = make();
        _meshes[key] = m;
        return m;
    }

    public Mesh Box(Vector3 size) => Mesh($"box {size.X:0.###} {size.Y:0.###} {size.Z:0.###}", () => MeshFactory.Box(size));
    public int MeshCount => _meshes.Count;
    public int MaterialCount => _materials.Count;

    /// <summary>An empty object at a local pose.</summary>
    public SceneObject Node(string name, SceneObject? parent, Vector3 position, Vector3? euler = null)
    {
        var o = Ctx.Create(name, parent);
        o.Transform.LocalPosition = position;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        return o;
    }

    /// <summary>An object that draws <paramref name="mesh"/> with one material per submesh.</summary>
    public SceneObject Visual(string name, SceneObject? parent, Mesh mesh, Material[] materials, Vector3 position,
        Vector3? euler = null, bool isStatic = false)
    {
        var o = Node(name, parent, position, euler);
        AddVisual(o, mesh, materials, isStatic);
        return o;
    }

    public static MeshRenderer AddVisual(SceneObject o, Mesh mesh, Material[] materials, bool isStatic = false)
    {
        o.AddComponent(new MeshFilter { SharedMesh = mesh });
        // Each renderer gets its own list, so swapping one slot (a red scanner door, an outline pass) touches one renderer.
        return o.AddComponent(new MeshRenderer { SharedMaterials = (Material[])materials.Clone(), IsStatic = isStatic });
    }

    /// <summary>A trigger volume on the layer the camera ray ignores.</summary>
    public SceneObject Volume(string name, SceneObject? parent, Vector3 position, Vector3 size, string tag, Vector3? euler = null)
    {
        var o = Node(name, parent, position, euler);
        o.Tag = tag;
        o.Layer = Layers.IgnoreRay;
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = size, Center = new Vector3(0, size.Y * 0.5f, 0) });
        return o;
    }

    /// <summary>A solid invisible box (walls, kerbs, props the player bumps into).</summary>
    public SceneObject Solid(string name, SceneObject parent, Vector3 centre, Vector3 size, float yaw = 0f)
    {
        var o = Node(name, parent, centre, yaw == 0f ? null : new Vector3(0, yaw, 0));
        o.AddComponent(new BoxCollider { Size = size });
        return o;
    }
}

/// <summary>Collects primitives into one mesh with a submesh per material slot.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<List<int>> _subs = new();

    public MeshBuilder(int slots = 1)
    {
        for (int i = 0; i < slots; i++) _subs.Add(new List<int>());
    }

    public bool IsEmpty => _v.Count == 0;
    public int SlotCount => _subs.Count;

    public MeshBuilder Add(Mesh mesh, Matrix4x4 transform, int slot = 0)
    {
        while (_subs.Count <= slot) _subs.Add(new List<int>());
        int b = _v.Count;
        var src = mesh.Vertices; var sn = mesh.Normals;
        for (int i = 0; i < src.Length; i++)
        {
            _v.Add(Vector3.Transform(src[i], transform));
            var n = i < sn.Length ? Vector3.TransformNormal(sn[i], transform) : Vector3.UnitY;
            _n.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
        }
        foreach (var t in mesh.Triangles) _subs[slot].Add(b + t);
        return this;
    }

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="centre"/>, turned by Euler angles in degrees.</summary>
    public MeshBuilder Box(Vector3 size, Vector3 centre, int slot = 0, Vector3? euler = null)
        => Add(Unit.Box, Pose(size, centre, euler), slot);

    /// <summary>A cylinder along Y (radius, height) at <paramref name="centre"/>, turned by Euler angles.</summary>
    public MeshBuilder Cylinder(float radius, float height, Vector3 centre, int slot = 0, Vector3? euler = null, int segments = 12)
        => Add(Unit.Cylinder(segments), Pose(new Vector3(radius * 2f, height, radius * 2f), centre, euler), slot);

    public MeshBuilder Sphere(Vector3 size, Vector3 centre, int slot = 0)
        => Add(Unit.Sphere, Pose(size, centre, null), slot);

    /// <summary>A four-sided pyramid, base on y=0 of its frame, apex up, before the pose.</summary>
    public MeshBuilder Pyramid(Vector3 size, Vector3 baseCentre, int slot = 0, Vector3? euler = null)
        => Add(Unit.Pyramid, Pose(size, baseCentre, euler), slot);

    /// <summary>
    /// A flat upward face at height <paramref name="y"/> cut into cells at the given lines (each list rising):
    /// fine where light falls in pools, coarse elsewhere. UVs in metres.
    /// </summary>
    public MeshBuilder Grid(IReadOnlyList<float> xs, IReadOnlyList<float> zs, float y, int slot = 0)
    {
        while (_subs.Count <= slot) _subs.Add(new List<int>());
        int b = _v.Count, row = xs.Count;
        foreach (float z in zs)
            foreach (float x in xs)
            {
                _v.Add(new Vector3(x, y, z));
                _n.Add(Vector3.UnitY);
            }
        for (int j = 0; j + 1 < zs.Count; j++)
            for (int i = 0; i + 1 < row; i++)
            {
                int a = b + j * row + i, c = a + row + 1;
                // The box's winding: up-facing cells are wound so the edges' cross product points down.
                _subs[slot].AddRange(new[] { a, a + 1, c, a, c, c - 1 });
            }
        return this;
    }

    /// <summary>Cut lines from <paramref name="from"/> to <paramref name="to"/> every <paramref name="step"/>, with coarser ones out to the given ends.</summary>
    public static float[] Lines(float from, float to, float step, params float[] beyond)
    {
        var list = new List<float>(beyond.Where(v => v < from));
        for (float v = from; v < to - step * 0.25f; v += step) list.Add(v);
        list.Add(to);
        list.AddRange(beyond.Where(v => v > to));
        list.Sort();
        return list.ToArray();
    }

    private static Matrix4x4 Pose(Vector3 size, Vector3 centre, Vector3? euler)
        => Matrix4x4.CreateScale(size)
           * (euler is { } e ? Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(e)) : Matrix4x4.Identity)
           * Matrix4x4.CreateTranslation(centre);

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name) { Vertices = _v.ToArray(), Normals = _n.ToArray() };
        // Box-projected in metres (what the grid's cells already had), so textures keep their scale on every part.
        mesh.SetUVs(0, MeshFactory.PlanarUvs(_v, _n));
        mesh.SubMeshCount = _subs.Count;
        for (int i = 0; i < _subs.Count; i++) mesh.SetTriangles(_subs[i].ToArray(), i);
        return mesh;
    }

    /// <summary>Unit primitives (size 1) that the builder scales into place.</summary>
    private static class Unit
    {
        public static readonly Mesh Box = MeshFactory.Box(Vector3.One);
        public static readonly Mesh Sphere = MeshFactory.Sphere(0.5f, 8, 12);
        private static readonly Dictionary<int, Mesh> s_cylinders = new();
        public static readonly Mesh Pyramid = MakePyramid();

        public static Mesh Cylinder(int segments)
        {
            lock (s_cylinders)
            {
                if (!s_cylinders.TryGetValue(segments, out var m)) s_cylinders[segments] = m = MeshFactory.Cylinder(0.5f, 1f, segments);
                return m;
            }
        }

        private static Mesh MakePyramid()
        {
            var apex = new Vector3(0, 1, 0);
            var c = new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(-0.5f, 0, 0.5f) };
            var v = new List<Vector3>(); var n = new List<Vector3>(); var t = new List<int>();
            for (int i = 0; i < 4; i++)
            {
                var a = c[i]; var b = c[(i + 1) % 4];
                var fn = Vector3.Normalize(Vector3.Cross(apex - a, b - a));
                int k = v.Count;
                v.Add(a); v.Add(apex); v.Add(b);
                n.Add(fn); n.Add(fn); n.Add(fn);
                t.Add(k); t.Add(k + 1); t.Add(k + 2);
            }
            int bs = v.Count;
            foreach (var p in c) { v.Add(p); n.Add(-Vector3.UnitY); }
            t.AddRange(new[] { bs, bs + 1, bs + 2, bs, bs + 2, bs + 3 });
            var mesh = new Mesh("Pyramid") { Vertices = v.ToArray(), Normals = n.ToArray() };
            mesh.SetUVs(0, new Vector2[v.Count]);
            mesh.Triangles = t.ToArray();
            return mesh;
        }
    }
}

/// <summary>
/// Geometry that never moves, gathered per material and emitted as one static object per material,
/// so a whole site draws in a handful of calls whether or not the renderer merges on its own.
/// </summary>
public sealed class StaticGroup
{
    private readonly ContentKit _kit;
    private readonly SceneObject _parent;
    private readonly string _name;
    private readonly Dictionary<Material, MeshBuilder> _byMaterial = new();
    private readonly List<Material> _order = new();

    public StaticGroup(ContentKit kit, SceneObject parent, string name)
    {
        _kit = kit;
        _parent = parent;
        _name = name;
    }

    public SceneObject Parent => _parent;

    public MeshBuilder For(Material m)
    {
        if (!_byMaterial.TryGetValue(m, out var b)) { _byMaterial[m] = b = new MeshBuilder(); _order.Add(m); }
        return b;
    }

    public StaticGroup Box(Material m, Vector3 size, Vector3 centre, Vector3? euler = null) { For(m).Box(size, centre, 0, euler); return this; }
    public StaticGroup Grid(Material m, IReadOnlyList<float> xs, IReadOnlyList<float> zs, float y) { For(m).Grid(xs, zs, y); return this; }
    public StaticGroup Cylinder(Material m, float radius, float height, Vector3 centre, Vector3? euler = null, int segments = 12)
    { For(m).Cylinder(radius, height, centre, 0, euler, segments); return this; }
    public StaticGroup Sphere(Material m, Vector3 size, Vector3 centre) { For(m).Sphere(size, centre); return this; }
    public StaticGroup Pyramid(Material m, Vector3 size, Vector3 baseCentre, Vector3? euler = null) { For(m).Pyramid(size, baseCentre, 0, euler); return this; }

    /// <summary>A visible box that the player cannot walk through.</summary>
    public StaticGroup SolidBox(Material m, Vector3 size, Vector3 centre, float yaw = 0f)
    {
        Box(m, size, centre, yaw == 0f ? null : new Vector3(0, yaw, 0));
        _kit.Solid("Collider", _parent, centre, size, yaw);
        return this;
    }

    /// <summary>Emits one static object per material under the parent.</summary>
    public void Finish()
    {
        foreach (var m in _order)
        {
            var b = _byMaterial[m];
            if (b.IsEmpty) continue;
            var mesh = b.Build($"{_name} {m.Name}");
            _kit.Visual($"{_name} ({m.Name})", _parent, mesh, new[] { m }, Vector3.Zero, isStatic: true);
        }
        _byMaterial.Clear();
        _order.Clear();
    }
}
