using System.Numerics;

namespace Checkpoint.Host;

/// <summary>Holds the mesh an object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    public Mesh? SharedMesh { get => _mesh; set { _mesh = value; Object?.Host.Lifecycle.NoteChange(); } }
    /// <summary>Same as <see cref="SharedMesh"/>: meshes here are never implicitly duplicated.</summary>
    public Mesh? Mesh { get => SharedMesh; set => SharedMesh = value; }
}

/// <summary>Draws a mesh with one material per submesh; extra materials draw the whole mesh again (outlines).</summary>
public abstract class Renderer : Component
{
    private Material[] _materials = Array.Empty<Material>();

    /// <summary>The material list; assigning replaces it.</summary>
    public Material[] SharedMaterials { get => _materials; set { _materials = value ?? Array.Empty<Material>(); MaterialsChanged(); } }
    public Material[] Materials { get => SharedMaterials; set => SharedMaterials = value; }

    /// <summary>The first material; setting it replaces the first slot.</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (value == null) return;
            if (_materials.Length == 0) _materials = new[] { value };
            else { var copy = (Material[])_materials.Clone(); copy[0] = value; _materials = copy; }
            MaterialsChanged();
        }
    }

    public Material? SharedMaterial { get => Material; set => Material = value; }
    public int MaterialsVersion { get; private set; }
    private bool _static;
    /// <summary>Never moves: the desktop merges static geometry per material at scene build.</summary>
    public bool IsStatic { get => _static; set { _static = value; Object?.Host.Lifecycle.NoteChange(); } }

    private void MaterialsChanged()
    {
        MaterialsVersion++;
        Object?.Host.Lifecycle.NoteChange();
    }
    public bool CastShadows { get; set; } = true;

    /// <summary>
    /// Held in the view, as a first-person player's items are: drawn after the world and in front of it, so a
    /// wall or a car the player stands against never cuts into it.
    /// </summary>
    public bool DrawnOverWorld { get; set; }

    private float _opacity = 1f, _brightness = 1f;

    /// <summary>
    /// How opaque this renderer draws, 0 to 1, over its materials' own alpha: below 1 it is blended over what
    /// stands behind it. Its materials are left alone, so renderers sharing them are not touched.
    /// </summary>
    public float Opacity { get => _opacity; set => _opacity = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }

    /// <summary>Factor on its materials' colour, 0 to 4 (above 1 brighter): an emphasis of this renderer alone.</summary>
    public float Brightness { get => _brightness; set => _brightness = float.IsFinite(value) ? Math.Clamp(value, 0f, 4f) : 1f; }

    /// <summary>The colour <paramref name="material"/> draws with on this renderer, after its opacity and brightness.</summary>
    public Color TintOf(Material material)
    {
        var c = material.Color;
        if (_opacity >= 1f && _brightness == 1f) return c;
        return new Color(Math.Min(c.R * _brightness, 1f), Math.Min(c.G * _brightness, 1f), Math.Min(c.B * _brightness, 1f), c.A * _opacity);
    }

    public abstract Mesh? RenderMesh { get; }

    /// <summary>World-space axis-aligned bounds of the drawn mesh.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            var mesh = RenderMesh;
            var m = Transform.LocalToWorld;
            if (mesh == null || mesh.VertexCount == 0) { var p = Transform.Position; return (p, p); }
            var (bmin, bmax) = mesh.Bounds;
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) != 0 ? bmax.X : bmin.X, (i & 2) != 0 ? bmax.Y : bmin.Y, (i & 4) != 0 ? bmax.Z : bmin.Z);
                var w = Vector3.Transform(corner, m);
                min = Vector3.Min(min, w); max = Vector3.Max(max, w);
            }
            return (min, max);
        }
    }
}

public sealed class MeshRenderer : Renderer
{
    public override Mesh? RenderMesh => Object.GetComponent<MeshFilter>()?.SharedMesh;
}

/// <summary>A renderer whose mesh is deformed by a skeleton; here its pose is drawn procedurally from its animator.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _mesh;
    public Mesh? SharedMesh { get => _mesh; set { _mesh = value; Object?.Host.Lifecycle.NoteChange(); } }
    public override Mesh? RenderMesh => SharedMesh;
}

/// <summary>Perspective camera. Screen points are pixels with the origin at the bottom left.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.05f;
    public float FarClip { get; set; } = 500f;
    /// <summary>The camera the player sees through: the window draws from it while it is live, else from the first enabled camera.</summary>
    public bool IsMain { get; set; }

    /// <summary>The ray from the camera through a pixel of the screen.</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var screen = Host.Screen;
        float w = Math.Max(1, screen.Width), h = Math.Max(1, screen.Height);
        float ndcX = pixel.X / w * 2f - 1f;
        float ndcY = pixel.Y / h * 2f - 1f;
        float tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var local = new Vector3(ndcX * tan * (w / h), ndcY * tan, 1f);
        var dir = Vector3.Normalize(Transform.TransformDirection(local));
        return new Ray(Transform.Position, dir);
    }
}
