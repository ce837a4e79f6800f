/*
 * Stages one checkpoint level for viewing, with parked cars, a standing walker, a fixed camera and
 * one UI panel at a time. Show sets the whole scene from a level, view and panel number and ends
 * in ShowPanel, which fills the panel from the first car's data. OnUpdate maps keys to Show with
 * one number changed, to ShowPanel alone, or to the toggles that animate barrier, doors and
 * scanner. Show has to run before ToggleDoors, since it records the window's rest position that
 * closing returns to.
 */
using System.Numerics;
using Checkpoint.Game.Scenes;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>Switches what the preview shows; holds no game state.</summary>
public sealed class PreviewDirector : Component
{
    public CheckpointSite? Site;
    public GamePlayUi? Ui;
    public SceneObject? CameraObject;
    /// <summary>
    /// Show alone writes _level and _view, so they stay in range; _panel is kept as given and
    /// ShowPanel checks it.
    /// </summary>
    private int _level, _view, _panel;
    private bool _barrierUp, _doorsOpen, _scanOpen;
    private Vector3 _paneRest;

    /// <summary>
    /// Indexed by _view. Show wraps by the array's length, so an added entry joins the cycle
    /// without other changes.
    /// </summary>
    public static readonly (Vector3 Eye, Vector3 Look)[] Views =
    {
        (new(-13f, 7.5f, -16f), new(-1f, 0.5f, 8f)),          // the checkpoint from behind the booth
        (new(-4.5f, 1.7f, 21f), new(0f, 0.9f, 15.5f)),        // the car in the bay, driver's side
        (new(-3.5f, 1.65f, 12.5f), new(-8.6f, 1.2f, 16f)),    // the body scanner
        (new(9.5f, 2.8f, 13.5f), new(0f, 0.8f, 19f)),         // dog, kennel and the exit lanes
        (new(0f, 2.2f, -16f), new(0f, 1.2f, 4f)),             // a driver's view of the barrier
        (new(-14.5f, 1.7f, -16f), new(-10.8f, 0.6f, -7.6f)),  // the officer's start: trail to the registration desk
    };

    public void Show(int level, int view, int panel, SceneEnvironment env)
    {
        if (Site == null || Ui == null) return;
        // A level past the end becomes the last one: 4 with three levels gives 2. At least one
        // level is needed, because Clamp throws when its upper bound is -1.
        _level = Math.Clamp(level, 0, Site.Levels.Length - 1);
        // The added length makes negative numbers wrap too, as % keeps the sign: with six views,
        // -1 becomes 5 and 6 becomes 0.
        _view = ((view % Views.Length) + Views.Length) % Views.Length;
        _panel = panel;
        for (int i = 0; i < Site.Levels.Length; i++) Site.Levels[i].Root.SetActive(i == _level);
        var layout = Site.Levels[_level];
        Site.ApplyMood(_level, env);

        // The level's first car parked in the bay with its driver behind the wheel, the walking figure beside it.
        var car = layout.Cars[0];
        // Cleared before the root is activated, so that a first start brought on by the activation
        // already finds it off and the car stays parked.
        car.Follower.StartOnFirstStart = false;
        car.Root.Transform.Position = SiteLayout.BayCar;
        car.Root.SetActive(true);
        // Taken in local space, so it holds wherever the car is parked; ToggleDoors moves the pane
        // back to it.
        _paneRest = car.CarWindow.Transform.LocalPosition;
        var walker = layout.Walkers[0];
        walker.Follower.StartOnFirstStart = false;
        walker.Root.Transform.Position = layout.WalkPaths[0].GetWorldPoint(3);
        walker.Root.Transform.EulerAngles = new Vector3(0, -80, 0);
        walker.Root.SetActive(true);
        // A second car waiting at the barrier when the level has one.
        if (layout.Cars.Length > 1)
        {
            var waiting = layout.Cars[1];
            waiting.Follower.StartOnFirstStart = false;
            waiting.Root.Transform.Position = new Vector3(0, 0, -6.0f);
            waiting.Root.SetActive(true);
        }

        Site.Open.SetActive(true);
        foreach (var m in new[] { Site.BarrierParticle, Site.NearDogParticle, Site.NearCarParticle, Site.NearScanParticle, Site.NearLeftDoorParticle, Site.NearBackParticle })
            m.SetActive(true);
        foreach (var p in Site.Path) p.SetActive(true);
        Site.Dog.Root.Transform.Position = SiteLayout.DogHome;

        var (eye, look) = Views[_view];
        // The direction is target minus eye: view 4 gives (0, -1, 20), straight ahead and slightly
        // down.
        if (CameraObject != null)
            CameraObject.Transform.SetPositionAndRotation(eye, MathUtil.LookRotation(look - eye));
        ShowPanel();
    }

    private void ShowPanel()
    {
        if (Ui == null || Site == null) return;
        // The order here defines the panel numbers: _panel 0 is none, 1 the identity panel, 2
        // decision, 3 pause, 4 win, 5 fail and 6 loading. ToggleDoors and the camera do not depend
        // on it, but the tests on k below do.
        var panels = new[] { Ui.IdentityPannel, Ui.DecisionPannel, Ui.PausePannel, Ui.WinPannel, Ui.FailPannel, Ui.LoadPannel };
        foreach (var p in panels) p.SetActive(false);
        Ui.DoCumentBtn.SetActive(_panel == 0);
        Ui.DogBtn.SetActive(_panel == 0);
        Ui.ActionBtn.SetActive(_panel == 0);
        int k = _panel - 1;
        // As in the game: the HUD and the touch controls step aside for the panels that take clicks.
        bool hudOn = k < 0 || k == 3 || k == 4;
        Ui.HudCanvas.Enabled = hudOn;
        Ui.Cf2Canvas.Enabled = hudOn;
        // With no panel chosen, or a number beyond the six, everything stays hidden; the HUD was
        // already set above.
        if (k < 0 || k >= panels.Length) return;
        var info = Site.Levels[_level].Cars[0].Info;
        if (k == 0)
        {
            var pres = info.PresentedLines; var reg = info.RegisteredLines;
            // Both line arrays and both label arrays must hold at least 11 entries.
            for (int i = 0; i < 11; i++) { Ui.PresentedLabels[i].Text = pres[i]; Ui.RegisteredLabels[i].Text = reg[i]; }
            // A true IdentityCheck means the papers do not match, so it shows UnMatch.
            Ui.UnMatch.SetActive(info.IdentityCheck);
            Ui.Match.SetActive(!info.IdentityCheck);
        }
        if (k == 1)
        {
            // The same sense holds for all four checks: a true flag shows the object ending in
            // "false", and a false flag the one ending in "true".
            Ui.IdentityChecktrue.SetActive(!info.IdentityCheck); Ui.IdentityCheckfalse.SetActive(info.IdentityCheck);
            Ui.DogInspectiontrue.SetActive(!info.DogInspection); Ui.DogInspectionfalse.SetActive(info.DogInspection);
            Ui.BodyScannertrue.SetActive(!info.BodyScanner); Ui.BodyScannerfalse.SetActive(info.BodyScanner);
            Ui.CarSearchtrue.SetActive(!info.CarSearch); Ui.CarSearchfalse.SetActive(info.CarSearch);
        }
        panels[k].SetActive(true);
    }

    protected override void OnUpdate()
    {
        if (Site == null || Ui == null) return;
        var env = Object.Scene?.Environment;
        // Keys 1 to 5 ask for levels 0 to 4; Show clamps the number, so key 5 with three levels
        // shows the last. Without a scene environment the level and view keys do nothing.
        for (int i = 0; i < 5; i++)
            if (Input.GetKeyDown(KeyCode.Alpha1 + i) && env != null) Show(i, _view, _panel, env);
        if (Input.GetKeyDown(KeyCode.C) && env != null) Show(_level, _view + 1, _panel, env);
        // Seven steps are the bare HUD and the six panels. Only the panel is redrawn, so the cars
        // and camera are not set again.
        if (Input.GetKeyDown(KeyCode.U)) { _panel = (_panel + 1) % 7; ShowPanel(); }
        if (Input.GetKeyDown(KeyCode.B)) ToggleBarrier();
        if (Input.GetKeyDown(KeyCode.D)) ToggleDoors();
        if (Input.GetKeyDown(KeyCode.O)) ToggleScanner();
    }

    public void ToggleBarrier()
    {
        if (Site == null) return;
        // The flag flips before the targets are chosen, so a second call during the motion asks
        // for the opposite end.
        _barrierUp = !_barrierUp;
        Host.Motion.RotateTo(Site.barrier.Transform, new Vector3(0, 0, _barrierUp ? 50 : 0), 1.7f);
        Host.Motion.RotateTo(Site.Handle.Transform, new Vector3(_barrierUp ? 20 : -16, 0, 0), 1.7f);
    }

    /// <summary>Opens (or closes) every door and the boot with the search's angles, and winds the window down.</summary>
    public void ToggleDoors()
    {
        if (Site == null) return;
        _doorsOpen = !_doorsOpen;
        var car = Site.Levels[_level].Cars[0];
        Host.Motion.RotateTo(car.DriverDoor.Transform, new Vector3(0, _doorsOpen ? 50 : 0, 0), 1.8f);
        Host.Motion.RotateTo(car.OtherDoor.Transform, new Vector3(0, _doorsOpen ? -50 : 0, 0), 1.8f);
        // The rear doors are closed at -90 and 90, not at 0 like the front ones, so their targets
        // are not mirror images: one opens to 35, the other to 0.
        Host.Motion.RotateTo(car.BackDoor.Transform, new Vector3(0, _doorsOpen ? 35 : -90, 0), 1.8f);
        Host.Motion.RotateTo(car.BackDoor2.Transform, new Vector3(0, _doorsOpen ? 0 : 90, 0), 1.8f);
        // Closed is written as 360 rather than 0, which keeps it 90 degrees from the open 270 when
        // the full difference is turned.
        Host.Motion.RotateTo(car.Degi.Transform, new Vector3(_doorsOpen ? 270 : 360, 0, 0), 1.8f, mode: RotateMode.FullDifference);
        // Both targets are local positions, hence world: false; otherwise the pane would leave the
        // parked car.
        Host.Motion.MoveTo(car.CarWindow.Transform, _doorsOpen ? car.Window_Target.LocalPosition : _paneRest, 1.5f, world: false);
    }

    public void ToggleScanner()
    {
        if (Site == null) return;
        _scanOpen = !_scanOpen;
        Site.ScanningDoor.SetTrigger(_scanOpen ? "OpenDoor" : "CloseDoor");
    }
}
