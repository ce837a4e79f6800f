/*
 * Checks the geometry and the lighting that the site builder produces. ModelRoots and Tree walk a
 * car, its walker or the dog down to single meshes, and SolidFault judges each one, as it does the
 * site's static groups. The shape tests share one static site and only read it, so their order
 * does not matter. The light and rain tests build sites of their own, so a mood applied there
 * never reaches the shared one.
 */
using System.Numerics;
using Checkpoint.Game.Scenes;
using Checkpoint.Game.Scenes.Models;
using Checkpoint.Host;

namespace Checkpoint.Tests.Content;

/// <summary>The shaped models: closed solids with their faces out, and the plates' lettering.</summary>
public class ModelShapeTests
{
    /// <summary>
    /// Shared by all the cases of this class, so tests may only read it: a mesh or transform
    /// changed here would be seen by whichever case runs next.
    /// </summary>
    private static readonly SiteFixture s_site = new();

    /// <summary>
    /// What is wrong with <paramref name="mesh"/> as a solid, or null: every edge (vertices welded by position)
    /// must be met once each way, every face's winding must agree with its normals, and the enclosed volume,
    /// taken with that winding, must be positive (faces out).
    /// </summary>
    public static string? SolidFault(Mesh mesh)
    {
        var v = mesh.Vertices; var n = mesh.Normals;
        // Corners that share a place but not a normal are separate vertices, so edges can only be
        // matched by position. Weld rounds to a 0.5 mm grid: x = 0.1234 gives 246.8 and 0.1236
        // gives 247.2, both key 247. An id is also the index of its first position in at, which
        // the error message reads.
        var key = new Dictionary<(long, long, long), int>();
        var at = new List<Vector3>();
        int Weld(Vector3 p)
        {
            var k = ((long)MathF.Round(p.X * 2000), (long)MathF.Round(p.Y * 2000), (long)MathF.Round(p.Z * 2000));
            if (!key.TryGetValue(k, out int id)) { key[k] = id = key.Count; at.Add(p); }
            return id;
        }
        // Directed edges: (3, 7) and (7, 3) are counted apart, because neighbours with the same
        // winding run along their common edge in opposite directions.
        var edges = new Dictionary<(int, int), int>();
        double volume = 0;
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // The box's winding: the cross product of the edges points inward.
            var face = -Vector3.Cross(b - a, c - a);
            // A triangle without area has no usable direction. It is left out before its edges are
            // counted, so the faces around it must close up without it.
            if (face.LengthSquared() < 1e-14f) continue;
            var avg = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            if (Vector3.Dot(face, avg) <= 0) return $"triangle {i / 3} of \"{mesh.Name}\" is wound against its normals at {a}";
            // Signed volume of the tetrahedron from the origin to the face, with b and c swapped
            // to suit the inward winding. Faces turned away from the origin add and the others
            // subtract, so a closed unit box gives 1 wherever it stands, and -1 inside out.
            volume += Vector3.Dot(a, Vector3.Cross(c, b)) / 6.0;
            int ia = Weld(a), ib = Weld(b), ic = Weld(c);
            foreach (var e in new[] { (ia, ib), (ib, ic), (ic, ia) })
                edges[e] = edges.GetValueOrDefault(e) + 1;
        }
        // The two counts must be equal, not exactly one: solids of one mesh that touch along an
        // edge may meet it twice each way. A missing triangle leaves its edges at 1 against 0.
        // Volume is judged last, as it means nothing for an open mesh.
        foreach (var (e, count) in edges)
            if (edges.GetValueOrDefault((e.Item2, e.Item1)) != count)
                return $"\"{mesh.Name}\" is open: an edge is met {count} times one way and {edges.GetValueOrDefault((e.Item2, e.Item1))} the other, from {at[e.Item1]} to {at[e.Item2]}";
        return volume > 0 ? null : $"\"{mesh.Name}\" encloses {volume:0.####} m³: its faces point in";
    }

    /// <summary>
    /// Yields indices and a label for the message, which ModelRoots turns back into objects. Level
    /// -1 stands for the dog, which belongs to no level.
    /// </summary>
    public static IEnumerable<object[]> Models()
    {
        foreach (var layout in s_site.Site.Levels)
            for (int i = 0; i < layout.Cars.Length; i++)
                yield return new object[] { $"level {layout.Info.Index} car {i} ({layout.Cars[i].Info.Style})", layout.Info.Index, i };
        yield return new object[] { "the dog", -1, 0 };
    }

    private static IEnumerable<SceneObject> ModelRoots(int level, int car)
    {
        if (level < 0) { yield return s_site.Site.Dog.Root; yield break; }
        var layout = s_site.Site.Levels[level];
        yield return layout.Cars[car].Root;
        yield return layout.Walkers[car].Root;
    }

    /// <summary>
    /// Depth first, the object before its children. Nothing is skipped for being switched off,
    /// which matters because the levels' roots start inactive.
    /// </summary>
    private static IEnumerable<SceneObject> Tree(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Children) foreach (var d in Tree(c)) yield return d;
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Every_part_of_a_car_its_drivers_and_the_dog_is_a_closed_solid_facing_out(string what, int level, int car)
    {
        int parts = 0;
        foreach (var root in ModelRoots(level, car))
            foreach (var o in Tree(root))
            {
                var mesh = o.GetComponent<MeshFilter>()?.SharedMesh;
                // The plates' lettering is a decal on the plates, not a solid.
                if (mesh == null || o.GetComponent<NumberPlate>() != null || o.Name == "Pad" || o.Name == "Arrow") continue;
                parts++;
                Assert.True(SolidFault(mesh) is not { } fault, $"{what}, part {o.Name}: {SolidFault(mesh)}");
            }
        // Without a lower limit, a search that found no meshes would assert nothing and pass.
        Assert.True(parts >= (level < 0 ? 7 : 10), $"{what}: only {parts} meshes were found");
    }

    /// <summary>
    /// Static geometry lies in one child per material, so each case finds its group by the first
    /// material's name; SingleOrDefault throws if two match. However many solids a group holds,
    /// they are judged as one mesh with one summed volume.
    /// </summary>
    [Theory]
    [InlineData("Footway")]
    [InlineData("Footway seam")]
    [InlineData("Desk")]
    [InlineData("Booth window")]
    [InlineData("Booth light")]
    [InlineData("Booth screen")]
    [InlineData("Lit " + Palette.BoothWall)]
    [InlineData("Lit " + Palette.Chair)]
    [InlineData("Lit " + Palette.StopRed)]
    [InlineData("Lit " + Palette.BarrierWhite)]
    public void The_booth_its_room_the_counter_the_footway_and_the_stop_sign_are_closed_solids_facing_out(string material)
    {
        var site = s_site.Site.Root.Find("Site")!;
        var group = site.Children.SingleOrDefault(o => o.GetComponent<MeshRenderer>() is { IsStatic: true } r && r.SharedMaterials[0].Name == material);
        Assert.True(group != null, $"no static geometry of \"{material}\" in the site");
        var mesh = group.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.True(SolidFault(mesh) is null, SolidFault(mesh));
    }

    [Fact]
    public void The_checker_finds_an_open_mesh_and_an_inside_out_one()
    {
        var box = MeshFactory.Box(Vector3.One);
        Assert.Null(SolidFault(box));
        var open = MeshFactory.Box(Vector3.One);
        open.Triangles = open.Triangles[..^3];
        Assert.Contains("open", SolidFault(open));
        var flipped = MeshFactory.Box(Vector3.One);
        var tr = flipped.Triangles;
        // Swapping two corners alone would trip the winding check, so the normals are turned round
        // below as well. Winding, normals and edges then agree, and only the negative volume gives
        // the mesh away.
        for (int i = 0; i < tr.Length; i += 3) (tr[i + 1], tr[i + 2]) = (tr[i + 2], tr[i + 1]);
        flipped.Triangles = tr;
        flipped.Normals = Array.ConvertAll(flipped.Normals, x => -x);
        Assert.Contains("point in", SolidFault(flipped));
    }

    [Fact]
    public void Each_car_wears_its_own_registration_on_both_plates()
    {
        var seen = new HashSet<string>();
        foreach (var layout in s_site.Site.Levels)
            foreach (var car in layout.Cars)
            {
                var plates = car.Root.Find("Plates")!;
                var plate = plates.GetComponent<NumberPlate>()!;
                Assert.Equal(car.Info.Plate, plate.Registration);
                Assert.Matches("^[A-Z]{3}-[0-9]{4}$", plate.Registration);
                Assert.True(seen.Add(plate.Registration), $"{plate.Registration} is on two cars");
                // Lettering on both ends of the car: quads in front of the front plate and behind the back one.
                var mesh = plates.GetComponent<MeshFilter>()!.SharedMesh!;
                float hl = CarBuilder.LengthOf(car.Info.Style) * 0.5f;
                Assert.Contains(mesh.Vertices, p => p.Z > hl + 0.12f);
                Assert.Contains(mesh.Vertices, p => p.Z < -hl - 0.12f);
                // Runs, times two triangles, times two plates: 60 runs would ask for 240
                // triangles. The equality also rules out anything in the mesh besides the
                // lettering.
                Assert.Equal(Cells(plate.Registration) * 2 * 2, mesh.Triangles.Length / 3);
            }
    }

    // Two triangles for each run of lit cells in a glyph's row.
    private static int Cells(string text) => text.Sum(PlateFontRuns);

    /// <summary>
    /// Lays one glyph into an empty kit and counts its quads at 6 indices each, so the expected
    /// number follows the font when a glyph is redrawn.
    /// </summary>
    private static int PlateFontRuns(char c)
    {
        var k = new ShapeKit();
        PlateFont.Lay(k, c.ToString(), Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, 0.01f);
        return k.Build("glyph").Triangles.Length / 6;
    }

    [Theory]
    [InlineData("L0-Corolla")]
    [InlineData("a car a shift made")]
    public void A_registration_is_the_same_every_time_for_the_same_car(string id)
    {
        Assert.Equal(NumberPlates.For(id), NumberPlates.For(id));
        Assert.All(NumberPlates.For(id), ch => Assert.True(PlateFont.CanShow(ch), $"the plate cannot show '{ch}'"));
    }
}

/// <summary>The lamps and the booth's windows with each level's mood: lit in the dark levels only, strongest at night.</summary>
public class LevelLightTests
{
    /// <summary>
    /// Levels 0 and 1 end at the early return, with no lamps and the plain glass colour. The later
    /// checks, wetness included, run only for levels 2 to 4.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void The_lamps_light_their_pools_only_when_the_level_is_dark_and_the_booth_glows_at_night(int level, bool lit)
    {
        var f = new SiteFixture();
        var env = new SceneEnvironment();
        f.Site.ApplyMood(level, env);
        Assert.Equal(lit, env.LampCount > 0);
        if (!lit) { Assert.Equal(Color.FromHex(Palette.BoothGlass), f.Site.BoothWindowMaterial!.Color); return; }
        // Every street lamp, the canopy's tubes and the booth's room, each high enough to light the ground under it.
        Assert.Equal(f.Site.LampLights.Length, env.LampCount);
        Assert.True(env.LampCount >= 10 && env.LampCount <= SceneEnvironment.MaxLamps, $"{env.LampCount} lamps");
        for (int i = 0; i < env.LampCount; i++) Assert.True(env.Lamps[i].Y > 1f && env.Lamps[i].W > 3f, $"lamp {i} at {env.Lamps[i]}");
        // Level 4 goes to the same site but a second environment, so env keeps the tested level's
        // values for the comparison. When the tested level is 4 the two lights are equal, which >=
        // allows.
        var night = new SceneEnvironment();
        f.Site.ApplyMood(4, night);
        Assert.True(night.LampLight.R >= env.LampLight.R, "the lamps are brighter at dusk than at night");
        if (level == 4) Assert.True(f.Site.BoothWindowMaterial!.Color.G > 0.8f, "the booth's windows are dark at night");
        // Only the rain wets the ground.
        Assert.Equal(level == 3 ? 1f : 0f, env.Wetness);
    }
}

/// <summary>The rain stays out from under the roofs: no streak falls through the canopy, the hall, the booth or the awning.</summary>
public class RainShelterTests
{
    /// <summary>
    /// Streak corners are compared with the roofs as they stand in the mesh, untransformed, so the
    /// check relies on the rain object staying at the origin. The final count stops an empty mesh
    /// from passing.
    /// </summary>
    [Fact]
    public void No_rain_streak_falls_under_a_roof_and_the_open_road_still_gets_rain()
    {
        var f = new SiteFixture();
        var rain = Assert.Single(f.Host.FindAll<Checkpoint.Game.RainFall>());
        var mesh = rain.Object.GetComponent<MeshFilter>()!.SharedMesh!;
        var roofs = SiteLayout.Roofs;
        int open = 0;
        foreach (var v in mesh.Vertices)
        {
            Assert.False(SceneEnvironment.Under(roofs, v.X, v.Z), $"a rain streak at {v} falls under a roof");
            if (MathF.Abs(v.X) < 2f && v.Z < -4f) open++;
        }
        Assert.True(open > 100, $"only {open} streak corners fall on the road before the barrier");
    }

    /// <summary>
    /// Both lists are needed: roofs that are too large would satisfy the first and be caught only
    /// by the second.
    /// </summary>
    [Fact]
    public void The_roofs_cover_the_bay_the_booth_the_sign_in_desk_and_the_scanner_and_the_window_is_told_them()
    {
        var roofs = SiteLayout.Roofs;
        foreach (var (name, at) in new[]
        {
            ("the bay", SiteLayout.BayCar), ("the booth", SiteLayout.Booth), ("the sign-in desk", SiteLayout.Register + new Vector3(-1.6f, 0, 0.2f)),
            ("the scanner", SiteLayout.ScannerDoor + new Vector3(-1f, 0, 0)), ("the kennel", SiteLayout.Kennel), ("the hall", new Vector3(1.6f, 0, 28f)),
            ("the rain's parasol", SiteLayout.RainParasol),
        })
            Assert.True(SceneEnvironment.Under(roofs, at.X, at.Z), name + " is not under a roof");
        foreach (var (name, at) in new[] { ("the barrier", new Vector3(0, 0, SiteLayout.BarrierZ)), ("the sign-in pad", SiteLayout.Register), ("the control post", SiteLayout.Control) })
            Assert.False(SceneEnvironment.Under(roofs, at.X, at.Z), name + " is under a roof");
        var env = new SceneEnvironment();
        new SiteFixture().Site.ApplyMood(3, env);
        Assert.Equal(roofs, env.Roofs[..env.RoofCount]);
    }
}
