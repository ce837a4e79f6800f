using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// What a pause found, put back when the game resumes: whether the HUD was up, the cursor lock, the time
/// scale and whether the player could move. Lives on the pause panel, so the pause button and the menu key
/// (which both show that panel) resume to where the player was, a HUD that was off included.
/// </summary>
public sealed class PauseMemory : Component
{
    public Canvas? Hud;
    public PlayerController? Player;

    private bool _saved, _hud, _locked, _visible, _canMove;
    private float _timeScale;

    public bool Saved => _saved;

    public void Save()
    {
        var input = Object.Host.Input;
        _hud = Hud?.Enabled ?? false;
        _locked = input.CursorLocked;
        _visible = input.CursorVisible;
        _timeScale = Object.Host.Clock.TimeScale;
        _canMove = Player?.canMove ?? true;
        _saved = true;
    }

    /// <summary>Puts back what <see cref="Save"/> found; false when nothing was saved.</summary>
    public bool Restore()
    {
        if (!_saved) return false;
        _saved = false;
        var input = Object.Host.Input;
        if (Hud != null) Hud.Enabled = _hud;
        input.CursorLocked = _locked;
        input.CursorVisible = _visible;
        Object.Host.Clock.TimeScale = _timeScale;
        if (Player != null) Player.canMove = _canMove;
        return true;
    }
}
