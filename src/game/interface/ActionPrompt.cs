using Checkpoint.Game.Scenes;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// The prompt by the crosshair: the use key and what it does to the thing under the crosshair ("E  Check
/// document", "E  Open driver's door"), shown while the mouse looks around and the crosshair is on something
/// the use key acts on, gone the frame it leaves. Texts are fixed strings, so showing one allocates nothing.
/// </summary>
public sealed class ActionPrompt : Component
{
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
        // A pad's X is the use key too; say so when one is plugged in.
        var key = Host.Input.PadConnected ? WithPadKey : KeyboardKey;
        if (KeyLabel != null && !ReferenceEquals(KeyLabel.Text, key)) KeyLabel.Text = key;
    }

    /// <summary>The action the use key performs on a target of <paramref name="tag"/>, or null when it does nothing there.</summary>
    public static string? TextFor(string tag, UiManager? ui) => tag switch
    {
        "Document" => "Check document",
        "Dog" => "Send dog",
        "Scan" => "Send driver to the scanner",
        "Scanning" => "Send driver back to the car",
        "Open" => "Raise barrier",
        "Package" => "Seize package",
        "DriverDoor" or "LeftDoor" or "Degi" or "BackLeft" or "BackRight" => PartAction(tag, ui == null || ui.OpensNext(tag)),
        _ => null,
    };

    private static string PartAction(string tag, bool opens) => tag switch
    {
        "DriverDoor" => opens ? "Open driver's door" : "Close driver's door",
        "LeftDoor" => opens ? "Open passenger door" : "Close passenger door",
        "Degi" => opens ? "Open boot" : "Close boot",
        "BackLeft" => opens ? "Open rear door, driver's side" : "Close rear door, driver's side",
        _ => opens ? "Open rear door, passenger side" : "Close rear door, passenger side",
    };
}
