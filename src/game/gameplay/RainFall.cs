using System.Numerics;
using Checkpoint.Game.Scenes;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// Rain over the checkpoint: one mesh of streaks, two identical layers stacked, slid down and wrapped by
/// one layer's height so the fall never ends. One moving object, one draw.
/// </summary>
public sealed class RainFall : Component
{
    public float LayerHeight = 12f;
    public float FallSpeed = 11f;
    private float _y;

    protected override void OnUpdate()
    {
        _y -= FallSpeed * Clock.DeltaTime;
        if (_y <= -LayerHeight) _y += LayerHeight;
        Transform.LocalPosition = new Vector3(0, _y, 0);
    }

    /// <summary>
    /// Streaks scattered over a ground rectangle, none over the <paramref name="roofs"/> (x min, z min, x max,
    /// z max): the layers slide down to the ground, so a streak over a roof would fall through it. A fixed seed
    /// keeps every run the same.
    /// </summary>
    public static Mesh BuildMesh(Vector2 min, Vector2 max, float layerHeight, int streaks, ReadOnlySpan<Vector4> roofs = default, int seed = 7)
    {
        var rnd = new Random(seed);
        var b = new MeshBuilder(1);
        for (int i = 0; i < streaks; i++)
        {
            float x = min.X + (float)rnd.NextDouble() * (max.X - min.X);
            float z = min.Y + (float)rnd.NextDouble() * (max.Y - min.Y);
            float y = (float)rnd.NextDouble() * layerHeight;
            // Slanted, a streak's foot lands up to 0.1 m off its top: kept that far clear of the eaves.
            if (SceneEnvironment.Under(roofs, x - 0.1f, z - 0.1f) || SceneEnvironment.Under(roofs, x + 0.1f, z + 0.1f)
                || SceneEnvironment.Under(roofs, x - 0.1f, z + 0.1f) || SceneEnvironment.Under(roofs, x + 0.1f, z - 0.1f)) continue;
            // The same streak in both layers, one layer apart, so the wrap is seamless.
            for (int layer = 0; layer < 2; layer++)
                b.Box(new Vector3(0.025f, 0.55f, 0.025f), new Vector3(x, y + layer * layerHeight, z), 0, new Vector3(8, 0, 0));
        }
        return b.Build("Rain");
    }
}
