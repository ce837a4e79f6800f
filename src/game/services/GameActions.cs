using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>What the player does, whatever key or pad button does it. The order is the input mapping's action index.</summary>
public enum GameAction { Forward, Back, Left, Right, Run, Crouch, Jump, Use, Pause, Decide, Rulebook }

/// <summary>
/// The game's actions as it declares them to the host's input mapping: the key each one's components read
/// (W, S, A, D, LeftShift, LeftControl, Space, E, Escape, Q, R), its default pad button, the walking ones and
/// the arrows that walk with them, the two that may toggle (run and crouch) and the use key a click stands
/// for while looking around. The mapping's game words (<c>RunToggles</c>, <c>KeyFor(GameAction)</c>, ...)
/// are written here over its action indices.
/// </summary>
public static class GameActions
{
    private static readonly InputAction[] s_all =
    {
        new(nameof(GameAction.Forward), KeyCode.W) { Walk = new Vector2(0, 1), WalkArrow = KeyCode.UpArrow },
        new(nameof(GameAction.Back), KeyCode.S) { Walk = new Vector2(0, -1), WalkArrow = KeyCode.DownArrow },
        new(nameof(GameAction.Left), KeyCode.A) { Walk = new Vector2(-1, 0), WalkArrow = KeyCode.LeftArrow },
        new(nameof(GameAction.Right), KeyCode.D) { Walk = new Vector2(1, 0), WalkArrow = KeyCode.RightArrow },
        new(nameof(GameAction.Run), KeyCode.LeftShift, PadButton.LeftShoulder) { CanToggle = true },
        new(nameof(GameAction.Crouch), KeyCode.LeftControl, PadButton.RightShoulder) { CanToggle = true },
        new(nameof(GameAction.Jump), KeyCode.Space, PadButton.A),
        new(nameof(GameAction.Use), KeyCode.E, PadButton.X) { ClickWhileLooking = true },
        new(nameof(GameAction.Pause), KeyCode.Escape, PadButton.Start),
        new(nameof(GameAction.Decide), KeyCode.Q, PadButton.Y),
        new(nameof(GameAction.Rulebook), KeyCode.R, PadButton.Back),
    };

    /// <summary>Every action, in the order of <see cref="GameAction"/>.</summary>
    public static IReadOnlyList<InputAction> All => s_all;

    /// <summary>Gives the host's input mapping the game's actions, every binding at its default.</summary>
    public static void Declare(GameHost host) => host.Ui.Mapping.Declare(s_all);

    extension(InputMapping mapping)
    {
        /// <summary>The key the game's components read for an action.</summary>
        public static KeyCode GameKey(GameAction action) => s_all[(int)action].GameKey;
        public static KeyCode DefaultKey(GameAction action) => s_all[(int)action].GameKey;
        public static PadButton? DefaultPad(GameAction action) => s_all[(int)action].DefaultPad;

        public KeyCode KeyFor(GameAction action) => mapping.KeyFor((int)action);
        public PadButton? PadFor(GameAction action) => mapping.PadFor((int)action);
        public void SetKey(GameAction action, KeyCode key) => mapping.SetKey((int)action, key);
        public void SetPad(GameAction action, PadButton? button) => mapping.SetPad((int)action, button);

        /// <summary>A press of the run key starts running and the next stops it, instead of running while held.</summary>
        public bool RunToggles
        {
            get => mapping.Toggles((int)GameAction.Run);
            set => mapping.SetToggles((int)GameAction.Run, value);
        }

        public bool CrouchToggles
        {
            get => mapping.Toggles((int)GameAction.Crouch);
            set => mapping.SetToggles((int)GameAction.Crouch, value);
        }
    }

    extension(KeyCapture capture)
    {
        /// <summary>The game's action whose key or button the capture takes.</summary>
        public GameAction GameAction => (GameAction)capture.Action;
    }
}
