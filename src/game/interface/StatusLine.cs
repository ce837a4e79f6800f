using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// The status line: what is going on while the player waits (the car driving in, the
/// dog's round, the driver in the scanner) and what each step found (the document, the dog, the scan, the
/// verdict, the coins), and during the search which door or boot is next. It is read from the level's state
/// every frame, so it can never lag behind it; it stays up while the HUD is off and hides under the panels
/// that say it all themselves (the document, the decision sheet, pause). All its texts are fixed strings.
/// </summary>
public sealed class StatusLine : Component
{
    public const string CarComing = "A car is on its way to the barrier";
    public const string CarAtBarrier = "The car is waiting at the barrier";
    public const string CarDrivingIn = "The car is driving into the bay";
    public const string DogSniffing = "The dog is sniffing round the car";
    public const string DogFound = "The dog found something";
    public const string DogFoundNothing = "The dog found nothing";
    public const string DriverWalkingIn = "The driver is walking to the scanner";
    public const string DriverInScanner = "Driver in the scanner";
    public const string ScanAlarmTouch = "Scanner: alarm. Press Send back to return the driver";
    public const string ScanClearTouch = "Scanner: clear. Press Send back to return the driver";
    /// <summary>The lines with the default use key; <see cref="ScanLooking"/> names the bound one.</summary>
    public const string ScanAlarmLooking = "Scanner: alarm. Look at the scanner door and press E to return the driver";
    public const string ScanClearLooking = "Scanner: clear. Look at the scanner door and press E to return the driver";

    public static string ScanLooking(bool alarm, string useKey)
        => (alarm ? "Scanner: alarm." : "Scanner: clear.") + " Look at the scanner door and press " + useKey + " to return the driver";
    public const string DriverWalkingBack = "The driver is walking back to the car";
    public const string SearchDone = "Search complete: the decision sheet is coming";
    public const string Accepted = "Car accepted";
    /// <summary>The shift's line once the document is checked, with the default decide key; <see cref="ShiftDocumentDoneWith"/> names the bound one.</summary>
    public const string ShiftDocumentDone = "Document checked: send the dog, or press Q to decide";

    public static string ShiftDocumentDoneWith(string decideKey) => "Document checked: send the dog, or press " + decideKey + " to decide";
    public const string Rejected = "Car rejected";
    public static readonly string LevelDone = $"Level complete: +{UiManager.CoinsPerLevel} coins";

    /// <summary>Document results by the number of lines that differ (0 to 11).</summary>
    public static readonly string[] DocumentResults = Enumerable.Range(0, 12)
        .Select(n => n == 0 ? "Document check: every line matches"
            : n == 1 ? "Document check: 1 line differs" : $"Document check: {n} lines differ").ToArray();

    // The search's parts in the order it takes them, with what to do at each.
    private static readonly string[] s_open =
    {
        "Search: open the driver's door",
        "Search: walk round to the passenger door and open it",
        "Search: go to the back and open the boot",
        "Search: walk round to the rear door on the driver's side and open it",
        "Search: walk round to the rear door on the passenger side and open it",
    };
    private static readonly string[] s_close =
    {
        "Search: close the driver's door",
        "Search: close the passenger door",
        "Search: close the boot",
        "Search: close the rear door on the driver's side",
        "Search: close the rear door on the passenger side",
    };

    public const string InfoIcon = "info", DogIcon = "paw", AlertIcon = "alert", CheckIcon = "check", CrossIcon = "cross", CoinIcon = "coin", SearchIcon = "search";
    public const float HighlightSeconds = 1.5f;
    /// <summary>Top of the line: under the prompt while looking around, above the touch player's action buttons.</summary>
    public const float TopLooking = 540f, TopTouch = 486f;
    /// <summary>Under the win panel, which ends above it, when the line tells the coins the level paid.</summary>
    public const float TopUnderWinPanel = 622f;

    public SceneObject? Panel;
    public Label? Text;
    public Image? Icon;
    /// <summary>The panel's frame: it lights up for a moment when the line changes.</summary>
    public Image? Frame;
    public Color FrameNormal = Color.FromHex("#A9B8C6");
    public Color FrameHighlight = Color.FromHex("#FFC83D");

    /// <summary>What the line says now (also while a panel hides it), or null when it is empty.</summary>
    public string? Shown { get; private set; }
    private float _sinceChange = float.MaxValue;
    // The scan lines for the use key they were made with; made again only when the binding (or the device) changes.
    private string? _useKey;
    private string _alarmLooking = ScanAlarmLooking, _clearLooking = ScanClearLooking;
    private string? _decideKey;
    private string _documentDone = ShiftDocumentDone;

    protected override void OnUpdate()
    {
        var (text, icon) = Resolve();
        if (!ReferenceEquals(text, Shown))
        {
            Shown = text;
            _sinceChange = 0f;
        }
        else if (_sinceChange < float.MaxValue) _sinceChange += Clock.UnscaledDeltaTime;

        var ui = UiManager.Instance;
        bool won = ui != null && ui.WinPannel.ActiveInHierarchy;
        bool show = text != null && (won || !Host.Ui.PointerWanted);
        if (Panel == null) return;
        if (Panel.ActiveSelf != show) Panel.SetActive(show);
        if (!show) return;
        var rect = Panel.GetComponent<UiRect>();
        float top = won ? TopUnderWinPanel : Host.Ui.Looking || !Host.Ui.TouchControlsShown ? TopLooking : TopTouch;
        if (rect != null && rect.Offset.Y != top) rect.Offset = new System.Numerics.Vector2(rect.Offset.X, top);
        if (Text != null && !ReferenceEquals(Text.Text, text)) Text.Text = text!;
        if (Icon != null && !ReferenceEquals(Icon.Icon, icon)) Icon.Icon = icon;
        if (Frame != null) Frame.BorderColor = _sinceChange < HighlightSeconds ? FrameHighlight : FrameNormal;
    }

    /// <summary>The line for the level's state now: its text (null for none) and its icon.</summary>
    public (string? Text, string Icon) Resolve()
    {
        var gm = GameManager.Instance;
        var lm = LevelManager.Instance;
        var ui = UiManager.Instance;
        var tasks = TaskHandler.Instance;
        var record = CarProperties.Instance;
        if (gm == null || lm == null || ui == null || tasks == null || record == null || lm.GetSplineMove == null) return (null, InfoIcon);

        if (ui.WinPannel.ActiveInHierarchy) return (LevelDone, CoinIcon);
        // The registration's own notice is up, or a panel that shows the step's whole state.
        if (ui.ObjectivePannelDummy.ActiveInHierarchy || ui.DecisionPannel.ActiveInHierarchy || ui.IdentityPannel.ActiveInHierarchy) return (null, InfoIcon);
        if (ShiftManager.Instance is { } shift)
        {
            if (shift.Over) return (null, InfoIcon);
            if (shift.Status != null) return (shift.Status, shift.StatusIcon);
            // The document's lines are the player's to judge: the line does not count them.
            if (shift.Judges && tasks.Shown == 3 && gm.Dog.Tag == Tags.Dog)
            {
                var decide = BoundKeys.Name(Host, GameAction.Decide);
                if (!ReferenceEquals(decide, _decideKey))
                {
                    _decideKey = decide;
                    _documentDone = ShiftDocumentDoneWith(decide);
                }
                return (_documentDone, InfoIcon);
            }
            // The levels' dog lines would lag behind a shift's dog or read its finding as a verdict: the shift's own
            // line has said what the dog did. The scanner's lines stay.
            if (tasks.Shown is 3 or 4 && gm.Dog.Tag != Tags.Dog && lm.InCarDriver.ActiveSelf) return (null, InfoIcon);
        }
        var path = lm.GetSplineMove.Path;
        if (path != null && path == lm.AcceptPath) return (Accepted, CheckIcon);
        if (path != null && path == lm.RejectPath) return (Rejected, CrossIcon);

        switch (tasks.Shown)
        {
            case 1:
                return (lm.Open.ActiveInHierarchy ? CarAtBarrier : CarComing, InfoIcon);
            case 2:
                return lm.GetSplineMove.AtEnd ? (null, InfoIcon) : (CarDrivingIn, InfoIcon);
            case 3:
                if (gm.Dog.Tag == Tags.Dog) return (DocumentResults[DifferingLines(ui)], DifferingLines(ui) == 0 ? CheckIcon : AlertIcon);
                return (DogSniffing, DogIcon);
            case 4:
                if (lm.InCarDriver.ActiveSelf)
                    return gm.DogAnimation != null && gm.DogAnimation.GetBool("Bark") ? (DogFound, AlertIcon) : (DogFoundNothing, DogIcon);
                if (gm.ScanDoor.Tag == Tags.Scanning)
                {
                    if (!gm.ScanFinished) return (DriverInScanner, InfoIcon);
                    bool alarm = record.BodyScanner;
                    bool looking = Host.Ui.Looking;
                    var use = BoundKeys.Name(Host, GameAction.Use);
                    if (!ReferenceEquals(use, _useKey))
                    {
                        _useKey = use;
                        _alarmLooking = ScanLooking(true, use);
                        _clearLooking = ScanLooking(false, use);
                    }
                    return alarm ? (looking ? _alarmLooking : ScanAlarmTouch, AlertIcon) : (looking ? _clearLooking : ScanClearTouch, CheckIcon);
                }
                return (gm.ScanFinished ? DriverWalkingBack : DriverWalkingIn, InfoIcon);
            case 5:
                if (lm.IsEndPoint) return (SearchDone, CheckIcon);
                return (NextSearchStep(ui, record), SearchIcon);
            default:
                return (null, InfoIcon);
        }
    }

    private static int DifferingLines(UiManager ui)
    {
        int n = 0;
        for (int line = 1; line <= 11; line++) if (!ui.LineMatches(line)) n++;
        return n;
    }

    /// <summary>The open part to close, else the first part of the search not yet opened.</summary>
    private static string? NextSearchStep(UiManager ui, CarProperties record)
    {
        int parts = record.DoorNo >= 4 ? 4 : record.DoorNo == 3 ? 3 : 2;
        for (int i = 0; i < parts; i++)
        {
            int p = Part(record.DoorNo, i);
            if (!ui.OpensNext(Tags.CarParts[p])) return s_close[p];
        }
        var door = ui.door;
        for (int i = 0; i < parts; i++)
            if (i < door.Count && !door[i]) return s_open[Part(record.DoorNo, i)];
        return null;
    }

    // Entry i of the car's search list, as a part: the front doors, then the boot (three) or the back doors (four).
    private static int Part(int doorNo, int entry) => entry < 2 ? entry : doorNo == 3 ? 2 : entry + 1;
}
