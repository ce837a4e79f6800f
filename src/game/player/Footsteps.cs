using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>Footsteps on the road: one step sound every stride the player walks on the ground, a longer stride when running.</summary>
public sealed class Footsteps : Component
{
    public const float WalkStride = 0.75f, RunStride = 1.05f;

    public CharacterController? Controller;
    public PlayerController? Player;
    private float _travelled;

    protected override void OnUpdate()
    {
        if (Controller == null || !Controller.IsActiveAndEnabled || !Controller.IsGrounded)
        {
            _travelled = 0f;
            return;
        }
        var v = Controller.Velocity;
        float speed = new Vector2(v.X, v.Z).Length();
        if (speed < 0.5f) { _travelled = 0f; return; }
        _travelled += speed * Clock.DeltaTime;
        float stride = Player != null && Player.isRunning ? RunStride : WalkStride;
        if (_travelled < stride) return;
        _travelled -= stride;
        AudioManager.instance?.Play(GameSounds.Footstep);
    }
}
