/*
 * Checks how an OutlineNew shows itself through its renderers' material lists. At creation it
 * finds the renderers below it and makes its own copies of a mask and a fill material; enabling
 * appends the two to each list and disabling takes them out again. Mode, width and colour are set
 * on the component and reach the copies when a frame runs while it is enabled, so the tests call
 * Frame before they read a material. OutlineWorld supplies a host with the material assets
 * registered and a log to search, and it creates outlines switched off unless told otherwise.
 */
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Outline;

public class OutlineComponentTests
{
    /// <summary>
    /// The outline sits on the car and must reach the door below it as well. Mask comes before fill
    /// in each list, after the renderer's own materials.
    /// </summary>
    [Fact]
    public void Enabling_appends_mask_then_fill_to_every_renderer_and_disabling_restores_the_lists()
    {
        var w = new OutlineWorld();
        var a = OutlineWorld.Mat("A");
        var b = OutlineWorld.Mat("B");
        var c = OutlineWorld.Mat("C");
        var root = w.Drawn("Car", MeshFactory.Box(1, 1, 1), null, a, b);
        var door = w.Drawn("Door", MeshFactory.Box(1, 1, 1), root, c);
        var outline = w.Outline(root);
        var mask = outline.MaskMaterial!;
        var fill = outline.FillMaterial!;
        Assert.Equal("OutlineMask (Instance)", mask.Name);
        Assert.Equal("OutlineFill (Instance)", fill.Name);
        Assert.Equal(ShadingKind.OutlineMask, mask.Shading);
        Assert.Equal(ShadingKind.OutlineFill, fill.Shading);
        // Own copies: the registered assets stay untouched.
        Assert.NotSame(w.Host.Resources.Load<Material>(OutlineNew.MaskMaterialPath), mask);
        Assert.Equal(new[] { a, b }, root.GetComponent<Renderer>()!.SharedMaterials);

        // The second round shows that a full on and off leaves nothing behind that would change
        // the next one.
        for (int round = 0; round < 2; round++)
        {
            outline.Enabled = true;
            Assert.Equal(new[] { a, b, mask, fill }, root.GetComponent<Renderer>()!.SharedMaterials);
            Assert.Equal(new[] { c, mask, fill }, door.GetComponent<Renderer>()!.SharedMaterials);
            // Enabling again is not a second enable.
            outline.Enabled = true;
            // Still the two own materials plus mask and fill; a repeated enable that appended
            // again would give six.
            Assert.Equal(4, root.GetComponent<Renderer>()!.SharedMaterials.Length);

            outline.Enabled = false;
            outline.Enabled = false;
            Assert.Equal(new[] { a, b }, root.GetComponent<Renderer>()!.SharedMaterials);
            Assert.Equal(new[] { c }, door.GetComponent<Renderer>()!.SharedMaterials);
        }
    }

    /// <summary>
    /// Targeting toggles outlines during play, so switching must not create garbage. Whatever
    /// arrays are reused for that must not go stale, so the second half changes the renderer's
    /// materials while the outline is off and while it is on.
    /// </summary>
    [Fact]
    public void Looking_at_an_object_and_away_again_allocates_nothing_and_follows_materials_changed_meanwhile()
    {
        var w = new OutlineWorld();
        var a = OutlineWorld.Mat("A");
        var b = OutlineWorld.Mat("B");
        var c = OutlineWorld.Mat("C");
        var o = w.Drawn("Box", MeshFactory.Box(1, 1, 1), null, a);
        var outline = w.Outline(o);
        var r = o.GetComponent<Renderer>()!;
        var mask = outline.MaskMaterial!;
        var fill = outline.FillMaterial!;
        // The way targeting does it: on in one frame, off in a later one.
        for (int i = 0; i < 3; i++)
        {
            outline.Enabled = true;
            w.Frame();
            outline.Enabled = false;
            w.Frame();
        }

        // Read after three warm-up rounds, so one-time costs such as first-call compilation and
        // first arrays are not counted. The counter covers this thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            outline.Enabled = true;
            w.Frame();
            outline.Enabled = false;
            w.Frame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(new[] { a }, r.SharedMaterials);

        // Replaced while off: the next outline goes round the new list.
        r.SharedMaterials = new[] { b };
        outline.Enabled = true;
        Assert.Equal(new[] { b, mask, fill }, r.SharedMaterials);
        outline.Enabled = false;
        Assert.Equal(new[] { b }, r.SharedMaterials);

        // Changed in place while on: switching off keeps the change and takes only the outline's two away.
        outline.Enabled = true;
        // Writes into the array the renderer holds at this moment, which is c, mask, fill after
        // the change. Disabling must therefore build its result from the present list and not put
        // back a remembered one.
        r.SharedMaterials[0] = c;
        outline.Enabled = false;
        Assert.Equal(new[] { c }, r.SharedMaterials);
        outline.Enabled = true;
        Assert.Equal(new[] { c, mask, fill }, r.SharedMaterials);
    }

    /// <summary>
    /// The list is a, mask, fill, extra when the outline goes off. The copies are found by
    /// identity: cutting off the last two entries would remove extra and leave mask behind.
    /// </summary>
    [Fact]
    public void Disabling_removes_only_the_first_occurrence_of_each_copy()
    {
        var w = new OutlineWorld();
        var a = OutlineWorld.Mat("A");
        var o = w.Drawn("Box", MeshFactory.Box(1, 1, 1), null, a);
        var outline = w.Outline(o, enabled: true);
        var r = o.GetComponent<Renderer>()!;
        // Something else appended a material after the outline's.
        var extra = OutlineWorld.Mat("Extra");
        r.SharedMaterials = r.SharedMaterials.Append(extra).ToArray();
        outline.Enabled = false;
        Assert.Equal(new[] { a, extra }, r.SharedMaterials);
    }

    /// <summary>
    /// The renderers are collected once, at creation, so an object attached later is left out even
    /// when the outline is enabled afterwards. Code that adds parts to an object has to do so
    /// before its outline is created.
    /// </summary>
    [Fact]
    public void A_renderer_added_after_creation_never_gets_the_outline()
    {
        var w = new OutlineWorld();
        var root = w.Drawn("Car", MeshFactory.Box(1, 1, 1));
        var outline = w.Outline(root);
        var late = w.Drawn("Late", MeshFactory.Box(1, 1, 1), root);
        outline.Enabled = true;
        Assert.Single(late.GetComponent<Renderer>()!.SharedMaterials);
        Assert.Equal(3, root.GetComponent<Renderer>()!.SharedMaterials.Length);
        Assert.Single(outline.Renderers);
    }

    /// <summary>
    /// The rows give the depth test value for the mask, then for the fill, then the width that
    /// reaches the fill. A width of 3 is set in all rows, but SilhouetteOnly pushes 0 in its place.
    /// The mask's value is 4 in the two silhouette modes and 8 in the other three.
    /// </summary>
    [Theory]
    [InlineData(OutlineNew.Mode.OutlineAll, 8f, 8f, 3f)]
    [InlineData(OutlineNew.Mode.OutlineVisible, 8f, 4f, 3f)]
    [InlineData(OutlineNew.Mode.OutlineHidden, 8f, 5f, 3f)]
    [InlineData(OutlineNew.Mode.OutlineAndSilhouette, 4f, 8f, 3f)]
    [InlineData(OutlineNew.Mode.SilhouetteOnly, 4f, 5f, 0f)]
    public void Each_mode_pushes_its_depth_tests_and_width(OutlineNew.Mode mode, float maskZ, float fillZ, float width)
    {
        var w = new OutlineWorld();
        var outline = w.Outline(w.Drawn("Box", MeshFactory.Box(1, 1, 1)), enabled: true);
        outline.OutlineMode = mode;
        outline.OutlineWidth = 3f;
        outline.OutlineColor = Color.Red;
        w.Frame();
        Assert.Equal(maskZ, outline.MaskMaterial!.GetFloat(OutlineNew.ZTestProperty));
        Assert.Equal(fillZ, outline.FillMaterial!.GetFloat(OutlineNew.ZTestProperty));
        Assert.Equal(width, outline.FillMaterial.GetFloat(OutlineNew.OutlineWidthProperty));
        Assert.Equal(Color.Red, outline.FillMaterial.GetColor(OutlineNew.OutlineColorProperty));
    }

    /// <summary>
    /// The first frame pushes the default settings, so there are known values to compare with. Mode
    /// 7 matches none of the defined modes: the new colour arrives, while both depth tests and the
    /// width keep their last values. The width of 9 is therefore not pushed and stays 2.
    /// </summary>
    [Fact]
    public void An_unknown_mode_still_pushes_the_colour_and_leaves_the_rest()
    {
        var w = new OutlineWorld();
        var outline = w.Outline(w.Drawn("Box", MeshFactory.Box(1, 1, 1)), enabled: true);
        w.Frame();
        float maskZ = outline.MaskMaterial!.GetFloat(OutlineNew.ZTestProperty);
        float fillZ = outline.FillMaterial!.GetFloat(OutlineNew.ZTestProperty);
        outline.OutlineMode = (OutlineNew.Mode)7;
        outline.OutlineWidth = 9f;
        outline.OutlineColor = Color.Green;
        w.Frame();
        Assert.Equal(Color.Green, outline.FillMaterial.GetColor(OutlineNew.OutlineColorProperty));
        Assert.Equal(maskZ, outline.MaskMaterial.GetFloat(OutlineNew.ZTestProperty));
        Assert.Equal(fillZ, outline.FillMaterial.GetFloat(OutlineNew.ZTestProperty));
        Assert.Equal(2f, outline.FillMaterial.GetFloat(OutlineNew.OutlineWidthProperty));
    }

    /// <summary>
    /// Uses the material's Version as a count of writes: it must stand still over frames without a
    /// change and over changes made while the outline is off.
    /// </summary>
    [Fact]
    public void Properties_are_pushed_once_per_change_and_changes_while_off_wait_for_the_next_enable()
    {
        var w = new OutlineWorld();
        var outline = w.Outline(w.Drawn("Box", MeshFactory.Box(1, 1, 1)));
        var fill = outline.FillMaterial!;
        w.Frame();
        Assert.Equal(2f, fill.GetFloat(OutlineNew.OutlineWidthProperty)); // asset value, not pushed yet (off)

        outline.Enabled = true;
        w.Frame();
        // Taken after the first frame with the outline on, when the initial push is done.
        int version = fill.Version;
        w.Frame();
        w.Frame();
        Assert.Equal(version, fill.Version); // nothing changed, nothing pushed

        outline.Enabled = false;
        outline.OutlineMode = OutlineNew.Mode.SilhouetteOnly;
        outline.OutlineWidth = 6f; // silhouette only: the width pushed stays 0
        w.Frame();
        Assert.Equal(version, fill.Version);
        // Both changes made while off arrive with the first frame after this. The width is then 0
        // and not 6, because the mode set at the same time decides what is pushed.
        outline.Enabled = true;
        w.Frame();
        Assert.Equal(0f, fill.GetFloat(OutlineNew.OutlineWidthProperty));
        Assert.Equal(5f, fill.GetFloat(OutlineNew.ZTestProperty));
    }

    /// <summary>
    /// The outline sits on the holder and the renderer on its child, so both go in one destruction.
    /// The renderer's list must be back to its own material by the end, and the outline lets go of
    /// its copies.
    /// </summary>
    [Fact]
    public void Destroying_an_enabled_outline_takes_its_materials_off_first()
    {
        var w = new OutlineWorld();
        var a = OutlineWorld.Mat("A");
        var holder = w.Host.CreateObject("Holder");
        var o = w.Drawn("Box", MeshFactory.Box(1, 1, 1), holder, a);
        var outline = w.Outline(holder, enabled: true);
        // Fetched before the destruction, because the list is examined on the destroyed renderer
        // afterwards.
        var r = o.GetComponent<Renderer>()!;
        Assert.Equal(3, r.SharedMaterials.Length);
        w.Host.Destroy(holder);
        // The destruction is followed by a frame before the results are read.
        w.Frame();
        Assert.True(r.IsDestroyed);
        Assert.Equal(new[] { a }, r.SharedMaterials);
        Assert.Null(outline.MaskMaterial);
    }

    /// <summary>
    /// Builds a bare GameHost without OutlineWorld, so no outline materials are registered. The
    /// sink is added before the outline is, as the errors are logged while it is being created.
    /// Component exceptions are rethrown, so a failure inside the outline would fail the test.
    /// </summary>
    [Fact]
    public void Missing_material_assets_are_reported_and_the_outline_still_toggles()
    {
        var host = new GameHost { RethrowComponentExceptions = true };
        var log = new CaptureSink();
        host.Log.AddSink(log);
        var o = host.CreateObject("Box");
        o.AddComponent(new MeshFilter { SharedMesh = MeshFactory.Box(1, 1, 1) });
        var r = o.AddComponent(new MeshRenderer { SharedMaterials = new[] { OutlineWorld.Mat("A") } });
        var outline = o.AddComponent(new OutlineNew());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("\"Materials/OutlineMask\""));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("\"Materials/OutlineFill\""));
        // The outline starts enabled here. Two entries are appended even though neither asset was
        // found, making three, and switching off removes both again.
        Assert.Equal(3, r.SharedMaterials.Length);
        outline.Enabled = false;
        Assert.Single(r.SharedMaterials);
    }

    /// <summary>
    /// The first outline keeps working: one material plus its two copies make three, where a second
    /// active outline would make five. The refused one makes no copies, so its MaskMaterial is
    /// null, and the refusal is logged as an error.
    /// </summary>
    [Fact]
    public void A_second_outline_on_one_object_does_nothing()
    {
        var w = new OutlineWorld();
        var o = w.Drawn("Box", MeshFactory.Box(1, 1, 1));
        w.Outline(o, enabled: true);
        var second = w.Outline(o, enabled: true);
        Assert.Equal(3, o.GetComponent<Renderer>()!.SharedMaterials.Length);
        Assert.Null(second.MaskMaterial);
        Assert.Contains(w.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("already has an outline"));
    }

    /// <summary>
    /// Guards the link between the registered assets and the property names the outline writes. The
    /// mask needs just the depth test, while the fill also needs colour and width.
    /// </summary>
    [Fact]
    public void Assets_are_registered_with_the_properties_the_outline_sets()
    {
        var w = new OutlineWorld();
        var mask = w.Host.Resources.Load<Material>(OutlineNew.MaskMaterialPath)!;
        var fill = w.Host.Resources.Load<Material>(OutlineNew.FillMaterialPath)!;
        Assert.True(mask.HasProperty(OutlineNew.ZTestProperty));
        Assert.True(fill.HasProperty(OutlineNew.ZTestProperty));
        Assert.True(fill.HasProperty(OutlineNew.OutlineColorProperty));
        Assert.True(fill.HasProperty(OutlineNew.OutlineWidthProperty));
    }
}
