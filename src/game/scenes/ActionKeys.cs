using Checkpoint.Host;

namespace Checkpoint.Game.Scenes;

/// <summary>
/// Keyboard and mouse players press E (or click while looking around) for the thing under the crosshair.
/// The targeting leaves a button showing after the view moves on, so only the button that acts on the
/// current target answers to E and can be pressed; one left over from an earlier look is shown greyed.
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

    protected override void OnUpdate()
    {
        var current = For(Ray?.CurrentTag);
        Set(Use, current); Set(Document, current); Set(Dog, current); Set(Scan, current); Set(SendBack, current);
        if (Pause != null)
        {
            bool over = false;
            foreach (var p in LevelOver) over |= p != null && p.ActiveInHierarchy;
            Pause.Interactable = !over;
        }
    }

    private static void Set(Button? b, Button? current)
    {
        if (b == null) return;
        b.Shortcut = b == current ? KeyCode.E : KeyCode.None;
        b.Interactable = b == current;
    }

    /// <summary>The button the targeting shows for <paramref name="tag"/>, or null.</summary>
    public Button? For(string? tag) => tag switch
    {
        "Document" => Document,
        "Dog" => Dog,
        "Scan" => Scan,
        "Scanning" => SendBack,
        "Open" or "DriverDoor" or "LeftDoor" or "Degi" or "BackLeft" or "BackRight" => Use,
        _ => null,
    };
}
