using System.Numerics;
using Checkpoint.Game.Scenes;
using Checkpoint.Host;

namespace Checkpoint.Tests.Content;

/// <summary>A player's capsule walks the officer's rounds through the built site, with a car in the bay.</summary>
public class WalkRouteTests
{
    private sealed class TagLog : Component
    {
        public readonly HashSet<string> Entered = new();
        protected override void OnTriggerEnter(Collider other) => Entered.Add(other.Object.Tag);
    }

    private static (CharacterController Body, TagLog Log) Capsule(SiteFixture f, Vector3 at)
    {
        var o = f.Host.CreateObject("Officer");
        o.Transform.Position = at + new Vector3(0, 0.05f, 0);
        var cc = o.AddComponent(new CharacterController());
        var log = o.AddComponent(new TagLog());
        f.Host.RunFrame();
        return (cc, log);
    }

    /// <summary>Walks straight to each point in turn; fails if a wall or a prop stops the capsule short.</summary>
    private static void Walk(SiteFixture f, CharacterController body, params Vector3[] points)
    {
        foreach (var target in points)
        {
            for (int i = 0; i < 4000; i++)
            {
                var to = target - body.Transform.Position; to.Y = 0;
                if (to.Length() < 0.15f) break;
                body.Move(Vector3.Normalize(to) * MathF.Min(0.08f, to.Length()) + new Vector3(0, -0.04f, 0));
                f.Host.RunFrame();
            }
            var left = target - body.Transform.Position; left.Y = 0;
            Assert.True(left.Length() < 0.3f, $"stopped at {body.Transform.Position} on the way to {target}");
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    [InlineData(4, 3)]
    public void The_officer_walks_every_round_and_each_marker_notices_him(int level, int car)
    {
        var f = new SiteFixture();
        f.ParkInBay(level, car);
        var s = f.Site;
        foreach (var m in new[] { s.NearCarParticle, s.NearDogParticle, s.NearScanParticle, s.NearLeftDoorParticle, s.NearBackParticle, s.NearBackRightParticle })
            m.SetActive(true);
        var (body, log) = Capsule(f, SiteLayout.PlayerStart);

        // Registration, then the barrier control along the trail.
        Walk(f, body, new Vector3(-12.2f, 0, -10.5f), SiteLayout.Register);
        Walk(f, body, new Vector3(-10.9f, 0, -2.2f), new Vector3(-7.2f, 0, -1.5f), SiteLayout.BarrierMarker);
        Assert.Contains("Rejister", log.Entered);
        Assert.Contains("OpenPartilce", log.Entered);

        // Through the opened barrier line to the car, the scanner, the dog, the far door and the back.
        Walk(f, body, new Vector3(-5.4f, 0, 2f), new Vector3(-5.4f, 0, 12f), SiteLayout.NearCar);
        Walk(f, body, SiteLayout.NearScan);
        // Round the back of the bay to the dog's side, then up to the far door.
        Walk(f, body, new Vector3(-5.4f, 0, 12f), new Vector3(-2.5f, 0, 10.2f), new Vector3(3.2f, 0, 11.0f), SiteLayout.NearDog);
        Walk(f, body, SiteLayout.NearLeftDoor);
        Walk(f, body, new Vector3(3.2f, 0, 11.5f), SiteLayout.NearBackRight);
        Walk(f, body, new Vector3(-2.5f, 0, 11.2f), SiteLayout.NearBack);
        Walk(f, body, new Vector3(-3.6f, 0, 16f), SiteLayout.PlayerPos);
        foreach (var tag in new[] { "NearCarParticle", "NearScanParticle", "NearDogParticle", "NearLeftDoorParticle", "NearBackParticle", "NearBackRightParticle" })
            Assert.Contains(tag, log.Entered);
    }
}
