using System.Collections;
using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// The level's interface: the decision sheet and the document check, the screen fade behind which the
/// driver leaves and re-enters the car, the car search, the verdict and the level's outcome, pause and
/// in-level navigation. Other components reach its panels and canvases through <see cref="Instance"/>.
/// </summary>
public class UiManager : Component
{
    public static UiManager? Instance { get => GameSession.Current.UiManager; set => GameSession.Current.UiManager = value; }
    /// <summary>Coins a won level pays.</summary>
    public const int CoinsPerLevel = 1000;
    // Counts comparisons across closes, restarts and scene loads; only the panel's own close resets it.
    private static int CurrentIdentity { get => GameSession.Current.CurrentIdentity; set => GameSession.Current.CurrentIdentity = value; }

    // The panels keep their names as spelled ("Pannel"): scripts and recordings address them so.
    public SceneObject IdentityPannel = null!;
    public SceneObject FadePannel = null!;
    public SceneObject ObjectivePannelDummy = null!;
    public SceneObject ObjectivePannel = null!;
    public SceneObject DecisionPannel = null!;
    public SceneObject PausePannel = null!;
    public SceneObject WinPannel = null!;
    public SceneObject? FailPannel;
    public SceneObject LoadPannel = null!;
    public List<SceneObject> allButton = new();
    public SceneObject IdentityChecktrue = null!;
    public SceneObject IdentityCheckfalse = null!;
    public SceneObject DogInspectiontrue = null!;
    public SceneObject DogInspectionfalse = null!;
    public SceneObject BodyScannertrue = null!;
    public SceneObject BodyScannerfalse = null!;
    public SceneObject CarSearchtrue = null!;
    public SceneObject CarSearchfalse = null!;
    public Canvas HudCanvas = null!;
    public Canvas Cf2Canvas = null!;
    public SceneObject AllButtons = null!;
    public SceneObject DogButton = null!;
    public SceneObject DocumentButton = null!;
    public SceneObject? ScanningButton;
    public SceneObject DoorButton = null!;
    public SceneObject Match = null!;
    public SceneObject UnMatch = null!;
    public Label CompanyName = null!;
    public Label Model = null!;
    public Label OwnerName = null!;
    public Label Weight = null!;
    public Label ModelYear = null!;
    public Label Colour = null!;
    public Label DriverName = null!;
    public Label DriverAge = null!;
    public Label Gender = null!;
    public Label Expiry = null!;
    public Label CNIC = null!;
    public Label RealCompanyName = null!;
    public Label RealModel = null!;
    public Label RealOwnerName = null!;
    public Label RealWeight = null!;
    public Label RealModelYear = null!;
    public Label RealColour = null!;
    public Label RealDriverName = null!;
    public Label RealDriverAge = null!;
    public Label RealGender = null!;
    public Label RealExpiry = null!;
    public Label RealCNIC = null!;
    private bool IsDocumentTrue = true;
    private CarProperties.RealDetails RealDetails = new();
    private CarProperties.FakeDetails FakeDetails = new();
    private CarProperties.DriverRealDetails DriverRealDetails = new();
    private CarProperties.DriverFakeDetails DriverFakeDetails = new();
    public List<Button> AllButton = new();
#pragma warning disable CS0169, CS0414, IDE0044, IDE0051, IDE0052 // part of the component's data; nothing reads them
    private CarProperties? CP;
    public Label levelNo = null!;
    private Action? FadeScreen;
#pragma warning restore CS0169, CS0414, IDE0044, IDE0051, IDE0052
    private bool IsDriverDoor = true;
    private bool IsLeftDoor = true;
    private bool BackLeftDoor = true;
    private bool BackRightDoor = true;
    private bool Degi = true;
    public RaycastFromCamera Raycast = null!;
    public List<bool> door = new();
#pragma warning disable IDE0052 // part of the component's data: counted, read by nobody
    private int boolcount;
#pragma warning restore IDE0052

    /// <summary>A new run of the game starts with no comparisons counted.</summary>

    private static void Click() => AudioManager.instance?.Play(GameSounds.Click);
    private static void Play(string sound) => AudioManager.instance?.Play(sound);

    // The slot must not keep a destroyed object (and through it its whole scene) alive.
    protected override void OnDestroy()
    {
        // A newer UiManager may already have taken the slot when this one is destroyed; clearing
        // it without the test would wipe out the live one.
        if (Instance == this) Instance = null;
    }

    protected override void OnCreate()
    {
        CP = CarProperties.Instance;
        Instance = this;
    }

    protected override void OnStart()
    {
        levelNo.Text = ShiftManager.Instance != null ? "Shift" : "Level No: " + (PlayerPrefsHandler.GetCurrentLevel() + 1);
        LevelManager.Instance!.DriverAnim.SetBool("Idle", false);
        DecisionSheet();
    }

    // ---- Decision sheet and document check ----

    private void CopyRecords()
    {
        var record = CarProperties.Instance!;
        RealDetails = record.realDetails;
        FakeDetails = record.fakeDetails;
        DriverRealDetails = record.driverRealDetails;
        DriverFakeDetails = record.driverFakeDetails;
    }

    private void DecisionSheet()
    {
        // The sheet is filled again for a later car, so a listed mark left from the car before
        // must go off before the new results are shown.
        foreach (var o in allButton) o.SetActive(false);
        CopyRecords();
        // Exactly one mark of each pair is switched on: with DogInspection true, for example,
        // DogInspectionfalse appears.
        var record = CarProperties.Instance!;
        (record.IdentityCheck ? IdentityCheckfalse : IdentityChecktrue).SetActive(true);
        (record.DogInspection ? DogInspectionfalse : DogInspectiontrue).SetActive(true);
        (record.BodyScanner ? BodyScannerfalse : BodyScannertrue).SetActive(true);
        (record.CarSearch ? CarSearchfalse : CarSearchtrue).SetActive(true);
    }

    private void ShowDocumentPannel()
    {
        // Copying comes first because the labels below are filled from the copies. SecondCar also
        // calls this with the panel closed, to get the labels and the comparison fields ready for
        // the new car.
        CopyRecords();
        ShowRealCarPanel(FakeDetails.CompanyName, FakeDetails.Model, FakeDetails.OwnerName, FakeDetails.weight, FakeDetails.ModelYear, FakeDetails.Colour);
        ShowRealDriverPanel(DriverFakeDetails.DriverName, DriverFakeDetails.DriverAge, DriverFakeDetails.Gender, DriverFakeDetails.Expiry, DriverFakeDetails.CNIC);
        ShowRealCarInfo(RealDetails.CompanyName, RealDetails.Model, RealDetails.OwnerName, RealDetails.weight, RealDetails.ModelYear, RealDetails.Colour);
        ShowRealDriverInfo(DriverRealDetails.DriverName, DriverRealDetails.DriverAge, DriverRealDetails.Gender, DriverRealDetails.Expiry, DriverRealDetails.CNIC);
    }

    /// <summary>
    /// Despite the name, ShowDocumentPannel passes the presented (fake) car details here. A null
    /// detail is shown as empty text.
    /// </summary>
    public void ShowRealCarPanel(string? companyName, string? modelName, string? ownerName, string? weight, string? modelYear, string? colour)
    {
        CompanyName.Text = companyName ?? "";
        Model.Text = modelName ?? "";
        OwnerName.Text = ownerName ?? "";
        Weight.Text = weight ?? "";
        ModelYear.Text = modelYear ?? "";
        Colour.Text = colour ?? "";
    }

    public void ShowRealDriverPanel(string? driverName, string? driverAge, string? gender, string? expiry, string? cNIC)
    {
        DriverName.Text = driverName ?? "";
        DriverAge.Text = driverAge ?? "";
        Gender.Text = gender ?? "";
        Expiry.Text = expiry ?? "";
        CNIC.Text = cNIC ?? "";
    }

    /// <summary>
    /// Receives the registered details, the side that the presented papers are checked against.
    /// </summary>
    public void ShowRealCarInfo(string? companyName, string? modelName, string? ownerName, string? weight, string? modelYear, string? colour)
    {
        RealCompanyName.Text = companyName ?? "";
        RealModel.Text = modelName ?? "";
        RealOwnerName.Text = ownerName ?? "";
        RealWeight.Text = weight ?? "";
        RealModelYear.Text = modelYear ?? "";
        RealColour.Text = colour ?? "";
    }

    public void ShowRealDriverInfo(string? driverName, string? driverAge, string? gender, string? expiry, string? cNIC)
    {
        RealDriverName.Text = driverName ?? "";
        RealDriverAge.Text = driverAge ?? "";
        RealGender.Text = gender ?? "";
        RealExpiry.Text = expiry ?? "";
        RealCNIC.Text = cNIC ?? "";
    }

    /// <summary>The document button: opens the identity panel, or closes it when open.</summary>
    public void DocumentPannelOpen()
    {
        Click();
        if (IsDocumentTrue)
        {
            IsDocumentTrue = false;
            HudCanvas.Enabled = false;
            Cf2Canvas.Enabled = false;
            AllButtons.SetActive(false);
            IdentityPannel.SetActive(true);
            ShowDocumentPannel();
            ShiftManager.Instance?.OnDocumentOpened();
        }
        else
        {
            Match.SetActive(false);
            UnMatch.SetActive(false);
            IdentityPannel.SetActive(false);
            IsDocumentTrue = true;
            HudCanvas.Enabled = true;
            Cf2Canvas.Enabled = true;
            AllButtons.SetActive(true);
            ShiftManager.Instance?.OnDocumentClosed();
        }
    }

    /// <summary>The shift's document check ends when its panel closes, however many lines were pressed.</summary>
    internal void EndDocumentCheck()
    {
        CancelInvoke(nameof(OffIdentityPannel));
        OffIdentityPannel();
    }

    /// <summary>A shift's next car on a pool car that was searched before: every part starts shut, the check unstarted.</summary>
    internal void ResetForShiftCar()
    {
        IsDriverDoor = IsLeftDoor = BackLeftDoor = BackRightDoor = Degi = true;
        IsDocumentTrue = true;
        CurrentIdentity = 0;
        boolcount = 0;
        foreach (var b in AllButton) b.Interactable = true;
        Match.SetActive(false);
        UnMatch.SetActive(false);
        CancelInvoke(nameof(DecisionPAnnel));
    }

    /// <summary>Compares document line <paramref name="Value"/> (1 to 11) with the registered record.</summary>
    public void CheckIDentity(float Value)
    {
        Click();
        // Only whole numbers from 1 to 11 name a line, which also makes the cast below exact.
        // Values such as 0, 3.5 or 12 give the click but no result and add nothing to the count.
        if (Value >= 1f && Value <= 11f && Value == MathF.Floor(Value))
        {
            var (registered, presented) = Line((int)Value);
            // The comparison is exact: "Red" and "red" differ, and so do null and empty text,
            // although both of those look blank on the panel. Two nulls match.
            if (string.Equals(registered, presented, StringComparison.Ordinal))
            {
                Match.SetActive(true);
                UnMatch.SetActive(false);
                Play(GameSounds.MatchChime);
            }
            else
            {
                UnMatch.SetActive(true);
                Match.SetActive(false);
                Play(GameSounds.MismatchBuzz);
            }
            // A mismatch counts just as a match does, because the check is finished by comparing,
            // not by finding the papers in order.
            CurrentIdentity++;
        }
        // The one-second wait leaves the last result visible before OffIdentityPannel hides it and
        // moves the level on.
        if (CurrentIdentity >= 11) Invoke(nameof(OffIdentityPannel), 1f);
    }

    /// <summary>Whether document line <paramref name="line"/> (1 to 11) equals the registered record, as the comparison sees it.</summary>
    public bool LineMatches(int line)
    {
        // Works from the copied details and changes nothing, so StatusLine can call it for all
        // eleven lines every frame without affecting the count or the panel.
        var (registered, presented) = Line(line);
        return string.Equals(registered, presented, StringComparison.Ordinal);
    }

    private (string? Registered, string? Presented) Line(int line) => line switch
    {
        1 => (RealDetails.CompanyName, FakeDetails.CompanyName),
        2 => (RealDetails.Model, FakeDetails.Model),
        3 => (RealDetails.OwnerName, FakeDetails.OwnerName),
        4 => (RealDetails.weight, FakeDetails.weight),
        5 => (RealDetails.ModelYear, FakeDetails.ModelYear),
        6 => (RealDetails.Colour, FakeDetails.Colour),
        7 => (DriverRealDetails.DriverName, DriverFakeDetails.DriverName),
        8 => (DriverRealDetails.DriverAge, DriverFakeDetails.DriverAge),
        9 => (DriverRealDetails.Gender, DriverFakeDetails.Gender),
        10 => (DriverRealDetails.Expiry, DriverFakeDetails.Expiry),
        _ => (DriverRealDetails.CNIC, DriverFakeDetails.CNIC),
    };

    private void OffIdentityPannel()
    {
        HudCanvas.Enabled = true;
        Cf2Canvas.Enabled = true;
        AllButtons.SetActive(true);
        IdentityPannel.SetActive(false);
        CurrentIdentity = 0;
        foreach (var b in AllButton) b.Interactable = true;
        Match.SetActive(false);
        UnMatch.SetActive(false);
        IsDocumentTrue = true;
        // A shift's document read again: the checks have already moved on.
        var shift = ShiftManager.Instance;
        shift?.OnDocumentCompared();
        if (shift != null && shift.DocumentRead) return;
        DocumentButton.SetActive(false);
        TaskHandler.Instance!.ShowTask(3);
        var game = GameManager.Instance!;
        game.NearDogParticle.SetActive(true);
        game.Dog.Tag = Tags.Dog;
        LevelManager.Instance!.InCarDriver.Tag = SceneObject.Untagged;
        shift?.OnDocumentRead();
    }

    // ---- Screen fade and driver hand-off ----

    /// <summary>The fade: shown, then after 1.4 s the callback runs behind it, 0.75 s later it clears.</summary>
    public IEnumerator FadePannelTrue(Action CallBAck)
    {
        // Showing the panel restarts FadeRamp, whose times match these waits: the fade is fully
        // dark from 0.45 s to 1.5 s, so the callback at 1.4 s is hidden, and 1.4 + 0.75 gives its
        // end at 2.15 s. Change the waits and those constants together.
        FadePannel.SetActive(true);
        yield return new WaitSeconds(1.4f);
        CallBAck();
        yield return new WaitSeconds(0.75f);
        FadePannel.SetActive(false);
    }

    public void ScanDriver()
    {
        Click();
        ShiftManager.Instance?.OnScanStarted();
        StartRoutine(FadePannelTrue(ActionOnFade));
    }

    private void ActionOnFade()
    {
        var game = GameManager.Instance!;
        var level = LevelManager.Instance!;
        if (ShiftManager.Instance != null) game.ManSplineMove.Speed = ShiftManager.DriverWalkSpeed;
        else if (game.CounterForCar >= 1) game.ManSplineMove.Speed = 1.2f;
        level.DummyDriver[game.CounterForCar].SetActive(true);
        level.InCarDriver.SetActive(false);
        game.NearScanParticle.SetActive(true);
    }

    public void GetInCar()
    {
        var game = GameManager.Instance!;
        var level = LevelManager.Instance!;
        level.DummyDriver[game.CounterForCar].SetActive(false);
        level.InCarDriver.SetActive(true);
        game.NearCarParticle.SetActive(true);
        TaskHandler.Instance!.ShowTask(5);
        level.InCarDriver.Tag = SceneObject.Untagged;
    }

    // ---- Car search ----

    /// <summary>The action button on a car part: opens it, or closes it and moves the search on.</summary>
    public void OpenGate()
    {
        var record = CarProperties.Instance!;
        switch (Raycast.CurrentTag)
        {
            case Tags.DriverDoor:
                if (IsDriverDoor) { Turn(record.DriverDoor, new Vector3(0, 50, 0), false); IsDriverDoor = false; Mark(0); Play(GameSounds.DoorOpen); Opened(Opening.DriverDoor); }
                else
                {
                    Turn(record.DriverDoor, Vector3.Zero, false);
                    IsDriverDoor = true;
                    Play(GameSounds.DoorClose);
                    GameManager.Instance!.NearLeftDoorParticle.SetActive(true);
                    record.DriverDoor.Tag = SceneObject.Untagged;
                    record.OtherDoor.Tag = Tags.LeftDoor;
                    CompletionTest();
                }
                break;
            case Tags.LeftDoor:
                if (IsLeftDoor) { Turn(record.OtherDoor, new Vector3(0, -50, 0), false); IsLeftDoor = false; Mark(1); Play(GameSounds.DoorOpen); Opened(Opening.PassengerDoor); }
                else
                {
                    Turn(record.OtherDoor, Vector3.Zero, false);
                    IsLeftDoor = true;
                    Play(GameSounds.DoorClose);
                    record.OtherDoor.Tag = SceneObject.Untagged;
                    if (record.DoorNo > 2) GameManager.Instance!.NearBackParticle.SetActive(true);
                    CompletionTest();
                }
                break;
            case Tags.Degi:
                if (Degi) { Turn(record.Degi, new Vector3(270, 0, 0), false); Degi = false; Mark(2); AudioManager.instance?.Play(GameSounds.DoorOpen, GameSounds.BootOpen); Opened(Opening.Boot); }
                else
                {
                    Turn(record.Degi, new Vector3(360, 0, 0), true);
                    Degi = true;
                    AudioManager.instance?.Play(GameSounds.DoorClose, GameSounds.BootClose);
                    CompletionTest();
                }
                break;
            case Tags.BackLeft:
                if (BackLeftDoor) { Turn(record.BackDoor, new Vector3(0, 35, 0), false); BackLeftDoor = false; Mark(2); Play(GameSounds.DoorOpen); Opened(Opening.BackLeft); }
                else
                {
                    Turn(record.BackDoor, new Vector3(0, -90, 0), true);
                    BackLeftDoor = true;
                    Play(GameSounds.DoorClose);
                    record.BackDoor.Tag = SceneObject.Untagged;
                    record.BackDoor2.Tag = Tags.BackRight;
                    // The back-right door is round the far side: a marker of its own leads there.
                    GameManager.Instance!.NearBackRightParticle?.SetActive(true);
                    CompletionTest();
                }
                break;
            case Tags.BackRight:
                if (BackRightDoor) { Turn(record.BackDoor2, Vector3.Zero, false); BackRightDoor = false; Mark(3); Play(GameSounds.DoorOpen); Opened(Opening.BackRight); }
                else
                {
                    Turn(record.BackDoor2, new Vector3(0, 90, 0), true);
                    BackRightDoor = true;
                    Play(GameSounds.DoorClose);
                    GameManager.Instance!.NearBackRightParticle?.SetActive(false);
                    CompletionTest();
                }
                break;
            case Tags.Package:
                ShiftManager.Instance?.SeizeTargeted();
                break;
        }
    }

    private static void Opened(Opening opening) => ShiftManager.Instance?.OnOpened(opening);

    /// <summary>Whether the next press on the car part of <paramref name="tag"/> opens it (true) or closes it.</summary>
    public bool OpensNext(string tag) => tag switch
    {
        Tags.DriverDoor => IsDriverDoor,
        Tags.LeftDoor => IsLeftDoor,
        Tags.Degi => Degi,
        Tags.BackLeft => BackLeftDoor,
        Tags.BackRight => BackRightDoor,
        _ => true,
    };

    /// <summary>
    /// The full difference is asked for only when the boot or a back door closes; the other turns
    /// take the shortest way.
    /// </summary>
    private void Turn(SceneObject part, Vector3 euler, bool fullDifference)
        => Host.Motion.RotateTo(part.Transform, euler, 1.8f, false, fullDifference ? RotateMode.FullDifference : RotateMode.Shortest);

    // A part the car's list does not count is turned but not recorded.
    private void Mark(int entry)
    {
        if (entry < door.Count) door[entry] = true;
    }

    private void CompletionTest()
    {
        if (ShiftManager.Instance is { } shift)
        {
            shift.OnPartClosed();
            return;
        }
        if (!CheckDoors()) return;
        LevelManager.Instance!.IsEndPoint = true;
        Invoke(nameof(DecisionPAnnel), 1.6f);
    }

    private bool CheckDoors()
    {
        // An empty list counts as complete, so the first part closed brings up the sheet.
        if (door.Count == 0) return true;
        for (int i = 0; i < door.Count; i++)
        {
            boolcount++;
            if (!door[i]) return false;
        }
        return true;
    }

    /// <summary>The sheet's verdict buttons: the focus starts on Reject when a check failed, else on Accept.</summary>
    public Button? AcceptButton, RejectButton;

    // Kept as spelled: scripts, recordings and saved sessions name this handler.
    private void DecisionPAnnel()
    {
        // Return on the sheet is the verdict its red rows call for; a keyboard player never waves a failed car through by reflex.
        var record = CarProperties.Instance;
        bool failed = record != null && (record.IdentityCheck || record.DogInspection || record.BodyScanner || record.CarSearch);
        if (DecisionPannel.GetComponent<Panel>() is { } sheet && AcceptButton != null && RejectButton != null)
            sheet.DefaultFocus = failed ? RejectButton : AcceptButton;
        DecisionPannel.SetActive(true);
        ObjectivePannel.SetActive(false);
        AllButtons.SetActive(false);
        HudCanvas.Enabled = false;
        Cf2Canvas.Enabled = false;
    }

    // ---- Verdict and level outcome ----

    private static bool NextCarFollows()
    {
        if (ShiftManager.Instance is { } shift) return shift.NextCarFollows;
        var game = GameManager.Instance!;
        return game.CurrentLevel > 0 && game.CounterForCar < LevelManager.Instance!.TotalCars;
    }

    // A dog left barking at this car walks on to the end of its round.
    private static void ReleaseDog()
    {
        if (!CarProperties.Instance!.DogInspection) return;
        var game = GameManager.Instance!;
        game.DogAnimation.SetBool("Walk", true);
        game.DogAnimation.SetBool("Bark", false);
        game.DogAnimation.SetBool("Sit", false);
        game.DogSplineMove.Speed = 1.2f;
    }

    private static void SendOff(WaypointPath path)
    {
        // StatusLine recognises a verdict by comparing the follower's path with AcceptPath and
        // RejectPath, so one of those two objects must be passed here. The follower stays disabled
        // until path and speed are both set.
        var follower = LevelManager.Instance!.GetSplineMove;
        follower.Enabled = false;
        follower.SetPath(path);
        follower.Resume();
        follower.Speed = 4.2f;
        follower.Enabled = true;
    }

    /// <summary>The verdicts of this level's cars so far, in order, for the win panel's tally.</summary>
    public readonly List<CarVerdict> Verdicts = new();

    private void Judged(bool accepted)
    {
        if (CarProperties.Instance is { } record) Verdicts.Add(CarVerdict.Of(record, accepted));
    }

    public void AcceptCar()
    {
        Judged(true);
        // The scan's alarm mark belongs to the car that is leaving.
        GameManager.Instance?.ScanAlarm?.SetActive(false);
        Play(GameSounds.AcceptStamp);
        TaskHandler.Instance!.ShowTask(1);
        if (NextCarFollows())
        {
            Invoke(nameof(SecondCar), 3f);
            ReleaseDog();
        }
        else if (ShiftManager.Instance == null)
        {
            Invoke(nameof(WinGame), 4f);
        }
        AllButtons.SetActive(true);
        DecisionPannel.SetActive(false);
        SendOff(LevelManager.Instance!.AcceptPath);
        HudCanvas.Enabled = true;
        Cf2Canvas.Enabled = true;
    }

    public void RejectCar()
    {
        Judged(false);
        // The scan's alarm mark belongs to the car that is leaving.
        GameManager.Instance?.ScanAlarm?.SetActive(false);
        Play(GameSounds.RejectBuzzer);
        TaskHandler.Instance!.ShowTask(1);
        GameManager.Instance!.NearBackParticle.SetActive(false);
        if (NextCarFollows())
        {
            Log.Info("Reject callhora hai");
            Invoke(nameof(SecondCar), 3f);
            ReleaseDog();
        }
        else
        {
            Log.Info("Reject callhora haielse");
            if (ShiftManager.Instance == null) Invoke(nameof(WinGame), 4f);
        }
        DecisionPannel.SetActive(false);
        SendOff(LevelManager.Instance!.RejectPath);
        HudCanvas.Enabled = true;
        Cf2Canvas.Enabled = true;
        AllButtons.SetActive(true);
    }

    private void SecondCar()
    {
        var game = GameManager.Instance!;
        if (ShiftManager.Instance is { } shift) game.CounterForCar = shift.PrepareNextCar();
        else game.CounterForCar++;
        game.StartUp();
        LevelManager.Instance!.CarSetUp();
        game.NearBackParticle.SetActive(false);
        game.BarrierParticle.SetActive(true);
        ShowDocumentPannel();
        game.Path[0].SetActive(false);
        game.Path[1].SetActive(false);
        DecisionSheet();
    }

    private void WinGame()
    {
        var game = GameManager.Instance!;
        int unlock = PlayerPrefsHandler.GetLevelUnlock();
        // Only winning the newest unlocked level opens another. Winning level 2 with 2 unlocked
        // stores 3, replaying level 1 then changes nothing, and the highest value stored here is
        // 4.
        if (game.CurrentLevel <= 3 && game.CurrentLevel == unlock)
        {
            // Ordinary progress traces at error level, kept so: scripts and recordings expect these lines as they are.
            Log.Error("Level Unlock");
            PlayerPrefsHandler.SetLevelUnlock(unlock + 1);
        }
        ShowInterstitial();
        // Game time stays stopped behind the win panel; NextLevel, RestartGame and Home each set
        // it back to 1.
        Host.Clock.TimeScale = 0f;
        WinPannel.SetActive(true);
        PlayerPrefsHandler.AddCoins(CoinsPerLevel);
        Play(GameSounds.LevelComplete);
        Play(GameSounds.Coins);
    }

    public void NextLevel()
    {
        int stored = PlayerPrefsHandler.GetCurrentLevel();
        // Progress traces at error level, kept so: scripts and recordings expect these lines as they are.
        Log.Error("Current Level" + stored);
        Host.Clock.TimeScale = 1f;
        // Stored levels 0 to 3 move up by one and show the load panel. From 4 on the stored level
        // stays, and scene 1 is loaded, the same one Home goes to.
        if (stored <= 3)
        {
            Log.Error("If Chla Hai");
            LoadPannel.SetActive(true);
            PlayerPrefsHandler.SetCurrentLevel(stored + 1);
        }
        else
        {
            Log.Error("Else Chla Hai");
            Host.Scenes.Load(1);
        }
    }

    // ---- Pause and in-level navigation ----

    public void GamePause()
    {
        HudCanvas.Enabled = false;
        PausePannel.SetActive(true);
        // A shift shows its interstitial at its end only.
        if (ShiftManager.Instance == null) ShowInterstitial();
        Host.Clock.TimeScale = 0f;
        Click();
    }

    /// <summary>
    /// A switch away from the window pauses a running level as the pause button would, without the button's
    /// advert and click: the player comes back to the pause panel, the game held where it was. It pauses only
    /// where the pause button could be pressed; resuming turns the HUD on as the button's pause does.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || PausePannel == null || PausePannel.ActiveSelf || Host.Clock.TimeScale == 0f || !HudCanvas.Enabled) return;
        if (LoadPannel != null && LoadPannel.ActiveInHierarchy) return;
        Log.Info("The window lost the focus: the level is paused");
        HudCanvas.Enabled = false;
        PausePannel.SetActive(true);
        Host.Clock.TimeScale = 0f;
    }

    public void ResumePause()
    {
        HudCanvas.Enabled = true;
        PausePannel.SetActive(false);
        Host.Clock.TimeScale = 1f;
        Click();
    }

    public void RestartGame()
    {
        // A restart can come from a pause, when the time scale is 0, so time is set running before
        // the load panel appears.
        Host.Clock.TimeScale = 1f;
        LoadPannel.SetActive(true);
        Click();
    }

    public void Home()
    {
        Host.Clock.TimeScale = 1f;
        Host.Scenes.Load(1);
        Click();
    }

    /// <summary>
    /// Does nothing while no ad manager has registered, so pausing and winning work without one.
    /// </summary>
    public void ShowInterstitial() => InterstitialHook.Live?.Invoke();
}

/// <summary>
/// The ad manager's interstitial request, reached without naming the ad manager's type here: the ad
/// manager sets it while it is live and clears it when it goes.
/// </summary>
public static class InterstitialHook
{
    public static Action? Live { get => GameSession.Current.Interstitial; set => GameSession.Current.Interstitial = value; }
}
