using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>How tools (the scenario runner) reach the player: its body, its camera, look and teleport.</summary>
public sealed class PlayerScenarioAdapter : IScenarioPlayer
{
    private readonly PlayerController _player;

    public PlayerScenarioAdapter(PlayerController player) => _player = player;

    public PlayerController Controller => _player;
    public SceneObject Body => _player.Object;

    public Camera Camera => _player.cam ?? _player.Object.GetComponentInChildren<Camera>(includeInactive: true)
        ?? throw new InvalidOperationException($"the player {_player.Object.Name} has no camera");

    public void SetLook(float yawDegrees, float pitchDegrees) => _player.SetLook(yawDegrees, pitchDegrees);

    /// <summary>Moves the body with the controller switched off and on again, as the dog inspection places the player.</summary>
    public void Teleport(Vector3 position)
    {
        _player.Enabled = false;
        _player.Transform.Position = position;
        _player.Enabled = true;
    }
}
