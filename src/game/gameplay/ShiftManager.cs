using System.Numerics;
using Checkpoint.Host;
using Checkpoint.Game.Scenes;

namespace Checkpoint.Game;

/// <summary>One car of the shift's pool: a built car of one body, its approach path and its walking driver.</summary>
public sealed class ShiftPoolCar
{
    public CarStyle Style;
    public SceneObject Root = null!;
    public CarProperties Record = null!;
    public PathFollower Follower = null!;
    public WaypointPath Approach = null!;
    public SceneObject Walker = null!;
    public Material Paint = null!;
    /// <summary>The package behind each opening (driver, passenger, back left, back right, boot).</summary>
    public SceneObject[] Packages = Array.Empty<SceneObject>();
    public Vector3 WindowRest;
    /// <summary>The car's driver as a man and as a woman, seated and on foot; the generated driver picks one.</summary>
    public ShiftDriverFigure[] Drivers = Array.Empty<ShiftDriverFigure>();
}

/// <summary>One driver of a pool car, seated and on foot, with the materials each car's driver is dressed in.</summary>
public sealed class ShiftDriverFigure
{
    public bool Female;
    public SceneObject Seated = null!;
    public SceneObject Walker = null!;
    public Material Outfit = null!, Skin = null!, Accent = null!;
}

/// <summary>
/// The shift: generated cars through the level's stations on a pool of four car objects, repainted and
/// re-recorded from each generated car. The player's findings are gathered as the stations report them;
/// Q opens the decision sheet from the document check on; each verdict is scored, a wrong one gives a
/// citation (a hint on Relaxed); the shift ends on its clock, its first mistake or its third citation.
/// </summary>
public sealed class ShiftManager : Component
{
    public static ShiftManager? Instance { get => GameSession.Current.ShiftManager; set => GameSession.Current.ShiftManager = value; }
    /// <summary>The shift held in memory for the next level scene, as text ("" for none): see <see cref="ShiftSession"/>.</summary>
    public static string HeldShift { get => GameSession.Current.HeldShift; set => GameSession.Current.HeldShift = value; }

    public const int StartMinute = ShiftClock.StartMinute;
    public const int ShiftMinutes = ShiftClock.Length;
    public const float DecisionDelay = 0.9f;
    public const float SlipSeconds = 8f;

    public ShiftSetup Setup = null!;
    public ShiftPoolCar[] Pool = Array.Empty<ShiftPoolCar>();
    public ShiftUi Ui = null!;
    public CaptionFeed? Captions;
    public LevelMood Morning = LevelData.MorningMood, Noon = LevelData.DustyNoonMood, Sunset = LevelData.SunsetMood;
    public bool Rain;
    /// <summary>The levels' registration point: a shift starts signed in, so it is not there.</summary>
    public SceneObject? Register;

    /// <summary>How fast the driver walks to the scanner and back on a shift: briskly, a shift has many cars.</summary>
    public const float DriverWalkSpeed = 1.9f;

    private ShiftGenerator _generator = null!;
    public ShiftScore Score { get; private set; } = null!;
    public IReadOnlyList<RuleOfDay> Rules { get; private set; } = Array.Empty<RuleOfDay>();
    public ShiftCar? Car { get; private set; }
    public int PoolIndex { get; private set; }
    public int CarsSeen { get; private set; }
    /// <summary>Game seconds since the shift began; one second is one minute on the clock.</summary>
    public float Elapsed { get; private set; }
    public int ClockMinute => StartMinute + (int)Elapsed;
    /// <summary>Clock minutes since 06:00, what the shift's end is judged on (the clock's own minute counts from midnight).</summary>
    public int MinutesIn => (int)Elapsed;
    public bool Over { get; private set; }
    public bool Judges => Setup.Difficulty != ShiftDifficulty.Relaxed;
    public CarOutcome? LastOutcome { get; private set; }
    /// <summary>Generation time of the last car, milliseconds (wall time is not read: set by benchmarks only).</summary>
    public double LastGenerationMs { get; internal set; }

    // What the player established for the current car.
    public readonly HashSet<DocumentLine> Marked = new();
    public readonly HashSet<Opening> Opened = new();
    public readonly HashSet<Opening> Seized = new();
    public bool DocumentOpened { get; private set; }
    public bool DocumentChecked { get; private set; }
    /// <summary>The document was read once and handed back: the driver offers it again until the verdict.</summary>
    public bool DocumentRead { get; private set; }
    public bool DogStarted { get; private set; }
    public bool DogDone { get; private set; }
    public bool DogSat { get; private set; }
    public int DogSatAt { get; private set; } = -1;
    public bool ScanStarted { get; private set; }
    public bool ScanDone { get; private set; }
    public bool ScanAlarmed { get; private set; }
    public bool Deciding { get; private set; }
    public bool Decided { get; private set; }

    /// <summary>What the status line says of the shift's stations now, or null to leave it to the level's line.</summary>
    public string? Status { get; private set; }
    public string StatusIcon { get; private set; } = StatusLine.InfoIcon;

    // Every minute of the day's clock made once, so the frame that turns a minute allocates nothing.
    private static readonly string[] s_clock = BuildClock();
    private int _shownMinute = -1;

    private static string[] BuildClock()
    {
        var texts = new string[24 * 60];
        for (int m = 0; m < texts.Length; m++) texts[m] = $"{m / 60:00}:{m % 60:00}";
        return texts;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnCreate()
    {
        Instance = this;
        _generator = new ShiftGenerator(ShiftContent.LoadBundled(), Setup, new GameRandom());
        Rules = _generator.RulesOfDay;
        Score = new ShiftScore(Setup);
        // The first car is on the pool before the game manager's start-up switches the layout on.
        GameManager.Instance!.CounterForCar = PrepareCar(first: true);
    }

    protected override void OnStart()
    {
        ShowKeyNames();
        if (Rules.Count > 0) OpenRulebook();
    }

    // ---- Cars ----

    /// <summary>Generates the next car, puts it on its pool car and returns that car's index.</summary>
    public int PrepareNextCar() => PrepareCar(first: false);

    private int PrepareCar(bool first)
    {
        var car = _generator.Next();
        Car = car;
        CarsSeen++;
        PoolIndex = PoolFor(car.BodyStyle);
        var pool = Pool[PoolIndex];
        ResetFindings();
        if (Ui != null) ClearLineMarks();
        Record(pool, car);
        Dress(pool, car);
        if (!first)
        {
            if (pool.Root.ActiveSelf) pool.Root.SetActive(false);
            ResetCarObject(pool);
            var ui = UiManager.Instance!;
            ui.ResetForShiftCar();
            ui.door = new List<bool>(new bool[pool.Record.DoorNo]);
            CarProperties.Instance = pool.Record;
            DogHome();
        }
        ShowPackages(pool, car);
        return PoolIndex;
    }

    /// <summary>The pool's level manager, whose driver lists name the figures the current cars' drivers are.</summary>
    public LevelManager? PoolLevel;

    // Shirts and kameez, waistcoats and scarves, and skin tones the generated drivers are dressed in.
    private static readonly Color[] s_outfits = Array.ConvertAll(new[] { "#3B6EA8", "#E8E2D0", "#7A8C5A", "#B5523B", "#2F3E55", "#C9A227", "#8E4A6B", "#5E7F8C", "#D9CBB0", "#4F6B3A" }, Color.FromHex);
    private static readonly Color[] s_accents = Array.ConvertAll(new[] { "#3A3F47", "#6B2E2E", "#C9B27C", "#2E5A4E", "#D9D4C7", "#7A4E8E", "#A34A28", "#1F2F4A" }, Color.FromHex);
    private static readonly Color[] s_skins = Array.ConvertAll(new[] { "#C99268", "#A8704A", "#D8A982", "#8E5A3A", "#B98058" }, Color.FromHex);

    /// <summary>
    /// The driver the record names: a woman or a man as the registered gender says (the name on the document fits
    /// it), dressed after the driver's identity-card number, so the same car is always the same driver.
    /// </summary>
    private void Dress(ShiftPoolCar pool, ShiftCar car)
    {
        if (pool.Drivers.Length < 2) return;
        bool female = car.RegisteredLine(DocumentLine.Gender) == "Female";
        var on = pool.Drivers[female ? 1 : 0];
        var off = pool.Drivers[female ? 0 : 1];
        off.Seated.SetActive(false);
        off.Walker.SetActive(false);
        on.Seated.SetActive(true);
        pool.Walker = on.Walker;
        if (PoolLevel != null)
        {
            PoolLevel.MainDriver[PoolIndex] = on.Seated;
            PoolLevel.DummyDriver[PoolIndex] = on.Walker;
        }
        uint h = 17;
        foreach (char c in car.RegisteredLine(DocumentLine.Cnic)) h = h * 31 + c;
        on.Outfit.Color = s_outfits[h % (uint)s_outfits.Length];
        on.Accent.Color = s_accents[(h / 7) % (uint)s_accents.Length];
        on.Skin.Color = s_skins[(h / 59) % (uint)s_skins.Length];
    }

    private int PoolFor(string bodyStyle)
    {
        for (int i = 0; i < Pool.Length; i++)
            if (string.Equals(Pool[i].Style.ToString(), bodyStyle, StringComparison.OrdinalIgnoreCase)) return i;
        return 0;
    }

    private void ResetFindings()
    {
        Marked.Clear(); Opened.Clear(); Seized.Clear();
        DocumentOpened = DocumentChecked = DocumentRead = DogStarted = DogDone = DogSat = ScanStarted = ScanDone = ScanAlarmed = false;
        Deciding = Decided = false;
        _decidePending = ReadingFromSheet = false;
        DogSatAt = -1;
        Status = null;
    }

    private static void Record(ShiftPoolCar pool, ShiftCar car)
    {
        var r = pool.Record;
        car.WriteTo(r);
        // Every opening but the driver's door (the driver sits behind it until the scan) can be searched in any
        // order; a car of four doors and a boot has all five.
        r.DriverDoor.Tag = SceneObject.Untagged;
        r.OtherDoor.Tag = Has(car, Opening.PassengerDoor) ? Tags.LeftDoor : SceneObject.Untagged;
        r.BackDoor.Tag = Has(car, Opening.BackLeft) ? Tags.BackLeft : SceneObject.Untagged;
        r.BackDoor2.Tag = Has(car, Opening.BackRight) ? Tags.BackRight : SceneObject.Untagged;
        r.Degi.Tag = Has(car, Opening.Boot) ? Tags.Degi : SceneObject.Untagged;
        pool.Paint.Color = Color.FromHex(car.PaintHex);
        CarBuilder.SetPlate(pool.Root, pool.Style, car.Plate);
    }

    private static bool Has(ShiftCar car, Opening opening)
    {
        foreach (var o in car.Openings) if (o == opening) return true;
        return false;
    }

    private static void ResetCarObject(ShiftPoolCar pool)
    {
        var r = pool.Record;
        r.DriverDoor.Transform.LocalEulerAngles = Vector3.Zero;
        r.OtherDoor.Transform.LocalEulerAngles = Vector3.Zero;
        r.BackDoor.Transform.LocalEulerAngles = new Vector3(0, -90, 0);
        r.BackDoor2.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        r.Degi.Transform.LocalEulerAngles = Vector3.Zero;
        if (r.CarWindow != null) r.CarWindow.Transform.LocalPosition = pool.WindowRest;
        pool.Follower.Enabled = true;
        pool.Follower.SetPath(pool.Approach);
        pool.Follower.Speed = ShiftScene.ApproachSpeed;
        pool.Follower.Start();
        pool.Walker.SetActive(false);
        var walk = pool.Walker.GetComponent<PathFollower>();
        if (walk != null) { walk.Speed = DriverWalkSpeed; walk.Start(); }
    }

    /// <summary>Between cars the dog goes back to its place by the kennel, where its marker and the player look for it.</summary>
    private static void DogHome()
    {
        var game = GameManager.Instance!;
        var round = game.DogSplineMove?.Path;
        if (round == null || round.Count < 2) return;
        var home = round.GetWorldPoint(0);
        game.Dog.Transform.Position = home;
        var toCar = round.GetWorldPoint(1) - home;
        game.Dog.Transform.Rotation = MathUtil.FromEuler(0f, MathF.Atan2(toCar.X, toCar.Z) * MathUtil.Rad2Deg, 0f);
    }

    private static void ShowPackages(ShiftPoolCar pool, ShiftCar car)
    {
        for (int i = 0; i < pool.Packages.Length; i++)
        {
            pool.Packages[i].SetActive(car.ContrabandAt is { } at && (int)at == i);
            pool.Packages[i].Tag = SceneObject.Untagged;
        }
    }

    // ---- Clock and light ----

    private bool _signedIn;

    /// <summary>
    /// The shift starts signed in at the post: no registration point, no trail to it, the objective at the barrier
    /// and its marker at the control. Done on the first frame, once every start-up of the scene has run.
    /// </summary>
    private void SignIn()
    {
        _signedIn = true;
        Register?.SetActive(false);
        var game = GameManager.Instance!;
        if (game.Path.Length > 0) game.Path[0].SetActive(false);
        if (game.Path.Length > 1) game.Path[1].SetActive(false);
        game.BarrierParticle.SetActive(true);
        if (TaskHandler.Instance is { } tasks)
        {
            tasks.TaskList = ShiftTasks(tasks.TaskList);
            tasks.ShowTask(1);
        }
    }

    /// <summary>The objective while the driver stands in the scanner: the next step is at the scanner's door.</summary>
    public const int ScannedTask = 6;

    /// <summary>
    /// A shift's objectives: the levels' own, the scanner's said where it is done (at the car's window, where the
    /// driver sits), and one more for the driver waiting in the scanner to be sent back.
    /// </summary>
    private static string[] ShiftTasks(string[] level)
    {
        var tasks = new string[Math.Max(level.Length, ScannedTask + 1)];
        Array.Copy(level, tasks, level.Length);
        tasks[4] = "At the driver's window, send the driver through the body scanner";
        tasks[ScannedTask] = "Send the driver back to the car from the scanner's door";
        return tasks;
    }

    /// <summary>The driver is inside the scanner: the objective says the next step is at its door.</summary>
    public void OnDriverInScanner() => TaskHandler.Instance?.ShowTask(ScannedTask);

    protected override void OnUpdate()
    {
        if (!_signedIn) SignIn();
        if (Over) return;
        Elapsed += Clock.DeltaTime;
        if (Setup.Kind == ShiftKind.Timed && Elapsed >= ShiftMinutes)
        {
            Elapsed = ShiftMinutes;
            Ui.ShowClock(ClockText(ClockMinute));
            EndShift();
            return;
        }
        int minute = ClockMinute;
        if (minute != _shownMinute)
        {
            _shownMinute = minute;
            Ui.ShowClock(ClockText(minute));
            ApplyLight(Elapsed / ShiftMinutes);
        }
        if (!Deciding && Host.Input.GetKeyDown(InputMapping.GameKey(GameAction.Decide))) AskToDecide();
        if (_decidePending && !Deciding)
        {
            // A press made while the screen faded is kept until the fade has gone; anything else drops it.
            var fade = UiManager.Instance?.FadePannel;
            if (CanDecide) { _decidePending = false; OpenSheet(); }
            else if (Decided || Over || fade == null || !fade.ActiveInHierarchy) _decidePending = false;
        }
        if (Host.Input.GetKeyDown(InputMapping.GameKey(GameAction.Rulebook)) && !Deciding) ToggleRulebook();
        Ui.DecideHint.SetActive(CanDecide && !Deciding);
        Ui.RunHint.SetActive(!Deciding);
        ShowKeyNames();
    }

    // The names the hint and the rulebook were last written with; written again only when a binding or the device changes.
    private string? _decideName, _rulebookName, _runName, _decideCap, _runCap;

    /// <summary>The decide hint and the rulebook name the keys the player bound (the pad's buttons while on the pad).</summary>
    private void ShowKeyNames()
    {
        var decide = BoundKeys.Name(Host, GameAction.Decide);
        var rulebook = BoundKeys.Name(Host, GameAction.Rulebook);
        var runName = BoundKeys.Name(Host, GameAction.Run);
        if (!ReferenceEquals(decide, _decideName) || !ReferenceEquals(rulebook, _rulebookName) || !ReferenceEquals(runName, _runName))
        {
            _decideName = decide;
            _rulebookName = rulebook;
            _runName = runName;
            Ui.Show(this, decide, rulebook, runName);
        }
        var cap = BoundKeys.Cap(Host, GameAction.Decide);
        if (!ReferenceEquals(cap, _decideCap))
        {
            _decideCap = cap;
            Ui.ShowDecideKey(cap);
        }
        var run = BoundKeys.Cap(Host, GameAction.Run);
        if (!ReferenceEquals(run, _runCap))
        {
            _runCap = run;
            Ui.ShowRunKey(run);
        }
    }

    private static string ClockText(int minute) => s_clock[minute % s_clock.Length];

    /// <summary>Morning at 06:00, noon at 12:00, sunset by 18:00; rain greys whatever hour it is.</summary>
    public void ApplyLight(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var (a, b, k) = t < 0.5f ? (Morning, Noon, t * 2f) : (Noon, Sunset, (t - 0.5f) * 2f);
        var env = Object.Scene!.Environment;
        env.SkyColor = Mix(a.Sky, b.Sky, k);
        env.FogColor = Mix(a.Fog, b.Fog, k);
        env.FogDensity = a.FogDensity + (b.FogDensity - a.FogDensity) * k;
        env.AmbientColor = Mix(a.Ambient, b.Ambient, k);
        env.LightDirection = Vector3.Normalize(Vector3.Lerp(a.LightDirection, b.LightDirection, k));
        env.LightColor = Mix(a.LightColor, b.LightColor, k);
        if (!Rain) return;
        var rain = LevelData.RainMood;
        env.SkyColor = Mix(env.SkyColor, rain.Sky, 0.6f);
        env.FogColor = Mix(env.FogColor, rain.Fog, 0.6f);
        env.FogDensity = env.FogDensity + (rain.FogDensity - env.FogDensity) * 0.6f;
        env.LightColor = Mix(env.LightColor, rain.LightColor, 0.5f);
    }

    private static Color Mix(Color a, Color b, float k) => new(a.R + (b.R - a.R) * k, a.G + (b.G - a.G) * k, a.B + (b.B - a.B) * k, a.A + (b.A - a.A) * k);

    // ---- Evidence from the stations ----

    public void OnDocumentOpened() => DocumentOpened = true;

    /// <summary>A part of the search has shut: once every opening of the car has been opened, the sheet comes as on a level.</summary>
    public void OnPartClosed()
    {
        if (Car == null || Opened.Count < Car.Openings.Count || Deciding || Decided) return;
        var ui = UiManager.Instance!;
        for (int i = 0; i < Tags.CarParts.Count; i++) if (!ui.OpensNext(Tags.CarParts[i])) return;
        LevelManager.Instance!.IsEndPoint = true;
        Invoke(nameof(OpenSheet), 1.6f);
    }

    /// <summary>The document panel closed by its button: the check is done, whatever was marked.</summary>
    public void OnDocumentClosed()
    {
        if (ReadingFromSheet)
        {
            ReadingFromSheet = false;
            if (CanDecide) OpenSheet();
        }
        if (DocumentChecked) return;
        DocumentChecked = true;
        UiManager.Instance!.EndDocumentCheck();
    }

    /// <summary>Relaxed's comparison closed the panel itself after its last line: the document was checked.</summary>
    internal void OnDocumentCompared() => DocumentChecked = true;

    /// <summary>The first reading has ended and the checks moved on to the dog.</summary>
    public void OnDocumentRead() => DocumentRead = true;

    /// <summary>Whether looking at the driver offers the document again: read once, no verdict yet, no panel up.</summary>
    public bool CanReread => DocumentRead && !Over && !Decided && !Deciding && !Ui.Rulebook.ActiveSelf;

    /// <summary>A document line's button: marks the line as differing, or clears its mark.</summary>
    public void ToggleLine(int line)
    {
        if (line < 1 || line > 11) return;
        var l = (DocumentLine)(line - 1);
        bool on = Marked.Add(l);
        if (!on) Marked.Remove(l);
        Ui.LineMarks[line - 1].SetActive(on);
        AudioManager.instance?.Play(GameSounds.Click);
    }

    public void OnDogSent()
    {
        DogStarted = true;
        Status = DogWorking;
        StatusIcon = StatusLine.DogIcon;
    }

    /// <summary>The sniff stop (1 front, 5 back, 7 driver's side) nearest where the dog smells something, or -1.</summary>
    public int DogStop => Car?.DogSmellsAt switch
    {
        Opening.DriverDoor or Opening.BackLeft => 7,
        Opening.Boot or Opening.BackRight => 5,
        Opening.PassengerDoor => 1,
        _ => -1,
    };

    public const string DogWorking = "The dog is sniffing round the car";
    public const string DogWalked = "The dog walked its round and came back";
    private static readonly string[] s_dogSat = Array.ConvertAll(Enum.GetValues<Opening>(), o => "The dog sat down by " + ShiftText.OpeningName(o));

    public void OnDogSat(int stop)
    {
        DogSat = true;
        DogDone = true;
        DogSatAt = stop;
        Status = s_dogSat[(int)(Car?.DogSmellsAt ?? Opening.DriverDoor)];
        StatusIcon = StatusLine.DogIcon;
        Captions?.Push(Status);
    }

    public void OnDogRoundEnd()
    {
        if (DogDone) return;
        DogDone = true;
        Status = DogWalked;
        StatusIcon = StatusLine.DogIcon;
        Captions?.Push(Status);
    }

    public void OnScanStarted() => ScanStarted = true;

    public void ClearLineMarks()
    {
        foreach (var m in Ui.LineMarks) m.SetActive(false);
    }

    private static readonly string[] s_alarmAt = Array.ConvertAll(Enum.GetValues<BodyPlace>(), p => "Scanner: alarm at " + ShiftText.PlaceName(p));
    public const string ScanClear = "Scanner: clear";

    public void OnScanFinished(bool alarm)
    {
        ScanDone = true;
        ScanAlarmed = alarm;
        int place = Car?.ScannerAlarmAt is { } at ? (int)at : 0;
        Status = alarm ? s_alarmAt[place] : ScanClear;
        StatusIcon = alarm ? StatusLine.AlertIcon : StatusLine.CheckIcon;
        Captions?.Push(Status);
    }

    /// <summary>An opening of the search has opened: a package behind it can now be seized.</summary>
    public void OnOpened(Opening opening)
    {
        Opened.Add(opening);
        var pool = Pool[PoolIndex];
        int i = (int)opening;
        if (i < pool.Packages.Length && pool.Packages[i].ActiveSelf) pool.Packages[i].Tag = Tags.Package;
        if (Status == null || Status == DogWalked || Status == ScanClear) Status = null;
    }

    public const string PackageSeized = "Package seized";

    public void SeizeTargeted()
    {
        var pool = Pool[PoolIndex];
        for (int i = 0; i < pool.Packages.Length; i++)
        {
            var p = pool.Packages[i];
            if (!p.ActiveSelf || p.Tag != Tags.Package) continue;
            p.SetActive(false);
            p.Tag = SceneObject.Untagged;
            Seized.Add((Opening)i);
            Status = PackageSeized;
            StatusIcon = StatusLine.SearchIcon;
            Captions?.Push("Package seized from " + (i == (int)Opening.Boot ? "the boot" : "behind " + ShiftText.OpeningName((Opening)i)));
            AudioManager.instance?.Play(GameSounds.DoorClose, GameSounds.PackageLifted);
        }
    }

    // ---- Deciding ----

    /// <summary>Q decides from the document check on, while no panel is up.</summary>
    public bool CanDecide
    {
        get
        {
            if (Over || Decided || !DocumentOpened) return false;
            var ui = UiManager.Instance;
            if (ui == null || ui.IdentityPannel.ActiveInHierarchy || ui.FadePannel.ActiveInHierarchy || ui.PausePannel.ActiveInHierarchy) return false;
            if (Ui.Rulebook.ActiveSelf) return false;
            return true;
        }
    }

    private bool _decidePending;

    /// <summary>
    /// The decide key: the sheet at once where it may open; over the document the document closes into the sheet;
    /// during the fade behind which the driver gets out or in, the sheet comes when the fade has gone.
    /// </summary>
    private void AskToDecide()
    {
        if (CanDecide) { OpenSheet(); return; }
        if (Over || Decided || !DocumentOpened) return;
        var ui = UiManager.Instance;
        if (ui == null || ui.PausePannel.ActiveInHierarchy || Ui.Rulebook.ActiveSelf) return;
        if (ui.IdentityPannel.ActiveInHierarchy)
        {
            ui.DocumentPannelOpen();
            if (CanDecide) OpenSheet();
            return;
        }
        if (ui.FadePannel.ActiveInHierarchy) _decidePending = true;
    }

    /// <summary>Set while the document was opened from the sheet: closing it goes back to the sheet.</summary>
    public bool ReadingFromSheet { get; private set; }

    /// <summary>The sheet's "read the document": the document the driver handed over, with the marks made, over the sheet.</summary>
    public void ReadDocument()
    {
        if (!Deciding || Decided) return;
        CloseSheet();
        var ui = UiManager.Instance!;
        if (ui.IdentityPannel.ActiveInHierarchy) return;
        ReadingFromSheet = true;
        ui.DocumentPannelOpen();
    }

    public PlayerFindings Findings() => new(new HashSet<DocumentLine>(Marked), DocumentChecked, DogDone, DogSat, ScanDone, ScanAlarmed,
        new HashSet<Opening>(Opened), new HashSet<Opening>(Seized));

    public void OpenSheet()
    {
        if (!CanDecide) return;
        Deciding = true;
        CloseSlip();
        Ui.ShowSheet(this);
        var ui = UiManager.Instance!;
        ui.HudCanvas.Enabled = false;
        ui.Cf2Canvas.Enabled = false;
    }

    /// <summary>The sheet's "back to the car": no verdict yet.</summary>
    public void CloseSheet()
    {
        Deciding = false;
        Ui.Sheet.SetActive(false);
        var ui = UiManager.Instance!;
        ui.HudCanvas.Enabled = true;
        ui.Cf2Canvas.Enabled = true;
        AudioManager.instance?.Play(GameSounds.Click);
    }

    public void AcceptCar() => Decide(Verdict.Accept);
    public void RejectCar() => Decide(Verdict.Reject);

    private void Decide(Verdict verdict)
    {
        if (!Deciding || Decided || Car == null) return;
        Decided = true;
        Deciding = false;
        LastOutcome = Score.Record(Car, verdict, Findings());
        Ui.Sheet.SetActive(false);
        Ui.Stamp(verdict);
        AudioManager.instance?.Play(verdict == Verdict.Accept ? GameSounds.AcceptStamp : GameSounds.RejectBuzzer);
        Invoke(nameof(SendOff), DecisionDelay);
    }

    private void SendOff()
    {
        Ui.StampPanel.SetActive(false);
        BringDriverBack();
        var ui = UiManager.Instance!;
        var outcome = LastOutcome!;
        if (outcome.Player == Verdict.Accept) ui.AcceptCar(); else ui.RejectCar();
        Ui.ShowScore(this);
        if (!outcome.Right) Cite(outcome);
        if (Score.IsOver(MinutesIn)) Invoke(nameof(EndShift), 3f);
    }

    /// <summary>The next car follows a verdict unless that verdict ended the shift.</summary>
    public bool NextCarFollows => !Over && !Score.IsOver(MinutesIn);

    private void Cite(CarOutcome outcome)
    {
        string text = outcome.Citation ?? outcome.Hint ?? "Citation: " + outcome.Why;
        Ui.ShowSlip(text, Judges);
        // The slip stays long enough to be read, then gives the view back by itself.
        CancelInvoke(nameof(CloseSlip));
        Invoke(nameof(CloseSlip), SlipSeconds);
        AudioManager.instance?.Play(Judges ? GameSounds.Citation : GameSounds.MismatchBuzz);
        Captions?.Push(text);
    }

    public void CloseSlip() => Ui.Slip.SetActive(false);

    // The car leaves with its driver in it, and the dog goes home, whatever check was under way.
    private void BringDriverBack()
    {
        var game = GameManager.Instance!;
        var level = LevelManager.Instance!;
        var walker = level.DummyDriver[game.CounterForCar];
        if (walker.ActiveSelf)
        {
            walker.SetActive(false);
            level.InCarDriver.SetActive(true);
            game.OpenDoor = true;
            game.CloseDoor = true;
            game.GetInCar = false;
            game.ScanDoor.Tag = SceneObject.Untagged;
            level.ScanDoor.Tag = SceneObject.Untagged;
        }
        level.InCarDriver.Tag = SceneObject.Untagged;
        level.IsEndPoint = true;
        CancelInvoke(nameof(OpenSheet));
        game.Dog.Tag = SceneObject.Untagged;
        if (game.DogSplineMove != null)
        {
            game.DogSplineMove.Speed = 0f;
            game.DogAnimation.SetBool("Bark", false);
            game.DogAnimation.SetBool("Sit", false);
            game.DogAnimation.SetBool("Smell", false);
            game.DogAnimation.SetBool("Walk", false);
            game.DogAnimation.SetBool("Idle", true);
        }
        AudioManager.instance?.StopPlaying(GameSounds.DogSmell);
        var r = CarProperties.Instance!;
        r.DriverDoor.Tag = SceneObject.Untagged; r.OtherDoor.Tag = SceneObject.Untagged; r.Degi.Tag = SceneObject.Untagged;
        r.BackDoor.Tag = SceneObject.Untagged; r.BackDoor2.Tag = SceneObject.Untagged;
        foreach (var p in Pool[PoolIndex].Packages) p.Tag = SceneObject.Untagged;
        var ui = UiManager.Instance!;
        ui.HudCanvas.Enabled = true;
        ui.Cf2Canvas.Enabled = true;
        ui.AllButtons.SetActive(true);
        Status = null;
    }

    // ---- Rules ----

    public void OpenRulebook()
    {
        Ui.Rulebook.SetActive(true);
        AudioManager.instance?.Play(GameSounds.Click);
    }

    public void ToggleRulebook()
    {
        if (Ui.Rulebook.ActiveSelf) CloseRulebook(); else OpenRulebook();
    }

    public void CloseRulebook()
    {
        Ui.Rulebook.SetActive(false);
        AudioManager.instance?.Play(GameSounds.Click);
    }

    // ---- End of the shift ----

    /// <summary>The end report, once the shift is over.</summary>
    public ShiftReport? Report { get; private set; }

    public void EndShift()
    {
        if (Over) return;
        Over = true;
        Deciding = false;
        Report = ShiftReport.Close(Score, PlayerPrefsHandler.Store);
        Ui.Sheet.SetActive(false);
        Ui.Slip.SetActive(false);
        Ui.Rulebook.SetActive(false);
        Ui.DecideHint.SetActive(false);
        Ui.RunHint.SetActive(false);
        Ui.ShowReport(this);
        InterstitialHook.Live?.Invoke();
        Host.Clock.TimeScale = 0f;
        AudioManager.instance?.Play(GameSounds.LevelComplete);
    }

    /// <summary>
    /// Writes the shift's recording into the data folder once this frame has ended, so it closes on the state its
    /// replay reaches; the note under the button says where, or why not.
    /// </summary>
    public void SaveReplay()
    {
        AudioManager.instance?.Play(GameSounds.Click);
        if (_savePending) return;
        var saver = ReplaySaver;
        if (saver == null) { Ui.SaveNote.Text = "Replays are not kept in this run"; return; }
        _savePending = true;
        var host = Host;
        void Save()
        {
            host.FrameEnded -= Save;
            _savePending = false;
            if (IsDestroyed) return;
            Ui.SaveNote.Text = saver(this);
        }
        host.FrameEnded += Save;
    }

    private bool _savePending;

    /// <summary>Set by whoever keeps the session's recording: saves it and says where it went.</summary>
    public static Func<ShiftManager, string>? ReplaySaver { get => GameSession.Current.ReplaySaver; set => GameSession.Current.ReplaySaver = value; }

    public void PlayAgain() => Reload(Setup);

    public void NewShift() => Reload(Setup with { Seed = ShiftCode.NewSeed(Host.Random) });

    private void Reload(ShiftSetup next)
    {
        ShiftSession.Current = next;
        ShiftRecording.Begin(Host);
        Host.Clock.TimeScale = 1f;
        UiManager.Instance!.LoadPannel.SetActive(true);
        AudioManager.instance?.Play(GameSounds.Click);
    }

    public void Menu()
    {
        Host.Clock.TimeScale = 1f;
        ShiftSession.Current = null;
        ShiftRecording.End();
        Host.Scenes.Load(1);
    }

    /// <summary>The report's one line for a car.</summary>
    public static string ReportLine(ShiftReportRow row)
        => $"{row.Index + 1,3}. {row.Plate} {row.Car}: you {Word(row.Player)}, it was to be {Word(row.Right)} ({(row.WasRight ? "right" : "wrong")}). {row.Why}";

    private static string Word(Verdict v) => v == Verdict.Accept ? "accepted" : "rejected";
}
