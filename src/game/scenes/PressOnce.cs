using Checkpoint.Host;

namespace Checkpoint.Game.Scenes;

/// <summary>
/// Bound after a comparison button's own handler: the line greys out once compared, so the player sees
/// which lines are done and cannot close the check by pressing one line eleven times. The identity panel
/// makes the buttons pressable again when it closes by itself.
/// </summary>
public sealed class PressOnce : Component
{
    public void Pressed()
    {
        var button = GetComponent<Button>();
        if (button != null) button.Interactable = false;
    }
}
