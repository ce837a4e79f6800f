using System.Numerics;
using System.Runtime.InteropServices;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// Draws a coloured outline around its object by appending two materials (mask, then fill) to every
/// renderer it found at creation while it is enabled, and removing them when disabled. At creation it
/// prepares the object's meshes: smooth normals in UV channel 3 and, where needed, a submesh holding
/// all triangles. Meshes are shared assets, so each is prepared once per run (<see cref="registeredMeshes"/>).
/// </summary>
public class OutlineNew : Component
{
    public const string MaskMaterialPath = "Materials/OutlineMask";
    public const string FillMaterialPath = "Materials/OutlineFill";
    public const string OutlineColorProperty = Material.OutlineColorProperty;
    public const string OutlineWidthProperty = Material.OutlineWidthProperty;
    public const string ZTestProperty = Material.ZTestProperty;
    public const int SmoothNormalChannel = 3;

    // Depth-compare functions, numbered like the Direct3D 11 comparison functions the shaders expect.
    public const float ZTestLessEqual = 4f;
    public const float ZTestGreater = 5f;
    public const float ZTestAlways = 8f;

    public enum Mode
    {
        OutlineAll = 0,
        OutlineVisible = 1,
        OutlineHidden = 2,
        OutlineAndSilhouette = 3,
        SilhouetteOnly = 4,
    }

    /// <summary>The smooth normals of one mesh, one vector per vertex in vertex order.</summary>
    [Serializable]
    public class ListVector3
    {
        public List<Vector3> data = new();
    }

    /// <summary>
    /// Meshes already prepared in this run and still used by a live object; shared by every outline. A scene
    /// load forgets the ones no live object uses any more (<see cref="ForgetUnusedMeshes"/>), so the meshes of
    /// every car ever built do not pile up.
    /// </summary>
    public static HashSet<Mesh> registeredMeshes => GameSession.Current.RegisteredMeshes;

    // Prepared meshes that no live object used at a scene load. Held weakly: one that nothing else holds is
    // gone with its memory, while one that comes back (a shared primitive) is known and not prepared twice.
    private static System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, object> PreparedEarlier => GameSession.Current.PreparedEarlier;

    public Mode outlineMode = Mode.OutlineAll;
    public Color outlineColor = Color.White;
    public float outlineWidth = 2f;

    /// <summary>
    /// Precomputed: the smooth normals are worked out once and kept with the object (<see cref="bakeKeys"/>,
    /// <see cref="bakeValues"/>). Otherwise they are worked out when the component is created, which may
    /// pause for large meshes.
    /// </summary>
    public bool precomputeOutline;

    public List<Mesh> bakeKeys = new();
    public List<ListVector3> bakeValues = new();

    internal Renderer[] renderers = Array.Empty<Renderer>();
    internal Material? outlineMaskMaterial;
    internal Material? outlineFillMaterial;
    internal bool needsUpdate;
    private bool _refused;

    public Mode OutlineMode { get => outlineMode; set { outlineMode = value; needsUpdate = true; } }
    public Color OutlineColor { get => outlineColor; set { outlineColor = value; needsUpdate = true; } }
    public float OutlineWidth { get => outlineWidth; set { outlineWidth = value; needsUpdate = true; } }

    public Material? MaskMaterial => outlineMaskMaterial;
    public Material? FillMaterial => outlineFillMaterial;
    public IReadOnlyList<Renderer> Renderers => renderers;

    protected override void OnCreate()
    {
        // One outline per object: a second one would append its materials on top of the first's.
        foreach (var other in Object.GetComponents<OutlineNew>())
        {
            if (other == this) break;
            Log.Error($"OutlineNew on {Object.Name}: the object already has an outline; this second one does nothing");
            _refused = true;
            return;
        }

        renderers = Object.GetComponentsInChildren<Renderer>().ToArray();
        outlineMaskMaterial = LoadCopy(MaskMaterialPath, ShadingKind.OutlineMask);
        outlineFillMaterial = LoadCopy(FillMaterialPath, ShadingKind.OutlineFill);
        outlineMaskMaterial.Name = "OutlineMask (Instance)";
        outlineFillMaterial.Name = "OutlineFill (Instance)";
        LoadSmoothNormals();
        needsUpdate = true;
    }

    private Material LoadCopy(string path, ShadingKind shading)
    {
        var asset = Host.Resources.Load<Material>(path);
        if (asset != null) return asset.Copy();
        // Outlines still toggle without the asset; they just draw with a blank material of the right kind.
        Log.Error($"OutlineNew on {Object.Name}: no material asset at resource path \"{path}\"; using a blank {shading} material");
        return new Material(shading.ToString(), shading);
    }

    // Each renderer's materials without and with the outline's two, as of the last switch: looking at an object
    // and away again hands the renderers these back instead of building new arrays each time.
    private Material[]?[] _plain = Array.Empty<Material[]?>();
    private Material[]?[] _outlined = Array.Empty<Material[]?>();

    protected override void OnEnable()
    {
        if (_refused || outlineMaskMaterial == null || outlineFillMaterial == null) return;
        if (_outlined.Length != renderers.Length)
        {
            _plain = new Material[]?[renderers.Length];
            _outlined = new Material[]?[renderers.Length];
        }
        for (int i = 0; i < renderers.Length; i++)
        {
            var current = renderers[i].SharedMaterials;
            var outlined = _outlined[i];
            if (outlined == null || !Appended(current, outlined))
            {
                outlined = new Material[current.Length + 2];
                current.CopyTo(outlined, 0);
                outlined[^2] = outlineMaskMaterial;
                outlined[^1] = outlineFillMaterial;
                _outlined[i] = outlined;
            }
            _plain[i] = current;
            renderers[i].Materials = outlined;
        }
    }

    protected override void OnDisable()
    {
        if (_refused || outlineMaskMaterial == null || outlineFillMaterial == null) return;
        for (int i = 0; i < renderers.Length; i++)
        {
            var renderer = renderers[i];
            var current = renderer.SharedMaterials;
            var plain = i < _plain.Length ? _plain[i] : null;
            if (plain != null && Appended(plain, current) && !Holds(plain, outlineMaskMaterial) && !Holds(plain, outlineFillMaterial))
            {
                renderer.Materials = plain;
                continue;
            }
            // Someone changed the materials while outlined: take just the outline's two out of what is there.
            var materials = new List<Material>(current);
            materials.Remove(outlineMaskMaterial);
            materials.Remove(outlineFillMaterial);
            renderer.Materials = materials.ToArray();
        }
    }

    // True when outlined is exactly plain followed by this outline's mask and fill.
    private bool Appended(Material[] plain, Material[] outlined)
    {
        if (outlined.Length != plain.Length + 2) return false;
        for (int k = 0; k < plain.Length; k++) if (!ReferenceEquals(plain[k], outlined[k])) return false;
        return ReferenceEquals(outlined[^2], outlineMaskMaterial) && ReferenceEquals(outlined[^1], outlineFillMaterial);
    }

    private static bool Holds(Material[] materials, Material m)
    {
        foreach (var x in materials) if (ReferenceEquals(x, m)) return true;
        return false;
    }

    protected override void OnUpdate()
    {
        if (!needsUpdate) return;
        needsUpdate = false;
        UpdateMaterialProperties();
    }

    protected override void OnDestroy()
    {
        // The host disables an enabled outline before destroying it, so the copies are off the renderers by now.
        outlineMaskMaterial = null;
        outlineFillMaterial = null;
    }

    public override void OnValidate()
    {
        outlineWidth = Math.Clamp(outlineWidth, 0f, 10f);
        needsUpdate = true;
        if ((!precomputeOutline && bakeKeys.Count != 0) || bakeKeys.Count != bakeValues.Count)
        {
            bakeKeys.Clear();
            bakeValues.Clear();
        }
        if (precomputeOutline && bakeKeys.Count == 0) Bake();
    }

    private void UpdateMaterialProperties()
    {
        var mask = outlineMaskMaterial;
        var fill = outlineFillMaterial;
        if (mask == null || fill == null) return;
        fill.SetColor(OutlineColorProperty, outlineColor);
        (float maskZ, float fillZ, float width) values;
        switch (outlineMode)
        {
            case Mode.OutlineAll: values = (ZTestAlways, ZTestAlways, outlineWidth); break;
            case Mode.OutlineVisible: values = (ZTestAlways, ZTestLessEqual, outlineWidth); break;
            case Mode.OutlineHidden: values = (ZTestAlways, ZTestGreater, outlineWidth); break;
            case Mode.OutlineAndSilhouette: values = (ZTestLessEqual, ZTestAlways, outlineWidth); break;
            case Mode.SilhouetteOnly: values = (ZTestLessEqual, ZTestGreater, 0f); break;
            default: return;
        }
        mask.SetFloat(ZTestProperty, values.maskZ);
        fill.SetFloat(ZTestProperty, values.fillZ);
        fill.SetFloat(OutlineWidthProperty, values.width);
    }

    /// <summary>Computes and saves the smooth normals of the object's mesh-filter meshes (each mesh once).</summary>
    public void Bake()
    {
        if (Object == null) return; // not on an object yet: nothing to bake
        var bakedMeshes = new HashSet<Mesh>();
        foreach (var filter in Object.GetComponentsInChildren<MeshFilter>())
        {
            var mesh = filter.SharedMesh;
            if (mesh == null || !bakedMeshes.Add(mesh)) continue;
            if (!CanSmooth(mesh)) continue;
            bakeKeys.Add(mesh);
            bakeValues.Add(new ListVector3 { data = SmoothNormals(mesh) });
        }
    }

    /// <summary>Prepares every mesh of the object that no outline has prepared in this run yet.</summary>
    public void LoadSmoothNormals() => LoadSmoothNormals(includeInactive: false);

    /// <summary>
    /// Prepares the object's meshes while its scene loads, its parts inactive or not, so that the outline's
    /// creation, when a car first drives in, finds them prepared and computes nothing in the middle of play.
    /// </summary>
    public void PrepareAhead() => LoadSmoothNormals(includeInactive: true);

    private void LoadSmoothNormals(bool includeInactive)
    {
        foreach (var filter in Object.GetComponentsInChildren<MeshFilter>(includeInactive))
        {
            var mesh = filter.SharedMesh;
            if (mesh == null || !Register(mesh)) continue;
            if (!CanSmooth(mesh)) continue;

            List<Vector3>? smooth = null;
            int index = bakeKeys.IndexOf(mesh);
            if (index >= 0 && index < bakeValues.Count)
            {
                smooth = bakeValues[index].data;
                if (smooth.Count != mesh.VertexCount)
                {
                    // A channel of the wrong length would break drawing; fresh normals are the safe fallback.
                    Log.Error($"OutlineNew on {Object.Name}: saved smooth normals of mesh \"{mesh.Name}\" hold {smooth.Count} entries for {mesh.VertexCount} vertices; computing them now");
                    smooth = null;
                }
            }
            smooth ??= SmoothNormals(mesh);
            mesh.SetUVs(SmoothNormalChannel, smooth.ToArray());

            var renderer = filter.Object.GetComponent<Renderer>();
            if (renderer != null) CombineSubmeshes(mesh, renderer.SharedMaterials);
        }

        foreach (var skinned in Object.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive))
        {
            var mesh = skinned.SharedMesh;
            if (mesh == null || !Register(mesh)) continue;
            // Skinned meshes deform at draw time, so normals grouped at bind-pose positions would be wrong; zeros mark them.
            mesh.SetUVs(SmoothNormalChannel, new Vector2[mesh.VertexCount]);
            CombineSubmeshes(mesh, skinned.SharedMaterials);
        }
    }

    /// <summary>The normalised sum of the normals of all vertices at exactly the same position, per vertex.</summary>
    public static List<Vector3> SmoothNormals(Mesh mesh)
    {
        var normals = mesh.Normals;
        // Sized without copying: the grouping writes every entry.
        var result = new List<Vector3>(normals.Length);
        CollectionsMarshal.SetCount(result, normals.Length);
        SmoothNormalGrouping.Compute(mesh.Vertices, normals, CollectionsMarshal.AsSpan(result));
        return result;
    }

    /// <summary>Adds a submesh holding every triangle, when the renderer has a material for each existing submesh.</summary>
    public static void CombineSubmeshes(Mesh mesh, Material[] materials)
    {
        if (mesh.SubMeshCount == 1) return;
        if (mesh.SubMeshCount > materials.Length) return;
        mesh.SubMeshCount++;
        mesh.SetTriangles(mesh.Triangles, mesh.SubMeshCount - 1);
    }

    private bool CanSmooth(Mesh mesh)
    {
        if (!mesh.IsReadable)
        {
            Log.Error($"OutlineNew on {Object.Name}: mesh \"{mesh.Name}\" is not readable; its outline has no smooth normals");
            return false;
        }
        if (mesh.Normals.Length != mesh.VertexCount)
        {
            Log.Error($"OutlineNew on {Object.Name}: mesh \"{mesh.Name}\" has {mesh.Normals.Length} normals for {mesh.VertexCount} vertices; its outline has no smooth normals");
            return false;
        }
        return true;
    }

    /// <summary>True when the mesh is new to this run and is to be prepared now.</summary>
    private static bool Register(Mesh mesh)
    {
        if (PreparedEarlier.TryGetValue(mesh, out _))
        {
            PreparedEarlier.Remove(mesh);
            registeredMeshes.Add(mesh);
            return false;
        }
        return registeredMeshes.Add(mesh);
    }

    /// <summary>
    /// Forgets the prepared meshes that no live object of <paramref name="host"/> draws; the host calls it
    /// after every scene load, once the new scene's objects exist, so the meshes the new scene shares with
    /// the old one stay registered.
    /// </summary>
    public static void ForgetUnusedMeshes(GameHost host)
    {
        if (registeredMeshes.Count == 0) return;
        var used = new HashSet<Mesh>();
        foreach (var obj in host.AllObjects())
            foreach (var c in obj.Components)
            {
                if (c is MeshFilter { SharedMesh: { } m }) used.Add(m);
                else if (c is SkinnedMeshRenderer { SharedMesh: { } sm }) used.Add(sm);
            }
        foreach (var mesh in registeredMeshes.Where(m => !used.Contains(m)).ToList())
        {
            registeredMeshes.Remove(mesh);
            PreparedEarlier.AddOrUpdate(mesh, s_marker);
        }
    }

    private static readonly object s_marker = new();
}
