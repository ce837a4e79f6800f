using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>First-person movement of the player's body (walk, run, crouch, jump, look, ladders).</summary>
public class PlayerController : Component
{
}
