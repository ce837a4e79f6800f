using System.Numerics;
using Checkpoint.Game;
using Checkpoint.Game.Scenes;
using Checkpoint.Host;
using Checkpoint.Tests.Interface;

namespace Checkpoint.Tests.Shift;

/// <summary>
/// Plays a shift the way a player walks it: through the keys, on foot between the stations (no teleports), at
/// walking or running pace, and notes how long each leg of a car took in game seconds. A decisive player reads
/// the document and decides; a thorough one also sends the dog, has the driver scanned and opens every opening.
/// It knows each car's truth, so it marks the lines that differ and judges right.
/// </summary>
public sealed class ShiftBot
{
    private const float Step = 1f / 60f;
    private readonly LevelScript _s;
    private readonly bool _run;
    private readonly bool _thorough;
    private readonly float _readSeconds;

    /// <summary>Game seconds of each leg, summed over the cars, by the leg's name.</summary>
    public readonly Dictionary<string, float> Legs = new();
    /// <summary>Game seconds from the verdict of one car to the verdict of the next.</summary>
    public readonly List<float> CarSeconds = new();

    public ShiftBot(LevelScript script, bool run, bool thorough, float readSeconds)
    {
        _s = script;
        _run = run;
        _thorough = thorough;
        _readSeconds = readSeconds;
    }

    /// <summary>A Timed Standard shift on a typed code, from the menu through its Start, as the player starts one.</summary>
    public static LevelScript StartShift(string code = "0000PB")
    {
        var s = new LevelScript();
        s.Do("""
            scene MainMenu
            frames 2
            press button:MainMenuEventListner.OnClickPlayButton
            frames 2
            press button:ShiftSetupPanel.SetKind(0)
            press button:ShiftSetupPanel.SetDifficulty(1)
            press button:ShiftSetupPanel.TypeCode
            """);
        foreach (char c in code) s.Do("key " + (char.IsDigit(c) ? "Alpha" + c : c.ToString()) + " tap");
        s.Do("""
            frames 2
            press button:ShiftSetupPanel.StartShift
            until scene == GamePlay within 10
            frames 2
            """);
        return s;
    }

    private GameHost Host => _s.Host;
    private static ShiftManager Shift => ShiftManager.Instance!;
    private static LevelManager Level => LevelManager.Instance!;
    private static GameManager Game => GameManager.Instance!;
    private IScenarioPlayer Player => Host.Hooks.Player!;
    private Vector3 At => Player.Body.Transform.Position;
    private float Now => Shift.Elapsed;
    private bool Over => Shift.Over;

    private void Frame() => Host.RunFrame(Step);

    private void Leg(string name, float since) => Legs[name] = Legs.GetValueOrDefault(name) + (Now - since);

    /// <summary>Plays until the shift is over or <paramref name="cars"/> have been judged; returns the cars judged.</summary>
    public int Play(int cars = int.MaxValue)
    {
        float last = Now;
        while (!Over && Shift.Score.Outcomes.Count < cars)
        {
            if (!PlayCar()) break;
            CarSeconds.Add(Now - last);
            last = Now;
        }
        Host.Input.SetKey(KeyCode.W, false);
        Host.Input.SetKey(KeyCode.LeftShift, false);
        return Shift.Score.Outcomes.Count;
    }

    private bool PlayCar()
    {
        int judged = Shift.Score.Outcomes.Count;
        float t = Now;
        // To the control post, then wait for the car at the barrier.
        Walk(ControlRoute());
        Leg("walk to the post", t);
        t = Now;
        if (!WaitFor(() => Level.Open.ActiveSelf)) return false;
        Leg("wait for the car at the barrier", t);
        var car = Shift.Car!;
        t = Now;
        _s.Do("look LevelManager.Open\nkey E tap");
        Walk(BayRoute());
        Leg("walk to the driver", t);
        t = Now;
        if (!WaitFor(() => Level.GetSplineMove.AtEnd && Level.InCarDriver.Tag == Tags.Document)) return false;
        Leg("wait for the car in the bay", t);
        t = Now;
        _s.Do("look LevelManager.InCarDriver\nkey E tap\nframes 1\nexpect UiManager.IdentityPannel.active == true");
        Run(_readSeconds);
        for (int line = 1; line <= 11; line++)
            if (car.LineDiffers((DocumentLine)(line - 1))) _s.Do(line == 11 ? "press button:ShiftManager.ToggleLine(11)" : "key " + (line == 10 ? "Alpha0" : "Alpha" + line) + " tap");
        _s.Do("key Escape tap\nframes 1");
        Leg("read the document", t);
        if (_thorough) Checks(car);
        if (Over) return false;
        t = Now;
        // After a whole search the sheet comes by itself, as on a level.
        if (_thorough) WaitFor(() => Shift.Deciding, 2f);
        if (!Shift.Deciding) _s.Do("key Q tap\nframes 1");
        if (!Shift.Ui.Sheet.ActiveSelf)
        {
            var ui = UiManager.Instance!;
            throw new InvalidOperationException($"No sheet at {Now:F1} s: deciding {Shift.Deciding}, can decide {Shift.CanDecide}, decided {Shift.Decided}, fade {ui.FadePannel.ActiveInHierarchy}, document {ui.IdentityPannel.ActiveInHierarchy}, opened {Shift.Opened.Count}");
        }
        Run(1.5f);
        _s.Do(car.TrueVerdict == Verdict.Accept ? "press button:ShiftManager.AcceptCar" : "press button:ShiftManager.RejectCar");
        Leg("decide", t);
        return Shift.Score.Outcomes.Count == judged + 1;
    }

    // Dog first (it works while the driver is scanned), then the scan, the search meanwhile, the driver's door last.
    private void Checks(ShiftCar car)
    {
        float t = Now;
        Walk(new[] { new Vector3(-2.7f, 0, 12.3f), new Vector3(2.8f, 0, 12.3f), SiteLayout.NearDog });
        _s.Do("look GameManager.Dog\nkey E tap\nframes 1");
        Leg("send the dog", t);
        t = Now;
        Walk(new[] { new Vector3(2.8f, 0, 12.3f), new Vector3(-2.7f, 0, 12.3f), SiteLayout.NearCar });
        Must(WaitFor(() => Level.InCarDriver.Tag == Tags.Scan), "the driver asked to the scanner");
        _s.Do("look LevelManager.InCarDriver\nkey E tap");
        Walk(new[] { SiteLayout.NearScan });
        Must(WaitFor(() => Game.ScanDoor.Tag == Tags.Scanning || Level.ScanDoor.Tag == Tags.Scanning), "the driver in the scanner");
        _s.Do("look GameManager.ScanDoor\nkey E tap");
        Leg("scan the driver", t);
        t = Now;
        // The passenger side and the back while the driver walks back.
        var r = CarProperties.Instance!;
        foreach (var (opening, part, stand) in Openings(car, r))
        {
            if (opening == Opening.DriverDoor) continue;
            Walk(stand);
            OpenAndClose(part);
        }
        Walk(new[] { new Vector3(-2.7f, 0, 12.3f), SiteLayout.NearCar });
        Must(WaitFor(() => r.DriverDoor.Tag == Tags.DriverDoor), "the driver back in the car");
        OpenAndClose(r.DriverDoor);
        Leg("search", t);
        t = Now;
        WaitFor(() => Shift.DogDone);
        Leg("wait for the dog", t);
    }

    private void Must(bool done, string what)
    {
        if (!done && !Over) throw new InvalidOperationException($"The bot waited in vain for {what} at {Now:F0} s, standing at {At}; car {Shift.CarsSeen}, dog sent {Shift.DogStarted}, dog tag {Game.Dog.Tag}, driver tag {Level.InCarDriver.Tag}, live {RaycastFromCamera.Instance!.LiveTag}");
    }

    private static IEnumerable<(Opening, SceneObject, Vector3[])> Openings(ShiftCar car, CarProperties r)
    {
        var back = new Vector3(-2.7f, 0, 12.3f);
        var backRight = new Vector3(2.8f, 0, 12.3f);
        foreach (var o in car.Openings)
        {
            switch (o)
            {
                case Opening.BackLeft: yield return (o, r.BackDoor, new[] { back, SiteLayout.NearBack }); break;
                case Opening.Boot: yield return (o, r.Degi, new[] { back, new Vector3(0, 0, 10.8f) }); break;
                case Opening.BackRight: yield return (o, r.BackDoor2, new[] { back, backRight, SiteLayout.NearBackRight }); break;
                case Opening.PassengerDoor: yield return (o, r.OtherDoor, new[] { back, backRight, SiteLayout.NearLeftDoor }); break;
            }
        }
    }

    private void OpenAndClose(SceneObject part)
    {
        Look(RunnerCentre(part));
        _s.Do("key E tap");
        Run(1.9f);
        if (Shift.Pool[Shift.PoolIndex].Packages.Any(p => p.ActiveSelf && p.Tag == Tags.Package))
        {
            var p = Shift.Pool[Shift.PoolIndex].Packages.First(p => p.ActiveSelf && p.Tag == Tags.Package);
            Look(RunnerCentre(p));
            _s.Do("key E tap");
            Look(RunnerCentre(part));
        }
        _s.Do("key E tap");
        Run(1.9f);
    }

    // A little below the middle: through a door's window the driver would be what the crosshair meets.
    private static Vector3 RunnerCentre(SceneObject o) => ScenarioRunner.BoundsCentre(o) - new Vector3(0, 0.25f, 0);

    private void Look(Vector3 centre)
    {
        for (int pass = 0; pass < 4; pass++)
        {
            var d = centre - Player.Camera.Transform.Position;
            float len = d.Length();
            Player.SetLook(MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg, -MathF.Asin(Math.Clamp(d.Y / len, -1f, 1f)) * MathUtil.Rad2Deg);
        }
        Frame();
    }

    // From wherever the player is: up the footway past the arm's housing to the control.
    private Vector3[] ControlRoute() => At.Z > 4f
        ? new[] { new Vector3(-2.9f, 0, 13f), new Vector3(-4.7f, 0, 7f), new Vector3(-4.7f, 0, 0.6f), SiteLayout.Control + new Vector3(-0.9f, 0, -0.6f) }
        : new[] { SiteLayout.Control + new Vector3(-0.9f, 0, -0.6f) };

    private static Vector3[] BayRoute() => new[] { new Vector3(-4.7f, 0, 0.6f), new Vector3(-4.7f, 0, 7f), new Vector3(-2.9f, 0, 13f), SiteLayout.NearCar };

    private void Walk(Vector3[] route)
    {
        foreach (var p in route)
        {
            float start = Now;
            while (new Vector2(At.X - p.X, At.Z - p.Z).Length() > 0.35f)
            {
                if (Over) break;
                if (Now - start > 30f)
                {
                    var dir = Vector3.Normalize(new Vector3(p.X - At.X, 0, p.Z - At.Z));
                    string what = Host.Physics.Raycast(new Ray(At + new Vector3(0, 0.5f, 0), dir), 3f, PhysicsWorld.AllLayers, out var hit, hitTriggers: false) ? hit.Object.Name + " of " + hit.Object.Parent?.Name : "nothing";
                    throw new InvalidOperationException($"The bot is stuck at {At} on its way to {p}, against {what}");
                }
                var d = p - At;
                Player.SetLook(MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg, 0f);
                Host.Input.SetKey(KeyCode.W, true);
                Host.Input.SetKey(KeyCode.LeftShift, _run);
                Frame();
            }
        }
        Host.Input.SetKey(KeyCode.W, false);
        Host.Input.SetKey(KeyCode.LeftShift, false);
        Frame();
    }

    private bool WaitFor(Func<bool> condition, float seconds = 120f)
    {
        float start = Now;
        while (!condition())
        {
            if (Over || Now - start > seconds) return false;
            Frame();
        }
        return true;
    }

    private void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(seconds * 60f) && !Over; i++) Frame();
    }
}
