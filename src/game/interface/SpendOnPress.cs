using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// On a document line's compare button: greys the button out once pressed, so the player sees which lines
/// are done. The identity panel makes its buttons pressable again when it closes by itself.
/// </summary>
public sealed class SpendOnPress : Component
{
    public Button? Button;

    public void Spend()
    {
        if (Button != null) Button.Interactable = false;
    }
}
