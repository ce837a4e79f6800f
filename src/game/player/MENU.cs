using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// The back key opens and closes the in-game menu panel: while it is shown the game is paused, the
/// cursor is free and the player cannot move. Closing always runs the game again at time scale 1 with the
/// player free, whatever held before it opened; the HUD is left as it is either way.
/// </summary>
public class MENU : Component
{
    public const string StartParameter = "START";

    public SceneObject? MenuPanel;
    public Animator? ani;
    public PlayerController? Player;

    public KeyCode BackKey = KeyCode.Escape;

    private bool _reportedMissingPanel;

    protected override void OnUpdate()
    {
        if (!Input.GetKeyDown(BackKey)) return;
        if (MenuPanel == null)
        {
            // Without a panel the key could pause the game with nothing on screen to resume it.
            if (!_reportedMissingPanel) Log.Error($"MENU on {Object.Name}: no menu panel is set; the back key does nothing");
            _reportedMissingPanel = true;
            return;
        }
        if (MenuPanel.ActiveInHierarchy) Close();
        else Open();
    }

    /// <summary>Hides the panel and runs the game again; the panel's resume button does the same as the back key.</summary>
    public void Close()
    {
        if (MenuPanel == null) return;
        MenuPanel.SetActive(false);
        if (Player != null) Player.canMove = true;
        Input.CursorVisible = false;
        Input.CursorLocked = true;
        Clock.TimeScale = 1f;
        ani?.SetBool(StartParameter, false);
    }

    private void Open()
    {
        MenuPanel!.SetActive(true);
        if (Player != null) Player.canMove = false;
        Input.CursorVisible = true;
        Input.CursorLocked = false;
        Clock.TimeScale = 0f;
        ani?.SetBool(StartParameter, true);
    }
}
