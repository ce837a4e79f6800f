using System.Collections;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// Turns the stored level into a running checkpoint and holds the level's shared state: the car counter,
/// the dog, the walking driver's follower, the scanner door and the guidance markers. The dog's waypoint
/// handling and the scanner door's cycle live here too, as handlers of the followers' waypoint events.
/// </summary>
public class GameManager : Component
{
    public static GameManager? Instance { get => GameSession.Current.GameManager; set => GameSession.Current.GameManager = value; }

    public SceneObject Player = null!;
    public SceneObject Dog = null!;
    public SceneObject CarEnter = null!;
    public SceneObject CarExit = null!;
    public SceneObject[] Level = Array.Empty<SceneObject>();
    public SceneObject[] Path = Array.Empty<SceneObject>();
    public int CurrentLevel;
    public int CounterForCar;
    public PathFollower DogSplineMove = null!;
    public Animator DogAnimation = null!;
    public PathFollower ManSplineMove = null!;
    public Animator ScanningDoor = null!;
    public SceneObject ScanDoor = null!;
    public MeshRenderer Door = null!;
    public Material DoorRed = null!;
    private int DogCurrentPoint;
    public SceneObject BarrierParticle = null!;
    public SceneObject NearDogParticle = null!;
    public SceneObject NearCarParticle = null!;
    public SceneObject NearScanParticle = null!;
    public SceneObject NearLeftDoorParticle = null!;
    public SceneObject NearBackParticle = null!;
    /// <summary>The marker at the back-right door of a four-door search, which the back marker's corner does not reach.</summary>
    public SceneObject? NearBackRightParticle;
    public Transform PlayerPos = null!;
    public bool OpenDoor = true;
    public bool CloseDoor = true;
    public bool GetInCar;
    private int ManCurrentPoint;

    // The scanner panel's look before any scan turned it red; each car set-up puts it back.
    private Material? _doorFirstMaterial;

    /// <summary>The current car's driver has been scanned and the result is shown (the panel red or not).</summary>
    public bool ScanFinished { get; private set; }

    // The slot must not keep a destroyed object (and through it its whole scene) alive.
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnCreate()
    {
        Instance = this;
        Host.Clock.TimeScale = 1f;
        // A shift plays its own layout, the last one: the stored level is neither read nor written.
        if (ShiftSession.Current != null && Level.Length > 0)
        {
            CurrentLevel = Level.Length - 1;
            _doorFirstMaterial = Door?.Material;
            return;
        }
        // A progress trace at error level, kept so: scripts and recordings expect the line as it is.
        Log.Error("Current Level" + PlayerPrefsHandler.GetCurrentLevel());
        CurrentLevel = Level.Length > 0 ? StoredLevelInRange(Host, Level.Length) : PlayerPrefsHandler.GetCurrentLevel();
        _doorFirstMaterial = Door?.Material;
    }

    protected override void OnStart() => StartUp();

    /// <summary>
    /// The stored level to play. One outside the levels (a hand-edited or damaged store) would be a level
    /// without a car: it is brought into 0 to the highest unlocked level, stored so, and logged.
    /// </summary>
    public static int StoredLevelInRange(GameHost host, int levelCount)
    {
        int stored = PlayerPrefsHandler.GetCurrentLevel();
        if (stored >= 0 && stored < levelCount) return stored;
        int highest = Math.Clamp(PlayerPrefsHandler.GetLevelUnlock(), 0, levelCount - 1);
        int level = Math.Clamp(stored, 0, highest);
        host.Log.Error($"Stored level {stored} is not one of the {levelCount} levels (0 to {levelCount - 1}); level {level} is played instead");
        PlayerPrefsHandler.SetCurrentLevel(level);
        return level;
    }

    /// <summary>Runs at the first start and again from the next-car step for every later car.</summary>
    public void StartUp()
    {
        Level[CurrentLevel].SetActive(true);
        SoundCheak();
        DogAnimation = Dog.GetComponent<Animator>()!;
        DogSplineMove = Dog.GetComponent<PathFollower>()!;
        DogSplineMove.Enabled = false;
        ManSplineMove = LevelManager.Instance!.DummyDriver[CounterForCar].GetComponent<PathFollower>()!;
        CarEnter.Tag = Tags.CarEnter;
        CarExit.Tag = Tags.CarExit;
        UiManager.Instance!.ObjectivePannel.SetActive(true);
    }

    public void SoundCheak()
    {
        var audio = AudioManager.instance;
        if (!PlayerPrefsHandler.OnGetGameSound())
        {
            audio?.MuteSounds(audio.soundNames);
            return;
        }
        if (audio == null) return;
        audio.UnMuteSounds(audio.soundNames);
        audio.Mute(GameSounds.MainMenu);
        audio.UnMute(GameSounds.GamePlay);
        audio.Play(GameSounds.GamePlay);
    }

    /// <summary>Shown with the scanner's red door: the alarm in an icon and a word, so it never rests on the colour alone.</summary>
    public SceneObject? ScanAlarm;

    /// <summary>The scanner's screen, which shows each scan's reading.</summary>
    public ScannerScreen? ScanScreen;

    internal void RestoreScannerDoor()
    {
        ScanAlarm?.SetActive(false);
        ScanScreen?.ShowIdle();
        if (Door != null && _doorFirstMaterial != null) Door.Material = _doorFirstMaterial;
        ScanFinished = false;
    }

    private SceneObject?[]? _stationMarkers;

    /// <summary>
    /// The markers that lead to a station round the car, in one list for the guidance that draws and points to
    /// them; made at first use, once the scene has wired them.
    /// </summary>
    public SceneObject?[] StationMarkers => _stationMarkers ??= new[]
    {
        NearDogParticle, NearCarParticle, NearScanParticle, NearLeftDoorParticle, NearBackParticle, NearBackRightParticle,
    };

    // The first car of level 4, and every car of level 1, park their driver at the left door.
    internal bool LeftDoorLevel => CurrentLevel == 1 || CurrentLevel == 4 && CounterForCar == 0;

    // ---- Dog inspection ----

    public void DogInspectionTrue()
    {
        AudioManager.instance?.Play(GameSounds.Click);
        if (ShiftManager.Instance is { } shift)
        {
            SendShiftDog(shift);
            return;
        }
        if (CounterForCar <= 0)
        {
            DogSplineMove.Enabled = true;
        }
        else
        {
            DogSplineMove.Speed = 1.2f;
            DogSplineMove.Start();
        }
        Dog.Tag = SceneObject.Untagged;
        UiManager.Instance!.DogButton.SetActive(false);

        var controller = Player.GetComponent<PlayerController>();
        if (controller != null) controller.Enabled = false;
        Player.Transform.SetPositionAndRotation(PlayerPos.Position, PlayerPos.Rotation);
        if (controller != null) controller.Enabled = true;

        UiManager.Instance.Cf2Canvas.Enabled = false;
        UiManager.Instance.HudCanvas.Enabled = false;
        DogAnimation.SetBool("Idle", false);
        DogAnimation.SetBool("Walk", true);
        AudioManager.instance?.Play(GameSounds.DogSmell);
    }

    public void ChangeDogDirection()
    {
        DogCurrentPoint = DogSplineMove.CurrentWaypoint;
        switch (DogCurrentPoint)
        {
            case 1:
                StartRoutine(DogSmellAnim());
                DogSplineMove.Speed = 0f;
                FaceDog(180f);
                break;
            case 5:
                StartRoutine(DogSmellAnim());
                DogSplineMove.Speed = 0f;
                FaceDog(0f);
                break;
            case 7:
                StartRoutine(DogSmellAnim());
                DogSplineMove.Speed = 0f;
                FaceDog(90f);
                break;
            case 9 when ShiftManager.Instance is { } shift:
                AudioManager.instance?.StopPlaying(GameSounds.DogSmell);
                DogAnimation.SetBool("Idle", true);
                DogAnimation.SetBool("Walk", false);
                DogSplineMove.Speed = 0f;
                FaceDog(180f);
                shift.OnDogRoundEnd();
                break;
            case 9:
                AudioManager.instance?.StopPlaying(GameSounds.DogSmell);
                DogAnimation.SetBool("Idle", true);
                DogAnimation.SetBool("Walk", false);
                DogSplineMove.Speed = 0f;
                FaceDog(180f);
                var ui = UiManager.Instance!;
                if (CurrentLevel == 1 || CurrentLevel == 4 && CounterForCar == 1)
                {
                    LevelManager.Instance!.InCarDriver.Tag = Tags.Scan;
                    ui.Cf2Canvas.Enabled = true;
                    ui.HudCanvas.Enabled = true;
                    TaskHandler.Instance!.ShowTask(4);
                }
                else
                {
                    Log.Error("Show Task 4");
                    TaskHandler.Instance!.ShowTask(4);
                    LevelManager.Instance!.InCarDriver.Tag = Tags.Scan;
                    ui.Cf2Canvas.Enabled = true;
                    ui.HudCanvas.Enabled = true;
                    NearCarParticle.SetActive(true);
                }
                AudioManager.instance?.StopPlaying(GameSounds.DogSmell);
                break;
        }
    }

    // On a shift the player keeps the view while the dog works, and may send the driver to the scanner meanwhile.
    private void SendShiftDog(ShiftManager shift)
    {
        DogSplineMove.Speed = 1.2f;
        DogSplineMove.Start();
        Dog.Tag = SceneObject.Untagged;
        NearDogParticle.SetActive(false);
        UiManager.Instance!.DogButton.SetActive(false);
        LevelManager.Instance!.InCarDriver.Tag = Tags.Scan;
        // The driver can go to the scanner now: the objective says so while the dog works.
        TaskHandler.Instance!.ShowTask(4);
        DogAnimation.SetBool("Bark", false);
        DogAnimation.SetBool("Idle", false);
        DogAnimation.SetBool("Walk", true);
        AudioManager.instance?.Play(GameSounds.DogSmell);
        shift.OnDogSent();
    }

    private void FaceDog(float yaw) => Dog.Transform.Rotation = MathUtil.FromEuler(0f, yaw, 0f);

    private IEnumerator DogSmellAnim()
    {
        yield return new WaitSeconds(0f);
        DogAnimation.SetBool("Smell", true);
        DogAnimation.SetBool("Walk", false);
        yield return new WaitSeconds(3f);
        DogWalkAnim();
    }

    private void DogWalkAnim()
    {
        int p = DogCurrentPoint;
        if (p > 7) return;
        if (ShiftManager.Instance is { } shift)
        {
            ShiftDogStop(shift, p);
            return;
        }
        bool finding = p == 7 && CarProperties.Instance!.DogInspection;
        if (!finding)
        {
            DogAnimation.SetBool("Walk", true);
            DogAnimation.SetBool("Smell", false);
            DogSplineMove.Speed = 1.2f;
            if (p == 7) LevelManager.Instance!.InCarDriver.Tag = Tags.Scan;
            return;
        }

        var audio = AudioManager.instance;
        audio?.StopPlaying(GameSounds.DogSmell);
        DogAnimation.SetBool("Bark", true);
        DogAnimation.SetBool("Smell", false);
        // It sits where it barks: the find is seen, not only heard.
        DogAnimation.SetBool("Sit", true);
        audio?.Play(GameSounds.DogBark);
        audio?.StopPlaying(GameSounds.DogSmell);
        Log.Error("Show Task 4");
        TaskHandler.Instance!.ShowTask(4);
        UiManager.Instance!.Cf2Canvas.Enabled = true;
        UiManager.Instance.HudCanvas.Enabled = true;
        LevelManager.Instance!.InCarDriver.Tag = Tags.Scan;
        if (LeftDoorLevel) NearLeftDoorParticle.SetActive(true);
        else NearCarParticle.SetActive(true);
    }

    // Where it smells something the dog sits and barks, and its round ends there.
    private void ShiftDogStop(ShiftManager shift, int p)
    {
        if (p != shift.DogStop)
        {
            DogAnimation.SetBool("Walk", true);
            DogAnimation.SetBool("Smell", false);
            DogSplineMove.Speed = 1.2f;
            return;
        }
        var audio = AudioManager.instance;
        audio?.StopPlaying(GameSounds.DogSmell);
        DogAnimation.SetBool("Smell", false);
        DogAnimation.SetBool("Bark", true);
        DogAnimation.SetBool("Sit", true);
        audio?.Play(GameSounds.DogBark);
        shift.OnDogSat(p);
    }

    // ---- Body scanner ----

    public void ScanningDoorLogic()
    {
        ManCurrentPoint = ManSplineMove.CurrentWaypoint;
        int p = ManCurrentPoint;

        if (p == 0 && GetInCar)
        {
            CarProperties.Instance!.DriverDoor.Tag = Tags.DriverDoor;
            var ui = UiManager.Instance!;
            ui.StartRoutine(ui.FadePannelTrue(ui.GetInCar));
            GetInCar = false;
        }

        if (p == 4)
        {
            if (OpenDoor)
            {
                ScanningDoor.SetTrigger("OpenDoor");
                OpenDoor = false;
                GetInCar = true;
            }
            else
            {
                Log.Error("Untagged");
                ScanDoor.Tag = SceneObject.Untagged;
                ScanningDoor.SetTrigger("CloseDoor");
                ScanningDoor.SetTrigger("Empty");
                OpenDoor = true;
            }
        }

        if (LeftDoorLevel)
        {
            if (p == 7)
            {
                LevelManager.Instance!.ScanDoor.Tag = Tags.Scanning;
                if (CloseDoor)
                {
                    ScanningDoor.SetTrigger("CloseDoor");
                    ScanningDoor.SetTrigger("Empty");
                    CloseDoor = false;
                    AudioManager.instance?.Play(GameSounds.ScannerHum);
                    Invoke(nameof(DoorOpen), 2.5f);
                }
            }
        }
        else if (p == 8)
        {
            ScanDoor.Tag = Tags.Scanning;
            Log.Error("Scan Door Out IF");
            if (CloseDoor)
            {
                Log.Error("Scan Door In IF");
                ScanningDoor.SetTrigger("CloseDoor");
                ScanningDoor.SetTrigger("Empty");
                CloseDoor = false;
                ScanDoor.Tag = Tags.Scanning;
                ShiftManager.Instance?.OnDriverInScanner();
                AudioManager.instance?.Play(GameSounds.ScannerHum);
                Invoke(nameof(DoorOpen), 2.5f);
            }
        }
    }

    public void DriverScanning()
    {
        ManSplineMove.Speed = 0f;
        var level = LevelManager.Instance!;
        level.DriverAnim.SetBool("Idle", true);
        level.DummyDriver[CounterForCar].Transform.Rotation = MathUtil.FromEuler(0f, -90f, 0f);
    }

    private void DoorOpen()
    {
        bool found = CarProperties.Instance!.BodyScanner;
        if (found)
        {
            Door.Material = DoorRed;
            ScanAlarm?.SetActive(true);
        }
        ScanFinished = true;
        ScanScreen?.ShowReading(found, ShiftManager.Instance?.Car?.ScannerAlarmAt is { } at ? (int)at : -1);
        ShiftManager.Instance?.OnScanFinished(found);
        var audio = AudioManager.instance;
        audio?.StopPlaying(GameSounds.ScannerHum);
        audio?.Play(found ? GameSounds.ScannerAlarm : GameSounds.ScannerClear);
    }
}
