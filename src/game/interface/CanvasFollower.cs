using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>Keeps a canvas switched on and off with another one: a control that must draw above a higher canvas than its own.</summary>
public sealed class CanvasFollower : Component
{
    public Canvas? Source;
    public Canvas? Target;

    protected override void OnUpdate()
    {
        if (Source != null && Target != null && Target.Enabled != Source.Enabled) Target.Enabled = Source.Enabled;
    }
}
