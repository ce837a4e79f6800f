/*
 * Takes one running world through a chain of canvas changes and checks after each that the next
 * frame draws the right canvases in the right order. MakeCanvas gives every canvas one image to
 * draw, and Drawn turns the drawn elements into a string of canvas names. The steps build on each
 * other, so adding or moving one changes what the later ones should expect.
 */
using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Tests.Host;

/// <summary>
/// The layout keeps the canvases it found while nothing changes: every change that can add, drop or reorder a
/// canvas must show in the very next frame's layout.
/// </summary>
public class UiCanvasChangeTests
{
    /// <summary>
    /// Taking the create function as a parameter lets the same code build canvases during scene
    /// setup and in the running world.
    /// </summary>
    private static SceneObject MakeCanvas(Func<string, SceneObject?, SceneObject> create, string name, int sort, SceneObject? parent = null)
    {
        var o = create(name, parent);
        o.AddComponent(new Canvas { SortOrder = sort });
        // The suffix lets Drawn map the image's object back to its canvas, so canvas names must
        // not contain "Item".
        var item = create(name + "Item", o);
        item.AddComponent(new UiRect { Size = new Vector2(50, 50) });
        item.AddComponent(new Image());
        return o;
    }

    private static string Drawn(GameHost host)
        => string.Join(" ", host.Ui.Elements.Select(e => e.Object.Name.Replace("Item", "")));

    [Fact]
    public void Canvases_shown_hidden_moved_made_resorted_and_destroyed_show_in_the_next_frame()
    {
        SceneObject early = null!, a = null!, b = null!, holder = null!;
        var w = new TestWorld(ctx =>
        {
            // Has no canvas of its own. It comes first in the scene, so moving B under it puts B
            // ahead of A at equal sort order.
            early = ctx.Create("Early");
            a = MakeCanvas((n, p) => ctx.Create(n, p), "A", 0);
            b = MakeCanvas((n, p) => ctx.Create(n, p), "B", 0);
            holder = MakeCanvas((n, p) => ctx.Create(n, p), "Off", 5);
            holder.GetComponent<Canvas>()!.Enabled = false;
        });
        // Assigned by the "made while playing" step; the later steps read it only when they run.
        SceneObject c = null!;
        var steps = new (string What, Action Change, string Expected)[]
        {
            ("at the start, in scene order", () => { }, "A B"),
            ("put under an object earlier in the scene", () => b.SetParent(early), "B A"),
            ("its parent hidden", () => early.SetActive(false), "A"),
            ("its parent shown again", () => early.SetActive(true), "B A"),
            ("made while playing", () => c = MakeCanvas((n, p) => w.Create(n, p), "C", -1), "C B A"),
            ("its sort order changed", () => c.GetComponent<Canvas>()!.SortOrder = 1, "B A C"),
            ("switched off", () => a.GetComponent<Canvas>()!.Enabled = false, "B C"),
            ("switched on", () => a.GetComponent<Canvas>()!.Enabled = true, "B A C"),
            ("put under a canvas that is off", () => a.SetParent(holder), "B C"),
            ("taken out to the top again", () => a.SetParent(null), "B A C"),
            ("destroyed", () => w.Host.Destroy(c), "B A"),
            ("kept across scene loads", () => w.Host.KeepAcrossSceneLoads(early), "A B"),
        };
        foreach (var (what, change, expected) in steps)
        {
            change();
            // Exactly one frame: a second could hide a change that shows up late.
            w.Frames(1);
            Assert.True(expected == Drawn(w.Host), $"{what}: expected \"{expected}\", drawn \"{Drawn(w.Host)}\"");
        }
    }
}
