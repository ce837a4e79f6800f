using System.Numerics;
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Outline;

/// <summary>A host with the game's resources registered and helpers to build outlined objects.</summary>
internal sealed class OutlineWorld
{
    public OutlineWorld()
    {
        Host = new GameHost { RethrowComponentExceptions = true };
        Host.Log.AddSink(Log);
        GameResources.Register(Host);
    }

    public GameHost Host { get; }
    public CaptureSink Log { get; } = new();

    public static Material Mat(string name) => new(name);

    /// <summary>An object drawing <paramref name="mesh"/> with <paramref name="materials"/>.</summary>
    public SceneObject Drawn(string name, Mesh mesh, SceneObject? parent = null, params Material[] materials)
    {
        var o = Host.CreateObject(name, parent);
        o.AddComponent(new MeshFilter { SharedMesh = mesh });
        o.AddComponent(new MeshRenderer { SharedMaterials = materials.Length > 0 ? materials : new[] { Mat(name) } });
        return o;
    }

    /// <summary>Adds the outline switched off (as targeting leaves it until the camera rests on the object).</summary>
    public OutlineNew Outline(SceneObject o, bool enabled = false, Action<OutlineNew>? configure = null)
    {
        var outline = new OutlineNew { Enabled = enabled };
        configure?.Invoke(outline);
        return o.AddComponent(outline);
    }

    public void Frame() => Host.RunFrame(1f / 60f);

    /// <summary>A two-submesh quad pair: triangles 0..2 in submesh 0 and 3..5 in submesh 1.</summary>
    public static Mesh TwoSubmeshes(int submeshes)
    {
        var mesh = new Mesh("Split")
        {
            Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new Vector3(2, 0, 0), new Vector3(3, 0, 0), new Vector3(2, 1, 0) },
            Normals = Enumerable.Repeat(-Vector3.UnitZ, 6).ToArray(),
        };
        if (submeshes == 1) mesh.Triangles = new[] { 0, 1, 2, 3, 4, 5 };
        else
        {
            mesh.SubMeshCount = submeshes;
            mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
            mesh.SetTriangles(new[] { 3, 4, 5 }, 1);
        }
        return mesh;
    }
}
