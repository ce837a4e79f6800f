using System.Numerics;
using Checkpoint.Game;
using Checkpoint.Game.Scenes;
using Checkpoint.Host;

namespace Checkpoint.Tests.Content;

/// <summary>
/// The objective bar and the status line keep clear of the guidance arrows: from every place the player is
/// led to, looking at the parked car, no marker's arrow appears under either of them.
/// </summary>
public class GuidanceLayoutTests
{
    private const float Fov = 60f;

    /// <summary>Where a world point shows in the 1280x720 reference frame for an eye looking at a target, or null behind it.</summary>
    private static Vector2? Project(Vector3 eye, Vector3 target, Vector3 point)
    {
        var forward = Vector3.Normalize(target - eye);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        var d = point - eye;
        float z = Vector3.Dot(d, forward);
        if (z < 0.3f) return null;
        float tan = MathF.Tan(Fov * 0.5f * MathUtil.Deg2Rad);
        float x = Vector3.Dot(d, right) / z / (tan * 16f / 9f);
        float y = Vector3.Dot(d, up) / z / tan;
        if (MathF.Abs(x) > 1f || MathF.Abs(y) > 1f) return null;
        return new Vector2(640f + x * 640f, 360f - y * 360f);
    }

    [Fact]
    public void No_guidance_arrow_is_drawn_under_the_objective_or_the_status_line()
    {
        var f = new SiteFixture();
        var s = f.Site;
        var status = f.Ui.Guidance.StatusPanel.GetComponent<UiRect>()!.ReferenceRect;
        // The objective, and the status line in both its places (looking around, and above a touch player's buttons).
        var bars = new[]
        {
            f.Ui.ObjectivePannel.GetComponent<UiRect>()!.ReferenceRect,
            (status.X, Checkpoint.Game.StatusLine.TopLooking, status.W, status.H),
            (status.X, Checkpoint.Game.StatusLine.TopTouch, status.W, status.H),
        };
        var markers = new[] { s.BarrierParticle, s.NearCarParticle, s.NearDogParticle, s.NearScanParticle, s.NearLeftDoorParticle, s.NearBackParticle, s.NearBackRightParticle };
        var stands = new[] { SiteLayout.BarrierMarker, SiteLayout.PlayerPos, SiteLayout.NearCar, SiteLayout.NearLeftDoor, SiteLayout.NearBack, SiteLayout.NearBackRight, SiteLayout.NearScan, SiteLayout.NearDog };
        var car = SiteLayout.BayCar + new Vector3(0, 0.8f, 0);
        var hits = new List<string>();
        foreach (var stand in stands)
        {
            var eye = stand + new Vector3(0, PlayerRigBuilderEye, 0);
            foreach (var m in markers)
            {
                var at = m.Transform.Position;
                if (Vector3.Distance(at, stand) < 0.5f) continue;
                // The arrow, bobbing, spans these heights over its marker.
                var beacon = m.GetComponent<Beacon>()!;
                float low = beacon.ArrowHeight - beacon.BobHeight + 0.06f, high = beacon.ArrowHeight + beacon.BobHeight + 0.62f;
                for (float h = low; h <= high + 1e-3f; h += (high - low) / 6f)
                {
                    if (Project(eye, car, at + new Vector3(0, h, 0)) is not { } p) continue;
                    foreach (var (x, y, w, hh) in bars)
                        if (p.X >= x && p.X <= x + w && p.Y >= y && p.Y <= y + hh)
                            hits.Add($"{m.Name} seen from {stand} at {p.X:0},{p.Y:0}");
                }
            }
        }
        Assert.True(hits.Count == 0, string.Join("\n", hits.Distinct()));
    }

    [Fact]
    public void A_marker_arrow_shrinks_away_as_the_player_comes_near_and_is_gone_beside_it()
    {
        var beacon = new SiteFixture().Site.NearCarParticle.GetComponent<Beacon>()!;
        Assert.Equal(1f, beacon.ScaleFor(6f));
        Assert.Equal(1f, beacon.ScaleFor(beacon.ShrinkFrom));
        float mid = beacon.ScaleFor((beacon.ShrinkFrom + beacon.GoneWithin) / 2f);
        Assert.InRange(mid, 0.4f, 0.6f);
        Assert.Equal(0f, beacon.ScaleFor(beacon.GoneWithin));
        Assert.Equal(0f, beacon.ScaleFor(0.3f));
        // Gone well before the eye is inside the marker's volume (0.8 m from its middle), where it would fill the view.
        Assert.True(beacon.GoneWithin > 0.8f);
    }

    private const float PlayerRigBuilderEye = Checkpoint.Game.PlayerRigBuilder.EyeHeight;
}
