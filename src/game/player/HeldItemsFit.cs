using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// Keeps the held items in the lower corners of the view at any shape of window: the view's height is
/// fixed, so a window narrower than 16:9 sees less to the sides and the items move in with its edges.
/// Wider windows leave them where they are built.
/// </summary>
public sealed class HeldItemsFit : Component
{
    private const float BuiltAspect = 16f / 9f;
    private Transform[] _items = Array.Empty<Transform>();
    private float[] _builtX = Array.Empty<float>();
    private float _factor = 1f;

    public void Hold(params Transform[] items)
    {
        _items = items;
        _builtX = Array.ConvertAll(items, t => t.LocalPosition.X);
    }

    protected override void OnUpdate()
    {
        var screen = Host.Screen;
        float factor = Math.Clamp(screen.Width / (float)Math.Max(1, screen.Height) / BuiltAspect, 0.4f, 1f);
        if (factor == _factor) return;
        _factor = factor;
        for (int i = 0; i < _items.Length; i++)
        {
            var p = _items[i].LocalPosition;
            _items[i].LocalPosition = new Vector3(_builtX[i] * factor, p.Y, p.Z);
        }
    }
}
