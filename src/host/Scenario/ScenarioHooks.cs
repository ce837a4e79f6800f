namespace Checkpoint.Host;

/// <summary>The player as the scenario runner drives it: where its body and camera are and how to turn it.</summary>
public interface IScenarioPlayer
{
    SceneObject Body { get; }
    Camera Camera { get; }
    /// <summary>Sets yaw on the body and pitch on the camera, as the look input would (keeping the controller's own pitch in step).</summary>
    void SetLook(float yawDegrees, float pitchDegrees);
    /// <summary>Places the body at a world position with its controller switched off and on again.</summary>
    void Teleport(System.Numerics.Vector3 position);
}

/// <summary>Host-level hooks the game's scenes register so tools can find the player.</summary>
public sealed class ScenarioHooks
{
    public IScenarioPlayer? Player { get; set; }
}
