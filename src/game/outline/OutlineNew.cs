using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>The outline drawn around a targeted object.</summary>
public class OutlineNew : Component
{
}
