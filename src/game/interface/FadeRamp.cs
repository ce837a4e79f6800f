using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// Turns the hand-off's cut to black into a fade: while the fade panel is up its colour darkens over the first
/// half second, holds while the driver is moved behind it (at 1.4 s) and clears again before the panel goes
/// (at 2.15 s). Game time, so a pause holds the fade where it is.
/// </summary>
public sealed class FadeRamp : Component
{
    public const float InSeconds = 0.45f, ClearFrom = 1.5f, Gone = 2.15f;

    public Image? Image;
    private float _t;

    protected override void OnEnable()
    {
        _t = 0f;
        Apply();
    }

    protected override void OnUpdate()
    {
        _t += Clock.DeltaTime;
        Apply();
    }

    /// <summary>How dark the fade is <paramref name="t"/> seconds after it was shown, 0 to 1.</summary>
    public static float Opacity(float t)
    {
        float a = t < ClearFrom ? t / InSeconds : (Gone - t) / (Gone - ClearFrom);
        a = Math.Clamp(a, 0f, 1f);
        return a * a * (3f - 2f * a);
    }

    private void Apply()
    {
        if (Image != null) Image.Color = Image.Color.WithAlpha(Opacity(_t));
    }
}
