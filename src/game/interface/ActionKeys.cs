using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// Which action button the use key (E, a click while looking around, the pad's X) presses. While the mouse
/// looks around the buttons are not drawn: the use key presses the one that acts on what the crosshair is on
/// this frame, and only while the targeting shows it, which is when the prompt by the crosshair names it.
/// For touch players the buttons stay up after the view moves on, as the targeting leaves them, and each does
/// what its handler does when pressed. While the barrier's arm rises from a press, the control offers nothing.
/// </summary>
public sealed class ActionKeys : Component
{
    public RaycastFromCamera? Ray;
    public Button? Use;
    public Button? Document;
    public Button? Dog;
    public Button? Scan;
    public Button? SendBack;
    /// <summary>The pause button, and the panels that end the level: pausing over them would resume a won level.</summary>
    public Button? Pause;
    public SceneObject[] LevelOver = Array.Empty<SceneObject>();

    /// <summary>The button the use key presses now while looking around, or null: what the prompt names.</summary>
    public Button? Prompted { get; private set; }
    /// <summary>The tag of what the prompted button acts on, or null.</summary>
    public string? PromptedTag { get; private set; }

    protected override void OnUpdate()
    {
        Button? current;
        if (Host.Ui.Looking)
        {
            var live = Ray?.LiveTag;
            current = live == Tags.Open && Ray!.BarrierRising ? null : For(live);
            // Shown by the targeting, and reachable as a control is: HUD up, group shown, nothing (a fade, a
            // panel) over its place.
            if (current != null && !(current.Object.ActiveInHierarchy && current.CanvasEnabled && current.Enabled && Covered(current) == false)) current = null;
            Prompted = current;
            PromptedTag = current != null ? live : null;
        }
        else
        {
            current = For(Ray?.CurrentTag);
            Prompted = null;
            PromptedTag = null;
        }
        Set(Use, current); Set(Document, current); Set(Dog, current); Set(Scan, current); Set(SendBack, current);
        bool over = false;
        foreach (var p in LevelOver) over |= p != null && p.ActiveInHierarchy;
        if (Pause != null) Pause.Interactable = !over;
        // The level is over: no target is left, so no action button stands round its panel.
        if (over) { Hide(Use); Hide(Document); Hide(Dog); Hide(Scan); Hide(SendBack); }
    }

    private bool Covered(Button b)
    {
        // The reach test counts interactability; ask it of the place alone.
        bool was = b.Interactable;
        b.Interactable = true;
        bool reaches = Host.Ui.ShortcutReaches(b);
        b.Interactable = was;
        return !reaches;
    }

    private static void Hide(Button? b)
    {
        if (b != null && b.Object.ActiveSelf) b.Object.SetActive(false);
    }

    // The use key goes to one button at most; a click or a tap reaches any that is shown. It is the Use action's game
    // key: pressed by whatever key or pad button the player has bound to Use, never by E itself once E is another's.
    private static void Set(Button? b, Button? current)
    {
        if (b == null) return;
        var key = b == current ? InputMapping.GameKey(GameAction.Use) : KeyCode.None;
        if (b.Shortcut != key) b.Shortcut = key;
    }

    /// <summary>The button the targeting shows for <paramref name="tag"/>, or null.</summary>
    public Button? For(string? tag) => tag switch
    {
        Tags.Document => Document,
        Tags.Dog => Dog,
        Tags.Scan => Scan,
        Tags.Scanning => SendBack,
        Tags.Open or Tags.DriverDoor or Tags.LeftDoor or Tags.Degi or Tags.BackLeft or Tags.BackRight or Tags.Package => Use,
        _ => null,
    };
}
