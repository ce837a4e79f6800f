/*
 * Exercises the desktop layer's logic without opening a window: app services, the frame delta,
 * camera choice, procedural poses, mesh preparation and sound synthesis. Tests build their own
 * hosts and caches, and where a browser would start they replace the launcher or put a fake opener
 * on the PATH. Poses are judged through ProceduralPoses.RenderWorld, which gives the drawn matrix
 * of a part while its game transform stays as it was. The PATH belongs to the whole process, so
 * the class sits in a named xUnit collection, whose tests do not run in parallel with one another.
 */
using System.Numerics;
using Checkpoint.Desktop;
using Checkpoint.Host;

namespace Checkpoint.Tests.Desktop;

/// <summary>The desktop pieces that need no window: services, mesh preparation, poses, synthesis, frame pacing.</summary>
[Collection("ProcessEnvironment")]
public sealed class DesktopPartsTests
{
    /// <summary>
    /// The launcher records the address and reports success, so no browser starts and a test can
    /// count what got through. The sink is attached before the services are built, so it also
    /// catches anything logged during their construction.
    /// </summary>
    private static (GameHost Host, CaptureSink Log, DesktopAppServices Services, List<string> Opened) Services(bool offline = false)
    {
        var host = new GameHost();
        var log = new CaptureSink();
        host.Log.AddSink(log);
        var opened = new List<string>();
        var services = new DesktopAppServices(host, offline, Path.GetTempPath()) { Launcher = u => { opened.Add(u); return true; } };
        return (host, log, services, opened);
    }

    /// <summary>
    /// In the last row the launcher would have said yes, so the count of 1 comes from the refusal
    /// of the address itself.
    /// </summary>
    [Theory]
    [InlineData("https://example.com", true, 0)]
    [InlineData("https://example.com", false, 1)]
    [InlineData("javascript:alert(1)", true, 1)]
    public void A_page_refused_or_not_taken_by_a_browser_is_counted_for_the_notice(string url, bool browserTakes, int failed)
    {
        var host = new GameHost();
        var services = new DesktopAppServices(host, false, Path.GetTempPath()) { Launcher = _ => browserTakes };
        services.OpenUrl(url);
        Assert.Equal(failed, services.FailedPageOpens);
    }

    /// <summary>
    /// Forty pages are opened per case, so exit code 3 must give exactly 40 failures, one per call,
    /// and exit code 0 none.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 40)]
    public void A_page_is_counted_as_failed_only_when_the_opener_exits_with_a_failure(int exit, int failed)
    {
        // A stand-in for xdg-open that answers at once, as a quick desktop's does, found through the PATH.
        using var dir = new Checkpoint.Tests.Scenario.TempDir();
        var bin = Directory.CreateDirectory(dir.Path("bin")).FullName;
        Checkpoint.Tests.Tools.Repo.WriteExecutable(Path.Combine(bin, "xdg-open"), $"#!/bin/sh\necho opened\nexit {exit}\n");
        var path = Environment.GetEnvironmentVariable("PATH");
        var log = new CaptureSink();
        var host = new GameHost();
        host.Log.AddSink(log);
        var services = new DesktopAppServices(host, false, Path.GetTempPath());
        try
        {
            // The fake's folder goes first so that it is found before an installed xdg-open. The
            // finally block restores the PATH even if a call throws, as later tests share it.
            Environment.SetEnvironmentVariable("PATH", bin + ":" + path);
            for (int i = 0; i < 40; i++) services.OpenUrl("https://example.com/page");
        }
        finally { Environment.SetEnvironmentVariable("PATH", path); }
        // Every opener's end is waited for, however it went.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (services.FailedPageOpens < failed && clock.Elapsed.TotalSeconds < 30) Thread.Sleep(20);
        // The loop above ends as soon as the expected count is reached, which for 0 is at once.
        // The pause lets late exits arrive, so a count that runs past the expected one is still
        // caught.
        Thread.Sleep(500);
        Assert.Equal(failed, services.FailedPageOpens);
        Assert.DoesNotContain(log.Lines, l => l.Text.StartsWith("Could not open", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://play.example.com/store?id=checkpoint", true)]
    [InlineData("http://example.com", true)]
    [InlineData("  https://example.com/privacy  ", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://example.com/x", false)]
    [InlineData("example.com", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    [InlineData("https://example.com/a b; rm -rf ~", true)]
    public void Only_web_addresses_are_handed_to_the_browser(string url, bool opens)
    {
        var (_, log, services, opened) = Services();
        services.OpenUrl(url);
        Assert.Equal(opens ? 1 : 0, opened.Count);
        if (opens)
        {
            // One argument, escaped: nothing in it reaches a shell.
            Assert.StartsWith("http", opened[0]);
            Assert.DoesNotContain(' ', opened[0]);
            // An opened page logs nothing, while a refused one leaves an error line giving the
            // reason.
            Assert.Empty(log.Lines);
        }
        else Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("only http and https"));
    }

    [Fact]
    public void Quit_asks_the_host_to_end_after_the_frame()
    {
        var (host, _, services, _) = Services();
        services.Quit();
        Assert.True(host.QuitRequested);
    }

    /// <summary>
    /// The column layout of Linux's /proc/net/route, with tabs between the fields and one route per
    /// line.
    /// </summary>
    private const string RouteHeader = "Iface\tDestination\tGateway \tFlags\tRefCnt\tUse\tMetric\tMask\t\tMTU\tWindow\tIRTT\n";

    /// <summary>
    /// The first case holds a default route, destination 00000000, beside a subnet route. The
    /// others each lack something: the second has no zero destination, the third has flags 0002
    /// without the low bit that marks a route as up, the fourth is the loopback interface, and the
    /// last is a bare header.
    /// </summary>
    [Theory]
    [InlineData("eth0\t00000000\t0102A8C0\t0003\t0\t0\t100\t00000000\t0\t0\t0\neth0\t0002A8C0\t00000000\t0001\t0\t0\t100\t00FFFFFF\t0\t0\t0\n", true)]
    [InlineData("eth0\t0002A8C0\t00000000\t0001\t0\t0\t100\t00FFFFFF\t0\t0\t0\n", false)]
    [InlineData("eth0\t00000000\t0102A8C0\t0002\t0\t0\t100\t00000000\t0\t0\t0\n", false)]
    [InlineData("lo\t00000000\t00000000\t0001\t0\t0\t0\t00000000\t0\t0\t0\n", false)]
    [InlineData("", false)]
    public void A_default_route_that_is_up_counts_as_a_way_out(string rows, bool expected)
    {
        Assert.Equal(expected, DesktopAppServices.HasDefaultRoute(RouteHeader + rows));
        Assert.False(DesktopAppServices.HasDefaultRoute(null));
    }

    /// <summary>
    /// The offline flag outweighs the routing table, so the result does not depend on the network
    /// of the machine running the test.
    /// </summary>
    [Fact]
    public void Offline_means_unreachable_whatever_the_machine_says()
        => Assert.False(Services(offline: true).Services.IsInternetReachable);

    [Fact]
    public void The_device_id_is_a_stable_hash_that_hides_the_machine_id()
    {
        // The form is 64 lowercase hex digits, the length of a 256-bit hash. Changing the last
        // character of the input from a to b must give another id, and the same input must repeat
        // it.
        var a = DesktopAppServices.ComputeDeviceId("4c3d2e1f00aa");
        Assert.Matches("^[0-9a-f]{64}$", a);
        Assert.Equal(a, DesktopAppServices.ComputeDeviceId("4c3d2e1f00aa"));
        Assert.NotEqual(a, DesktopAppServices.ComputeDeviceId("4c3d2e1f00ab"));
        Assert.DoesNotContain("4c3d2e1f00aa", a);
        Assert.Matches("^[0-9a-f]{64}$", Services().Services.DeviceUniqueIdentifier);
    }

    /// <summary>
    /// Zero, negative, NaN and infinite times are no usable measurement and become one 60th of a
    /// second. Finite positive ones are capped, so 3.5 gives 0.1 while 0.02 passes unchanged.
    /// Infinity therefore does not end up at the cap.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f / 60f)]
    [InlineData(float.NaN, 1f / 60f)]
    [InlineData(-1f, 1f / 60f)]
    [InlineData(0.02f, 0.02f)]
    [InlineData(3.5f, 0.1f)]
    [InlineData(float.PositiveInfinity, 1f / 60f)]
    public void A_stalled_frame_advances_the_game_by_at_most_a_tenth_of_a_second(float measured, float expected)
        => Assert.Equal(expected, DesktopSession.ClampDelta(measured), 5);

    /// <summary>
    /// In "cM" the main camera wins although an enabled one comes before it; in "mc" the disabled
    /// main camera is passed over for index 1. An index of -1 stands for no camera, so PickCamera
    /// must return null.
    /// </summary>
    [Theory]
    // Cameras in scene order: M a live main camera, m a disabled main one, c an enabled other, x a disabled other.
    [InlineData("cM", 1)]
    [InlineData("Mc", 0)]
    [InlineData("mc", 1)]
    [InlineData("xc", 1)]
    [InlineData("cc", 0)]
    [InlineData("xm", -1)]
    [InlineData("", -1)]
    public void The_view_is_drawn_through_the_live_main_camera_else_the_first_enabled_one(string cameras, int picked)
    {
        var host = new GameHost();
        var made = new List<Camera>();
        host.Scenes.Register("Cameras", 0, ctx =>
        {
            // Capital M sets both IsMain and Enabled, small m sets IsMain alone, c is enabled
            // through the explicit test, and x gets neither.
            foreach (char k in cameras)
                made.Add(ctx.Create("Camera" + made.Count).AddComponent(new Camera { IsMain = char.ToLower(k) == 'm', Enabled = char.IsUpper(k) || k == 'c' }));
        });
        host.Scenes.LoadNow("Cameras");
        Assert.Same(picked < 0 ? null : made[picked], SceneRenderer.PickCamera(made));
    }

    [Fact]
    public void A_level_is_seen_through_the_players_camera()
    {
        // Component exceptions are rethrown so that a fault while the level loads or runs its
        // frame fails the test at its source.
        var host = new GameHost { RethrowComponentExceptions = true };
        Checkpoint.Game.GameBoot.Register(host);
        host.Scenes.LoadNow(Checkpoint.Game.GameBoot.GamePlayScene);
        host.RunFrame();
        var cameras = host.FindAll<Camera>(includeInactive: false);
        Assert.Same(host.Hooks.Player!.Camera, SceneRenderer.PickCamera(cameras));
        // With the player's camera off the window falls back to another one rather than drawing nothing.
        var preview = host.CreateObject("Other").AddComponent(new Camera());
        host.Hooks.Player.Camera.Enabled = false;
        Assert.Same(preview, SceneRenderer.PickCamera(host.FindAll<Camera>(includeInactive: false)));
    }

    /// <summary>
    /// While opening, the result is the time held to at most 1, so 3 gives 1. While closing it is
    /// the reverse, so time 0 gives 1. Other states give 0, and "OpenDoor" shows that the state
    /// name must match whole, not by its beginning.
    /// </summary>
    [Theory]
    [InlineData("Open", 0f, 0f)]
    [InlineData("Open", 1f, 1f)]
    [InlineData("Open", 3f, 1f)]
    [InlineData("Open", 0.5f, 0.5f)]
    [InlineData("OpenDoor", 0.5f, 0f)]
    [InlineData("Closing", 0f, 1f)]
    [InlineData("Closing", 1f, 0f)]
    [InlineData("Empty", 0.7f, 0f)]
    [InlineData("", 0.3f, 0f)]
    public void Door_opening_follows_the_rigs_door_states_and_their_normalized_time(string state, float time, float expected)
    {
        var rig = new PoseRig { OpenState = "Open", CloseState = "Closing" };
        Assert.Equal(expected, rig.DoorOpeningIn(state, time), 3);
    }

    [Fact]
    public void Walking_poses_swing_the_legs_without_touching_the_game_transforms()
    {
        var host = new GameHost();
        host.Scenes.Register("Pose", 0, ctx =>
        {
            var fig = ctx.Create("Driver");
            fig.AddComponent(new Animator()).AddState(new AnimatorStateDef("Idle"));
            // Object names mean nothing to the rig: the roles do.
            var legL = ctx.Create("Left", fig);
            legL.Transform.LocalPosition = new Vector3(-0.1f, 0.9f, 0);
            var legR = ctx.Create("Right", fig);
            legR.Transform.LocalPosition = new Vector3(0.1f, 0.9f, 0);
            var head = ctx.Create("Top", fig);
            head.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
            ctx.Create("LegL", fig).Transform.LocalPosition = new Vector3(-0.3f, 0.9f, 0);
            // The rig names the animator bools it listens to. They differ from the obvious "Walk",
            // which is set further down to prove that it has no effect here.
            fig.AddComponent(new PoseRig { WalkBool = "Stroll", SniffBool = "Sniff" })
                .Add(PoseRole.LegLeft, legL).Add(PoseRole.LegRight, legR).Add(PoseRole.Head, head);
        });
        host.Scenes.LoadNow("Pose");
        var fig = host.Scenes.ActiveScene!.FindByPath("/Driver")!;
        var animator = fig.GetComponent<Animator>()!;
        var rig = fig.GetComponent<PoseRig>()!;
        var legL = fig.Find("Left")!;
        var before = legL.Transform.LocalRotation;
        var poses = new ProceduralPoses();

        // Begin comes before each Pose to start a new set of deltas. The later checks, no leg
        // delta while sniffing and none at all with the animator off, would fail if those of an
        // earlier pose lingered.
        poses.Begin();
        poses.Pose(rig, gameTime: 0.15, deltaTime: 1f / 60f);
        Assert.False(poses.Any, "a standing figure is posed");

        animator.SetBool("Walk", true);
        poses.Begin();
        poses.Pose(rig, gameTime: 0.15, deltaTime: 1f / 60f);
        Assert.False(poses.Any, "a bool the rig does not name made the figure walk");

        animator.SetBool("Stroll", true);
        poses.Begin();
        // The game time is fixed because the swing depends on it: at a moment when the leg passes
        // through upright, the foot check below would fail.
        poses.Pose(rig, gameTime: 0.15, deltaTime: 1f / 60f);
        Assert.True(poses.Deltas.ContainsKey(legL) && poses.Deltas.ContainsKey(fig.Find("Right")!));
        Assert.False(poses.Deltas.ContainsKey(fig.Find("Top")!));
        Assert.False(poses.Deltas.ContainsKey(fig.Find("LegL")!), "a part outside the rig is posed by its name");
        // The swing lives in the deltas and in RenderWorld; writing it into the transform would
        // let a drawing effect leak into the game.
        Assert.Equal(before, legL.Transform.LocalRotation);
        // The hip stays where it is; the foot swings.
        var hip = Vector3.Transform(Vector3.Zero, poses.RenderWorld(legL));
        // The point lies 0.8 m below the hip in the leg's own space. The figure stands at the
        // origin, so an unswung foot has Z 0, and more than 0.1 m means a swing of over about 7
        // degrees.
        var foot = Vector3.Transform(new Vector3(0, -0.8f, 0), poses.RenderWorld(legL));
        Assert.Equal(legL.Transform.Position, hip);
        Assert.True(MathF.Abs(foot.Z) > 0.1f, $"foot at {foot}");

        animator.SetBool("Stroll", false);
        animator.SetBool("Sniff", true);
        poses.Begin();
        poses.Pose(rig, 0.15, 1f / 60f);
        Assert.True(poses.Deltas.ContainsKey(fig.Find("Top")!));
        Assert.False(poses.Deltas.ContainsKey(legL));

        // A switched-off animator holds the figure still.
        animator.Enabled = false;
        poses.Begin();
        poses.Pose(rig, 0.15, 1f / 60f);
        Assert.False(poses.Any);
    }

    // The lowest and highest drawn point of a part's own mesh, world space, as the window poses it.
    private static (float Low, float High) Drawn(ProceduralPoses poses, SceneObject part)
    {
        // RenderWorld includes the pose, so one part can be measured standing and sitting from two
        // ProceduralPoses. The part needs a MeshFilter with a mesh; one without vertices would
        // return the two starting extremes.
        var world = poses.RenderWorld(part);
        float low = float.MaxValue, high = float.MinValue;
        foreach (var v in part.GetComponent<MeshFilter>()!.SharedMesh!.Vertices)
        {
            float y = Vector3.Transform(v, world).Y;
            low = MathF.Min(low, y);
            high = MathF.Max(high, y);
        }
        return (low, high);
    }

    [Fact]
    public void A_sitting_dog_folds_its_hind_legs_under_a_rump_on_the_ground_and_keeps_every_part_joined()
    {
        // Level 1's first car: the dog finds something and sits where it barks.
        var run = new Checkpoint.Tests.Interface.LevelScript();
        // The script plays the real level, so the pose is judged on the game's own dog and rig.
        // The closing "until" matters: before IsSitting is true, the pose measured below would not
        // be the sitting one.
        run.Do("""
            pref set CurrentLevel 1
            pref set CompletedLevelForMode_1 1
            scene GamePlay
            include _register.scn
            include _barrier.scn
            teleport GameManager.NearLeftDoorParticle
            include _document.scn
            teleport tag:NearDogParticle
            look GameManager.Dog
            press RaycastFromCamera.DogBtn
            until GameManager.Dog.component:PoseRig.IsSitting == true within 90
            """);
        var dog = Checkpoint.Game.GameManager.Instance!.Dog;
        var rig = dog.GetComponent<PoseRig>()!;
        // Heights below are taken relative to the dog's root, so the test does not depend on where
        // in the level it sits.
        float ground = dog.Transform.Position.Y;
        // The hocks hang under the thighs, not directly under the dog, so a name not found on the
        // dog is looked for in LegBL and then in LegBR.
        SceneObject Part(string name) => dog.Find(name) ?? dog.Find("LegBL")!.Find(name) ?? dog.Find("LegBR")!.Find(name)!;
        var body = Part("Body");
        // Begin without Pose leaves this one with no deltas, so it draws the dog at its plain
        // transforms and serves as the baseline.
        var standing = new ProceduralPoses();
        standing.Begin();
        var sitting = new ProceduralPoses();
        sitting.Begin();
        sitting.Pose(rig, gameTime: 0.2, deltaTime: 1f / 60f);

        var rumpStanding = Drawn(standing, body).Low;
        var rump = Drawn(sitting, body).Low;
        // Both limits are needed: a low rump alone could belong to a short dog, and a drop alone
        // could stop in mid-air. Standing at 0.40 m and sitting at 0.10 m would pass, with a drop
        // of 0.30.
        Assert.True(rump - ground < 0.13f && rumpStanding - rump > 0.2f, $"the rump sits {rump - ground:0.00} m above the ground (standing {rumpStanding - ground:0.00})");
        foreach (var side in new[] { "BL", "BR" })
        {
            var thigh = Part("Leg" + side);
            var hock = Part("Hock" + side);
            // As a child of the thigh, the hock is carried along when the thigh folds, and its
            // origin is the knee measured below.
            Assert.Same(thigh, hock.Parent);
            Assert.True(Drawn(standing, hock).High - ground > 0.2f, "a standing hind leg stands on its hock");
            foreach (var leg in new[] { thigh, hock })
            {
                var (low, high) = Drawn(sitting, leg);
                Assert.True(low - ground > -0.02f, $"{leg.Name} reaches {low - ground:0.00} m into the ground");
                Assert.True(high - ground < 0.21f, $"{leg.Name} stands up to {high - ground:0.00} m: the leg is not folded");
            }
            // The knee swings forward of the hip, the hock back under the thigh.
            var hip = Vector3.Transform(Vector3.Zero, sitting.RenderWorld(thigh));
            var knee = Vector3.Transform(Vector3.Zero, sitting.RenderWorld(hock));
            var forward = Vector3.Transform(Vector3.UnitZ, dog.Transform.Rotation);
            // The dot product gives the knee's distance ahead of the hip along the dog's own
            // forward axis, whichever way the dog faces in the level.
            Assert.True(Vector3.Dot(knee - hip, forward) > 0.12f, "the thigh does not fold forward");
        }

        // Every part stays joined to the body: what hangs beside it (hips, head, tail) moves as the body's own point
        // there does, and the forelegs, which stay, meet the body where they did.
        foreach (var name in new[] { "LegBL", "LegBR", "Head", "Tail", "LegFL", "LegFR" })
        {
            var part = Part(name);
            var joint = part.Transform.Position;
            // The joint's unposed world position is taken into the body's space, then out again
            // through the body's sitting matrix. That gives the place to which the body carries
            // the point, and the posed part's origin must lie within 1 cm of it.
            Matrix4x4.Invert(body.Transform.LocalToWorld, out var toBody);
            var onBody = Vector3.Transform(Vector3.Transform(joint, toBody), sitting.RenderWorld(body));
            var posed = Vector3.Transform(Vector3.Zero, sitting.RenderWorld(part));
            Assert.True(Vector3.Distance(onBody, posed) < 0.01f, $"the {name} comes off the body by {Vector3.Distance(onBody, posed):0.000} m");
        }
        Assert.True(Drawn(sitting, Part("LegFL")).Low - ground < 0.02f, "the forelegs leave the ground");
        Assert.True(Drawn(sitting, Part("Tail")).Low - ground > -0.02f, "the tail goes into the ground");
    }

    [Fact]
    public void Triangles_of_either_winding_come_out_facing_the_same_way()
    {
        using var cache = new MeshCache();
        foreach (var mesh in new[] { MeshFactory.Box(1, 1, 1), MeshFactory.Plane(2, 2), MeshFactory.Cylinder(0.5f, 1f), MeshFactory.Sphere(0.5f) })
        {
            var s = cache.Submesh(mesh, cache.Get(mesh), 0);
            int agreeing = 0, total = 0;
            for (int i = 0; i < s.Indices.Length; i += 3)
            {
                Vector3 a = s.Positions[s.Indices[i]], b = s.Positions[s.Indices[i + 1]], c = s.Positions[s.Indices[i + 2]];
                var face = Vector3.Cross(b - a, c - a);
                // A triangle with almost no area has no dependable direction, so it is left out of
                // both counts.
                if (face.LengthSquared() < 1e-10f) continue;
                var n = s.Normals[s.Indices[i]] + s.Normals[s.Indices[i + 1]] + s.Normals[s.Indices[i + 2]];
                total++;
                // The cross product must point against the vertex normals, which is the winding
                // the cache is expected to produce. With corners (0,0,0), (1,0,0), (0,1,0) the
                // cross is +Z, so the triangle agrees if its normals point to -Z. Just the sign
                // counts, so neither vector is normalised.
                if (Vector3.Dot(face, n) < 0) agreeing++;
            }
            // A positive total keeps the test from passing when every triangle was skipped.
            Assert.True(total > 0 && agreeing == total, $"{mesh.Name}: {agreeing} of {total} triangles face the front");
        }
    }

    [Fact]
    public void A_changed_mesh_is_prepared_again_and_an_unchanged_one_is_not()
    {
        using var cache = new MeshCache();
        var mesh = MeshFactory.Box(1, 1, 1);
        var first = cache.Get(mesh);
        Assert.Same(first, cache.Get(mesh));
        // Assigning the array is enough for the cache to notice. The unit box reaches 0.5 from its
        // centre, so doubled it reaches 1, the Max expected below.
        mesh.Vertices = Array.ConvertAll(mesh.Vertices, v => v * 2f);
        var second = cache.Get(mesh);
        Assert.NotSame(first, second);
        Assert.Equal(new Vector3(1, 1, 1), second.Max);
    }

    [Fact]
    public void A_mesh_an_outline_prepares_keeps_what_was_made_of_it_and_a_change_of_its_shape_does_not()
    {
        using var cache = new MeshCache();
        var mesh = MeshFactory.Box(1, 1, 1);
        var all = mesh.Triangles;
        mesh.SubMeshCount = 2;
        // Eighteen indices are six triangles; the remainder goes to the second submesh, so the two
        // together hold each triangle once.
        mesh.SetTriangles(all[..18], 0);
        mesh.SetTriangles(all[18..], 1);
        var data = cache.Get(mesh);
        var first = cache.Submesh(mesh, data, 0);
        var second = cache.Submesh(mesh, data, 1);

        // What an outline does at its creation: smooth normals in a UV channel, a submesh of every triangle after the rest.
        mesh.SetUVs(3, new Vector3[mesh.VertexCount]);
        mesh.SubMeshCount++;
        mesh.SetTriangles(all, 2);
        // The counter is read after the mesh was edited, so it covers Get alone, and being per
        // thread it ignores work done elsewhere. Get has to accept the added channel and submesh
        // without allocating.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var kept = cache.Get(mesh);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(data, kept);
        // The same data object now reports three submeshes, so it was brought up to date in place.
        // The two already prepared stay the same instances, and the third can be fetched with the
        // full index list.
        Assert.Equal(3, kept.SubmeshCount);
        Assert.Same(first, cache.Submesh(mesh, kept, 0));
        Assert.Same(second, cache.Submesh(mesh, kept, 1));
        Assert.Equal(all.Length, cache.Submesh(mesh, kept, 2).Indices.Length);

        // New triangles in a submesh already made, a submesh taken away, or data changed in place: made anew.
        mesh.SetTriangles(all[..6], 0);
        var remade = cache.Get(mesh);
        Assert.NotSame(kept, remade);
        Assert.Equal(6, cache.Submesh(mesh, remade, 0).Indices.Length);
        mesh.SubMeshCount = 2;
        var fewer = cache.Get(mesh);
        Assert.NotSame(remade, fewer);
        Assert.Equal(2, fewer.SubmeshCount);
        mesh.Vertices[0] *= 3f;
        // Writing to an element does not go through the Vertices setter, so the mesh has to be
        // told of the change.
        mesh.MarkChanged();
        Assert.NotSame(fewer, cache.Get(mesh));
    }

    [Fact]
    public void An_outline_covers_each_triangle_once_even_with_the_extra_whole_mesh_submesh()
    {
        var mesh = MeshFactory.Box(1, 1, 1);
        var all = mesh.Triangles;
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(all[..18], 0);
        mesh.SetTriangles(all[18..], 1);
        Assert.Equal(all, MeshCache.OutlineTriangles(mesh));
        // Submesh 2 repeats the triangles of the first two. Joining all three would list each
        // triangle twice, so the outline must still come to the same indices as before.
        mesh.SetTriangles(all, 2);
        Assert.Equal(all, MeshCache.OutlineTriangles(mesh));
    }

    [Fact]
    public void Every_registered_sound_has_a_recipe_that_is_synthesised_audible_and_within_range()
    {
        var registry = Checkpoint.Game.ServiceObjects.GameSounds();
        // Names and order are both compared, so adding, renaming or moving a registered sound
        // means changing this list as well.
        Assert.Equal(new[]
        {
            "Click", "MainMenu", "GamePlay", "DogSmell", "DogBark", "CheckPoint", "BarrierMotor", "DoorOpen", "DoorClose", "MatchChime", "MismatchBuzz", "ScannerHum", "ScannerAlarm", "ScannerClear", "AcceptStamp", "RejectBuzzer", "Citation", "Coins", "LevelComplete", "UiHover", "Footstep",
        }, registry.Select(s => s.name));
        foreach (var sound in registry)
        {
            Assert.True(sound.clip?.Recipe != null, $"{sound.name} has no recipe: it would play as the blip");
            Assert.Equal(sound.name, sound.clip.Name);
        }
        // A clip without a recipe still makes a sound.
        foreach (var (name, recipe) in registry.Select(s => (s.name, s.clip!.Recipe)).Append(("no recipe", null)))
        {
            var samples = SoundSynth.Make(recipe);
            float peak = samples.Max(MathF.Abs);
            // A 50th of the sample rate is 20 milliseconds of sound.
            Assert.True(samples.Length > SoundSynth.SampleRate / 50, $"{name} is too short");
            // Samples beyond 1 would not fit the 16-bit range once written as a wave file.
            Assert.True(peak is >= 0.05f and <= 1f, $"{name} peaks at {peak}: too soft or clipping");
        }
        Assert.Equal(16f, SoundSynth.Make(Checkpoint.Game.SoundRecipes.MainMenu).Length / (float)SoundSynth.SampleRate, 2);
        Assert.Equal(16f, SoundSynth.Make(Checkpoint.Game.SoundRecipes.GamePlay).Length / (float)SoundSynth.SampleRate, 2);
        var wav = SoundSynth.ToWav(new float[] { 0f, 1f, -1f });
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The header takes 44 bytes and the three samples two bytes each. The second sample
        // therefore starts at 46, where 1.0 must have become 32767.
        Assert.Equal(44 + 6, wav.Length);
        Assert.Equal(32767, BitConverter.ToInt16(wav, 46));
        // Making a recipe twice must give identical samples, so any noise in it has to be
        // repeatable.
        Assert.Equal(SoundSynth.Make(Checkpoint.Game.SoundRecipes.DogBark), SoundSynth.Make(Checkpoint.Game.SoundRecipes.DogBark));
    }

    [Fact]
    public void A_new_sound_is_a_recipe_its_strikes_land_where_it_says_and_a_loop_wraps_its_tail()
    {
        // A door knock and a coin: timbres struck at times, nothing the synthesiser knows by name.
        var knock = new SoundRecipe(0.5f, new[] { new SoundStrike(SoundTimbre.Tick, 0.1f, 0.05f, 300f, 1f, Decay: 80f), new SoundStrike(SoundTimbre.Tick, 0.3f, 0.05f, 300f, 1f, Decay: 80f) });
        var samples = SoundSynth.Make(knock);
        int At(float seconds) => (int)(seconds * SoundSynth.SampleRate);
        float Loudest(int from, int to) => samples[from..to].Max(MathF.Abs);
        Assert.Equal(0f, Loudest(0, At(0.1f)));
        Assert.True(Loudest(At(0.1f), At(0.15f)) > 0.2f);
        // The first strike runs from 0.1 to 0.15 s. The check starts at 0.16 to stay clear of its
        // end and demands exact silence until the second strike at 0.3.
        Assert.Equal(0f, Loudest(At(0.16f), At(0.3f)));
        Assert.True(Loudest(At(0.3f), At(0.35f)) > 0.2f);

        // A note near the end of a loop rings on at its start; a one-shot cuts it.
        var note = new SoundStrike(SoundTimbre.Sine, 0.9f, 0.2f, 440f, 0.5f, Decay: 1f);
        // The note starts at 0.9 s and lasts 0.2 s, so its last 0.1 s falls beyond the one-second
        // recipe. Wrapped, that tail lands in the first 0.1 s of the loop, where the one-shot must
        // be exactly silent.
        var loop = SoundSynth.Make(new SoundRecipe(1f, new[] { note }, wraps: true));
        var once = SoundSynth.Make(new SoundRecipe(1f, new[] { note }));
        Assert.True(loop[..At(0.2f)].Max(MathF.Abs) > 0.1f);
        Assert.Equal(0f, once[..At(0.2f)].Max(MathF.Abs));
        // A given peak sets the loudest sample of the finished sound, here 0.8 to three decimals.
        Assert.Equal(0.8f, SoundSynth.Make(new SoundRecipe(1f, new[] { note }, peak: 0.8f)).Max(MathF.Abs), 3);
    }
}
