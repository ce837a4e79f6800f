/*
 * Checks that StateDigest.Compute gives equal text for hosts in equal states and different text
 * once one part of the state differs. World builds the same small host on each call, Changes lists
 * one mutation per row, and the theory applies that mutation to one of two such hosts. The last
 * test reads the digest through a scenario script, which must agree with the direct call.
 */
using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Tests.Recording;

public class StateDigestTests
{
    /// <summary>Two objects in a scene, one under the other, and a survivor; a store with one key.</summary>
    private static GameHost World()
    {
        var host = new GameHost();
        host.Scenes.Register("World", 0, ctx =>
        {
            var car = ctx.Create("Car");
            car.Transform.Position = new Vector3(1, 0, 2);
            var door = ctx.Create("Door", car);
            door.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
            door.Tag = "DriverDoor";
        });
        host.Scenes.LoadNow("World");
        host.KeepAcrossSceneLoads(host.CreateObject("Service"));
        host.Store.SetInt("TotalCoins", 1000);
        return host;
    }

    private static SceneObject Door(GameHost h) => h.Scenes.ActiveScene!.FindByPath("/Car/Door")!;

    /// <summary>
    /// The first row moves only Car: the door keeps its local (0.5, 0, 0), but its world z goes
    /// from 2 to 2.001. The last row stores 0, which is also what an absent key reads as, so the
    /// digest has to tell a present key from a missing one.
    /// </summary>
    public static TheoryData<string, Action<GameHost>> Changes() => new()
    {
        { "a moved parent moves its child's world position", h => h.Scenes.ActiveScene!.Roots[0].Transform.Position += new Vector3(0, 0, 1e-3f) },
        { "a turn", h => Door(h).Transform.EulerAngles = new Vector3(0, 90, 0) },
        { "an object switched off", h => Door(h).SetActive(false) },
        { "a tag", h => Door(h).Tag = SceneObject.Untagged },
        { "a survivor's place", h => h.PersistentRoots[0].Transform.Position = Vector3.One },
        { "the time scale", h => h.Clock.TimeScale = 0f },
        { "a stored value", h => h.Store.SetInt("TotalCoins", 1001) },
        { "a stored key more", h => h.Store.SetInt("CurrentLevel", 0) },
    };

    [Theory, MemberData(nameof(Changes))]
    public void Equal_states_have_equal_digests_and_each_part_of_the_state_changes_it(string what, Action<GameHost> change)
    {
        var a = World();
        var b = World();
        // Unless the two builds agree first, the inequality below would prove nothing about the
        // change.
        Assert.Equal(StateDigest.Compute(a), StateDigest.Compute(b));
        change(b);
        Assert.True(StateDigest.Compute(a) != StateDigest.Compute(b), what + " leaves the digest as it was");
    }

    [Fact]
    public void A_script_prints_the_digest_and_checks_it()
    {
        var host = World();
        string digest = StateDigest.Compute(host);
        Assert.Matches("^[0-9a-f]{16}$", digest);
        var output = new StringWriter();
        var script = ScenarioScript.Parse($"print digest\nexpect digest == {digest}\nexpect digest != {digest}\n");
        Assert.Equal(1, new ScenarioRunner(new HeadlessFrameDriver(host), output).Run(script));
        Assert.Contains($"digest = {digest}", output.ToString());
        Assert.Contains($"FAIL line 3: expect digest != {digest}: expected != \"{digest}\", found \"{digest}\"", output.ToString());
    }
}
