using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// The back key opens and closes the in-game menu panel: while it is shown the game is paused, the
/// cursor is free and the player cannot move. Closing resumes to what the panel's <see cref="PauseMemory"/>
/// saved at opening, or, for a panel without one, at time scale 1 with the player free.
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

    private void Close()
    {
        MenuPanel!.SetActive(false);
        // A panel that remembers the state before the pause puts it back; otherwise the game runs again.
        if (MenuPanel.GetComponent<PauseMemory>()?.Restore() != true)
        {
            if (Player != null) Player.canMove = true;
            Input.CursorVisible = false;
            Input.CursorLocked = true;
            Clock.TimeScale = 1f;
        }
        ani?.SetBool(StartParameter, false);
    }

    private void Open()
    {
        MenuPanel!.GetComponent<PauseMemory>()?.Save();
        MenuPanel.SetActive(true);
        if (Player != null) Player.canMove = false;
        Input.CursorVisible = true;
        Input.CursorLocked = false;
        Clock.TimeScale = 0f;
        ani?.SetBool(StartParameter, true);
    }
}
