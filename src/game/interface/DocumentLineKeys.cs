using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// The document's number keys: 1 to 9 press the compare buttons of lines 1 to 9 and 0 that of line 10; line 11
/// is reached by Tab or the arrows. A digit the player has given to an action is that action's, and a line already
/// compared, or covered by another panel, is not pressed. The hint above the lines says what works with the
/// device in hand.
/// </summary>
public sealed class DocumentLineKeys : Component
{
    public const string KeyboardHint = "Press 1-9 or 0 (line 10), or Tab to a line and Return; a red line differs.";
    public const string PadHint = "Move with the d-pad and press A to compare a line; a red line differs.";

    // A shift's document shows no red lines: there a press marks a line the player finds differing.
    public const string ShiftKeyboardHint = "Press 1-9 or 0 (line 10), or Tab and Return, to mark a differing line.";
    public const string ShiftPadHint = "Move with the d-pad and press A to mark a differing line; again to clear.";

    public string KeyboardText = KeyboardHint;
    public string PadText = PadHint;

    /// <summary>The compare buttons; entry i compares line i + 1.</summary>
    public Button[] Lines = Array.Empty<Button>();
    public Label? Hint;

    protected override void OnUpdate()
    {
        if (Hint != null)
        {
            var text = BoundKeys.OnPad(Host) ? PadText : KeyboardText;
            if (!ReferenceEquals(Hint.Text, text)) Hint.Text = text;
        }
        for (int i = 0; i < Lines.Length && i < 10; i++)
        {
            var key = i == 9 ? KeyCode.Alpha0 : KeyCode.Alpha1 + i;
            if (!Input.GetKeyDown(key)) continue;
            var b = Lines[i];
            if (b != null && !b.IsDestroyed && Host.Ui.ShortcutReaches(b)) b.Press();
            return;
        }
    }
}
