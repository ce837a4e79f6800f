using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// The prompt by the crosshair: the use key and what it does to the thing under the crosshair ("E  Check
/// document", "E  Open driver's door"), shown while the mouse looks around and the crosshair is on something
/// the use key acts on, gone the frame it leaves. The key is the one the player has bound to Use (and the pad's
/// button: beside it while a pad is plugged in, alone while the pad was used last). Texts are fixed strings
/// or made once per binding, so showing one allocates nothing.
/// </summary>
public sealed class ActionPrompt : Component
{
    /// <summary>The key cap with the default bindings, without a pad and with one.</summary>
    public const string KeyboardKey = "E";
    public const string WithPadKey = "E / X";

    public ActionKeys? Keys;
    public SceneObject? Panel;
    public Label? KeyLabel;
    public Label? Text;

    /// <summary>What the prompt says now, or null while it is hidden.</summary>
    public string? Shown { get; private set; }

    protected override void OnUpdate()
    {
        var tag = Keys?.PromptedTag;
        var text = tag == null ? null : TextFor(tag, UiManager.Instance);
        Shown = text;
        if (Panel == null) return;
        bool show = text != null;
        if (Panel.ActiveSelf != show) Panel.SetActive(show);
        if (!show) return;
        if (Text != null && !ReferenceEquals(Text.Text, text)) Text.Text = text!;
        var key = BoundKeys.Cap(Host, GameAction.Use);
        if (KeyLabel != null && !ReferenceEquals(KeyLabel.Text, key))
        {
            KeyLabel.Text = key;
            FitCap(key);
        }
    }

    /// <summary>Width of the key cap and of the prompt's text beside it, reference pixels, at their default bindings.</summary>
    public const float CapWidth = 74f, TextWidth = 396f;

    // A long key name ("Right Ctrl / RB") widens the cap, and the panel with it, so neither the name nor the text is cut.
    private void FitCap(string key)
    {
        var cap = KeyLabel?.Object.GetComponent<UiRect>();
        var panel = Panel?.GetComponent<UiRect>();
        var text = Text?.Object.GetComponent<UiRect>();
        if (cap == null || panel == null || text == null) return;
        float w = MathF.Max(CapWidth, 12f * key.Length + 14f);
        if (cap.Size.X == w) return;
        cap.Size = new System.Numerics.Vector2(w, cap.Size.Y);
        text.Offset = new System.Numerics.Vector2(cap.Offset.X + w + 12f, text.Offset.Y);
        panel.Size = new System.Numerics.Vector2(text.Offset.X + TextWidth + 10f, panel.Size.Y);
    }

    /// <summary>The action the use key performs on a target of <paramref name="tag"/>, or null when it does nothing there.</summary>
    public static string? TextFor(string tag, UiManager? ui) => tag switch
    {
        Tags.Document => ShiftManager.Instance is { DocumentRead: true } ? "Check document again" : "Check document",
        Tags.Dog => "Send dog",
        Tags.Scan => "Send driver to the scanner",
        Tags.Scanning => "Send driver back to the car",
        Tags.Open => "Raise barrier",
        Tags.Package => "Seize package",
        Tags.DriverDoor or Tags.LeftDoor or Tags.Degi or Tags.BackLeft or Tags.BackRight => PartAction(tag, ui == null || ui.OpensNext(tag)),
        _ => null,
    };

    private static string PartAction(string tag, bool opens) => tag switch
    {
        Tags.DriverDoor => opens ? "Open driver's door" : "Close driver's door",
        Tags.LeftDoor => opens ? "Open passenger door" : "Close passenger door",
        Tags.Degi => opens ? "Open boot" : "Close boot",
        Tags.BackLeft => opens ? "Open rear door, driver's side" : "Close rear door, driver's side",
        _ => opens ? "Open rear door, passenger side" : "Close rear door, passenger side",
    };
}
