/*
 * Drives a headless game by scenario scripts through five cars and checks that each one shows its
 * own registration on its plates. The start script goes from the main menu into a shift; each
 * round then inspects the car at the post and runs a second script that rejects it and waits for
 * the next. The same host and runner serve all the scripts, so the game's state carries over from
 * one script to the next.
 */
using Checkpoint.Game;
using Checkpoint.Game.Scenes;
using Checkpoint.Game.Scenes.Models;
using Checkpoint.Host;
using Checkpoint.Tests.Recording;

namespace Checkpoint.Tests.Shift;

/// <summary>The pool cars of a shift are reused for every generated car: each must show that car's registration.</summary>
public class ShiftPlateTests
{
    private const string Start = """
        scene MainMenu
        frames 2
        press button:MainMenuEventListner.OnClickPlayButton
        frames 2
        press button:ShiftSetupPanel.SetKind(0)
        press button:ShiftSetupPanel.SetDifficulty(1)
        include _shift_code715.scn
        """;

    [Fact]
    public void Every_car_of_a_shift_wears_its_own_registration_on_its_plates()
    {
        var host = new GameHost();
        var output = new StringWriter();
        var seen = new CaptureSink();
        host.Log.AddSink(seen);
        host.Log.AddSink(new ConsoleSink(output));
        GameBoot.Boot(host);
        var runner = new ScenarioRunner(new HeadlessFrameDriver(host), output, seen);
        Run(runner, output, Start);

        // Five cars on a pool of four: at least one pool car comes back with another car's registration.
        var shown = new HashSet<string>();
        var pools = new List<int>();
        for (int n = 1; n <= 5; n++)
        {
            var shift = ShiftManager.Instance!;
            // Read afresh each round, because the script at the end of the loop has brought up
            // another car.
            var car = shift.Car!;
            var pool = shift.Pool[shift.PoolIndex];
            pools.Add(shift.PoolIndex);
            var plates = pool.Root.Find("Plates")!;
            Assert.Equal(car.Plate, plates.GetComponent<NumberPlate>()!.Registration);
            var mesh = plates.GetComponent<MeshFilter>()!.SharedMesh!;
            // Builds the expected lettering anew from the car's plate and the pool car's shape, so
            // a mesh left over from the previous car fails even if the Registration text was
            // updated.
            var lettering = CarModels.PlateLettering(CarBuilder.ShapeOf(pool.Style), car.Plate);
            Assert.Equal(lettering.Vertices, mesh.Vertices);
            Assert.Equal(lettering.Triangles, mesh.Triangles);
            shown.Add(car.Plate);
            Run(runner, output, $"""
                include _shift_car.scn
                press button:ShiftManager.RejectCar
                until ShiftManager.CarsSeen == {n + 1} within 15
                """);
        }
        Assert.Equal(5, shown.Count);
        // Fewer distinct indexes than rounds means one pool car came back, without which the test
        // would prove nothing about reuse.
        Assert.True(pools.Distinct().Count() < pools.Count, "no pool car was reused: " + string.Join(",", pools));
    }

    private static void Run(ScenarioRunner runner, StringWriter output, string text)
    {
        // Parse errors are checked before the run, so a mistake in the script is reported as such
        // and not as a failed scenario.
        var script = ScenarioScript.Parse(text, Path.Combine(Replays.Scenarios, "plates.scn"), File.ReadAllText);
        Assert.True(script.IsValid, string.Join('\n', script.Errors));
        Assert.True(runner.Run(script) == ScenarioRunner.ExitPassed, output.ToString());
    }
}
