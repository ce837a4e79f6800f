/*
 * Checks what an OutlineNew does to a mesh when it is created: it writes smoothed normals into a
 * UV channel, may add a submesh holding all triangles, and notes the mesh in the static
 * registeredMeshes. Because that set is shared, a mesh drawn by several objects or loaded again
 * must be prepared once; the tests prove this by comparing the mesh's Version or the identity of
 * its UV array. Later tests cover the normals saved in bakeKeys and bakeValues, two lists paired
 * by index, and meshes whose data does not fit. Objects are built with their filter and renderer
 * first and the outline last, since the outline takes in its renderers at creation.
 */
using System.Numerics;
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Outline;

public class MeshPreparationTests
{
    /// <summary>
    /// The outline is created switched off here, so the preparation belongs to creation and does
    /// not wait for the first enable. The written channel must equal what SmoothNormals gives for
    /// the same mesh, with three components per vertex.
    /// </summary>
    [Fact]
    public void Creation_writes_the_smooth_normals_into_uv_channel_three()
    {
        var w = new OutlineWorld();
        var mesh = MeshFactory.Box(1, 1, 1);
        var o = w.Drawn("Box", mesh);
        w.Outline(o);
        Assert.Equal(3, mesh.GetUvDimension(OutlineNew.SmoothNormalChannel));
        Assert.Equal(OutlineNew.SmoothNormals(mesh), mesh.GetUVs(OutlineNew.SmoothNormalChannel));
        Assert.Contains(mesh, OutlineNew.registeredMeshes);
        // The mesh's own normals stay as they were.
        Assert.Equal(MeshFactory.Box(1, 1, 1).Normals, mesh.Normals);
    }

    /// <summary>
    /// The second outline brings saved normals that would be accepted on a fresh mesh: the right
    /// length, all pointing up. They must still be ignored, because the first outline has already
    /// prepared the mesh.
    /// </summary>
    [Fact]
    public void A_shared_mesh_is_prepared_once_by_the_first_outline_and_later_saved_normals_are_not_used()
    {
        var w = new OutlineWorld();
        var mesh = MeshFactory.Box(1, 1, 1);
        var first = w.Drawn("First", mesh);
        w.Outline(first);
        var prepared = mesh.GetUVs(OutlineNew.SmoothNormalChannel);
        int version = mesh.Version;

        var second = w.Drawn("Second", mesh);
        w.Outline(second, configure: o =>
        {
            o.precomputeOutline = true;
            o.bakeKeys.Add(mesh);
            o.bakeValues.Add(new OutlineNew.ListVector3 { data = Enumerable.Repeat(Vector3.UnitY, mesh.VertexCount).ToList() });
        });
        // The same array object and the same Version together show that nothing was written again;
        // equal values alone would not.
        Assert.Same(prepared, mesh.GetUVs(OutlineNew.SmoothNormalChannel));
        Assert.Equal(version, mesh.Version);

        // A new run (a new host) knows of no prepared mesh.
        _ = new GameHost();
        // The set is static and would outlive a host, so constructing a new GameHost has to empty
        // it.
        Assert.Empty(OutlineNew.registeredMeshes);
    }

    /// <summary>
    /// Loads one scene twice with the same mesh captured by its builder. The objects are new on the
    /// second load, yet the UV array must be the very one written on the first.
    /// </summary>
    [Fact]
    public void Prepared_meshes_stay_prepared_across_scene_loads()
    {
        var w = new OutlineWorld();
        var mesh = MeshFactory.Box(1, 1, 1);
        w.Host.Scenes.Register("A", 0, ctx =>
        {
            var o = ctx.Create("Box");
            o.AddComponent(new MeshFilter { SharedMesh = mesh });
            o.AddComponent(new MeshRenderer { SharedMaterials = new[] { OutlineWorld.Mat("A") } });
            o.AddComponent(new OutlineNew { Enabled = false });
        });
        w.Host.Scenes.LoadNow("A");
        var prepared = mesh.GetUVs(OutlineNew.SmoothNormalChannel);
        Assert.NotNull(prepared);
        w.Host.Scenes.LoadNow("A");
        Assert.Same(prepared, mesh.GetUVs(OutlineNew.SmoothNormalChannel));
    }

    /// <summary>
    /// Adds the outline last, after the filter and renderer it has to find at creation.
    /// </summary>
    private static void Outlined(SceneBuildContext ctx, string name, Mesh mesh)
    {
        var o = ctx.Create(name);
        o.AddComponent(new MeshFilter { SharedMesh = mesh });
        o.AddComponent(new MeshRenderer { SharedMaterials = new[] { OutlineWorld.Mat(name) } });
        o.AddComponent(new OutlineNew { Enabled = false });
    }

    /// <summary>
    /// Kept out of line so that temporaries of the loads live in this method's stack frame and are
    /// gone when it returns. Inlined into the test, they could keep an early mesh reachable and
    /// make the collection check at its end fail.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void LoadLevels(OutlineWorld w, int count)
    {
        for (int i = 0; i < count; i++)
        {
            w.Host.Scenes.LoadNow("Level");
            w.Frame();
        }
    }

    [Fact]
    public void A_load_forgets_only_the_meshes_no_live_object_draws_and_a_shared_one_is_never_prepared_twice()
    {
        var w = new OutlineWorld();
        var shared = MeshFactory.Box(1, 1, 1);
        // Weak references let the test name each load's mesh later without keeping it alive
        // itself.
        var own = new List<WeakReference<Mesh>>();
        w.Host.Scenes.Register("Level", 0, ctx =>
        {
            Outlined(ctx, "Shared", shared);
            var mesh = MeshFactory.Box(2, 2, 2);
            own.Add(new WeakReference<Mesh>(mesh));
            Outlined(ctx, "Own", mesh);
        });
        w.Host.Scenes.Register("Empty", 1, _ => { });

        LoadLevels(w, 1);
        int version = shared.Version;
        // Six loads so far have made six own meshes and reused the shared one. The set must still
        // hold 2 entries, not 7.
        LoadLevels(w, 5);
        // Only what the live level draws: the shared mesh and this level's own one, not one per load.
        Assert.Equal(2, OutlineNew.registeredMeshes.Count);
        Assert.Contains(shared, OutlineNew.registeredMeshes);
        Assert.True(own[^1].TryGetTarget(out var current) && OutlineNew.registeredMeshes.Contains(current));
        // TryGetTarget put a strong reference into this local; clearing it stops the test from
        // holding that mesh.
        current = null;

        // A scene without it forgets the shared mesh too, yet it comes back prepared as it was.
        w.Host.Scenes.LoadNow("Empty");
        w.Frame();
        Assert.Empty(OutlineNew.registeredMeshes);
        LoadLevels(w, 1);
        // The shared mesh had left the set, yet its Version has not moved since the first load.
        // Being in the set is therefore not the only sign that a mesh is prepared.
        Assert.Equal(version, shared.Version);
        Assert.Contains(shared, OutlineNew.registeredMeshes);

        // The meshes of earlier levels are free to go.
        GC.Collect();
        // Objects with finalizers are reclaimed only after these have run, hence the wait and the
        // second collection.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(own[0].TryGetTarget(out _), "the first level's mesh is still held");
    }

    /// <summary>
    /// With 2 submeshes and 2 materials a third submesh is added at index 2. With 1 material the
    /// second submesh has none, so the count stays 2. A single submesh already holds all the
    /// triangles and gets no addition, however many materials there are.
    /// </summary>
    [Theory]
    // submeshes, materials on the renderer -> submeshes afterwards
    [InlineData(1, 1, 1)]
    [InlineData(1, 3, 1)]
    [InlineData(2, 1, 2)]
    [InlineData(2, 2, 3)]
    [InlineData(2, 3, 3)]
    public void A_submesh_holding_all_triangles_is_added_only_when_every_submesh_has_a_material(int submeshes, int materials, int expected)
    {
        var w = new OutlineWorld();
        var mesh = OutlineWorld.TwoSubmeshes(submeshes);
        // Taken before the outline is created, since the added submesh makes the mesh's triangle
        // list longer. The last assertion checks that the old triangles still come first and
        // unchanged.
        var all = mesh.Triangles;
        var mats = Enumerable.Range(0, materials).Select(i => OutlineWorld.Mat("M" + i)).ToArray();
        w.Outline(w.Drawn("Split", mesh, null, mats));
        Assert.Equal(expected, mesh.SubMeshCount);
        if (expected > submeshes) Assert.Equal(all, mesh.GetTriangles(expected - 1));
        Assert.Equal(all, mesh.Triangles.Take(all.Length).ToArray());
    }

    /// <summary>
    /// GetUVs returns Vector3 values whatever the stored dimension, so the dimension is checked
    /// separately from the six zeros, one per vertex. Two submeshes with two materials become
    /// three, as for an ordinary mesh.
    /// </summary>
    [Fact]
    public void Skinned_meshes_get_two_component_zeros_and_the_combined_submesh_but_no_smoothing()
    {
        var w = new OutlineWorld();
        var mesh = OutlineWorld.TwoSubmeshes(2);
        var o = w.Host.CreateObject("Driver");
        o.AddComponent(new SkinnedMeshRenderer { SharedMesh = mesh, SharedMaterials = new[] { OutlineWorld.Mat("A"), OutlineWorld.Mat("B") } });
        var outline = w.Outline(o, configure: x => x.precomputeOutline = true);
        Assert.Equal(2, mesh.GetUvDimension(OutlineNew.SmoothNormalChannel));
        Assert.Equal(new Vector3[6], mesh.GetUVs(OutlineNew.SmoothNormalChannel));
        Assert.Equal(3, mesh.SubMeshCount);
        outline.OnValidate();
        Assert.Empty(outline.bakeKeys); // skinned meshes are never baked
    }

    /// <summary>
    /// Three objects are drawn but two meshes exist, as Root and Twin share one, so two entries are
    /// expected. OnValidate does the work: setting the flag has to be followed by a call to it.
    /// </summary>
    [Fact]
    public void Switching_precompute_on_bakes_each_mesh_once_and_off_discards_the_saved_normals()
    {
        var w = new OutlineWorld();
        var shared = MeshFactory.Box(1, 1, 1);
        var other = MeshFactory.Cylinder(0.5f, 1f);
        var root = w.Drawn("Root", shared);
        w.Drawn("Twin", shared, root);
        w.Drawn("Other", other, root);
        var outline = w.Outline(root);
        outline.bakeKeys.Clear();

        outline.precomputeOutline = true;
        outline.OnValidate();
        Assert.Equal(new[] { shared, other }, outline.bakeKeys);
        Assert.Equal(OutlineNew.SmoothNormals(shared), outline.bakeValues[0].data);
        Assert.Equal(OutlineNew.SmoothNormals(other), outline.bakeValues[1].data);

        // Validating again with the lists paired up keeps them as they are.
        var saved = outline.bakeValues[0];
        outline.OnValidate();
        Assert.Same(saved, outline.bakeValues[0]);

        // Lists that do not pair up are discarded and baked again.
        outline.bakeValues.RemoveAt(1);
        // Two keys against one value do not pair up, so both entries are baked anew, and the first
        // one is a new object although its key had not changed.
        outline.OnValidate();
        Assert.Equal(2, outline.bakeValues.Count);
        Assert.NotSame(saved, outline.bakeValues[0]);

        outline.precomputeOutline = false;
        outline.OnValidate();
        Assert.Empty(outline.bakeKeys);
        Assert.Empty(outline.bakeValues);
    }

    /// <summary>
    /// The saved list has one entry per vertex, but all point along Z, which does not match a box.
    /// It is written as it stands: a matching length is enough, and the values are not compared
    /// with the mesh.
    /// </summary>
    [Fact]
    public void Saved_normals_are_used_at_creation_even_after_the_mesh_was_edited()
    {
        var w = new OutlineWorld();
        var mesh = MeshFactory.Box(1, 1, 1);
        var saved = Enumerable.Repeat(new Vector3(0f, 0f, 1f), mesh.VertexCount).ToList();
        w.Outline(w.Drawn("Box", mesh), configure: o =>
        {
            o.precomputeOutline = true;
            o.bakeKeys.Add(mesh);
            o.bakeValues.Add(new OutlineNew.ListVector3 { data = saved });
        });
        Assert.Equal(saved, mesh.GetUVs(OutlineNew.SmoothNormalChannel));
    }

    /// <summary>
    /// A box has 24 vertices, four on each of its six faces, and the saved list has 1 entry. The
    /// mismatch is logged as an error and the normals are computed as if none had been saved.
    /// </summary>
    [Fact]
    public void Saved_normals_of_the_wrong_length_are_reported_and_computed_afresh()
    {
        var w = new OutlineWorld();
        var mesh = MeshFactory.Box(1, 1, 1);
        w.Outline(w.Drawn("Box", mesh), configure: o =>
        {
            o.precomputeOutline = true;
            o.bakeKeys.Add(mesh);
            o.bakeValues.Add(new OutlineNew.ListVector3 { data = new List<Vector3> { Vector3.UnitY } });
        });
        Assert.Equal(OutlineNew.SmoothNormals(mesh), mesh.GetUVs(OutlineNew.SmoothNormalChannel));
        Assert.Contains(w.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("hold 1 entries for 24 vertices"));
    }

    /// <summary>
    /// With 2 normals for 4 vertices no smoothing is possible, so the channel stays unwritten and
    /// reads as null. The child whose filter has no mesh is attached before the outline is created,
    /// so the outline has to pass over it too.
    /// </summary>
    [Fact]
    public void A_mesh_without_one_normal_per_vertex_is_reported_and_left_alone()
    {
        var w = new OutlineWorld();
        var mesh = new Mesh("Broken") { Vertices = new Vector3[4], Normals = new Vector3[2], Triangles = new[] { 0, 1, 2 } };
        var empty = w.Host.CreateObject("NoMesh");
        empty.AddComponent(new MeshFilter());
        var o = w.Drawn("Broken", mesh);
        empty.SetParent(o);
        var outline = w.Outline(o, enabled: true);
        Assert.Null(mesh.GetUVs(OutlineNew.SmoothNormalChannel));
        Assert.Contains(w.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("\"Broken\" has 2 normals for 4 vertices"));
        // The outline itself still works: the object's one material plus mask and fill make three.
        Assert.Equal(3, o.GetComponent<Renderer>()!.SharedMaterials.Length);
    }
}
