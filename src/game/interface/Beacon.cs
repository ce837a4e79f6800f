using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>How a guidance marker is drawn: as built, as the next step's (bright, pulsing), or as a step that is over (faint).</summary>
public enum BeaconLook { Plain, Next, Done }

/// <summary>
/// Makes a guidance marker catch the eye: the ring on the ground breathes and the arrow above it bobs and
/// turns. Runs on game time, so a paused game holds it like everything else. The arrow shrinks away as the
/// player's eye comes within <see cref="ShrinkFrom"/> metres of it (across the ground) and is gone inside
/// <see cref="GoneWithin"/>: a player standing by the marker sees the ring, and the arrow never fills the view
/// in front of the door or the driver it leads to. <see cref="Look"/> brightens it and makes it pulse once a
/// second, or draws it at a third of its opacity, through its renderers; the object itself stays shown.
/// </summary>
public sealed class Beacon : Component
{
    public const float FaintOpacity = 1f / 3f;
    /// <summary>Pulses a second of the next step's marker.</summary>
    public const float NextPulseHz = 1f;

    public Transform? Ring;
    public Transform? Arrow;
    public float ArrowHeight = 1.6f;
    public float BobHeight = 0.18f;
    public float PulseAmount = 0.14f;
    public float TurnSpeed = 90f;
    public float ShrinkFrom = 2.4f;
    public float GoneWithin = 1.3f;
    public BeaconLook Look { get; set; }
    /// <summary>The arrow's size now, 0 (gone) to 1.</summary>
    public float ArrowScale { get; private set; } = 1f;
    private float _t;
    private Renderer? _ringRenderer, _arrowRenderer;
    private bool _found;

    protected override void OnUpdate()
    {
        _t += Clock.DeltaTime;
        if (!_found)
        {
            _found = true;
            _ringRenderer = Ring?.Object.GetComponent<Renderer>();
            _arrowRenderer = Arrow?.Object.GetComponent<Renderer>();
        }
        bool next = Look == BeaconLook.Next;
        float wave = next ? MathF.Sin(_t * MathF.Tau * NextPulseHz) : MathF.Sin(_t * 3.2f);
        float opacity = Look == BeaconLook.Done ? FaintOpacity : 1f;
        float brightness = next ? 1.45f + 0.4f * wave : 1f;
        Paint(_ringRenderer, opacity, brightness);
        Paint(_arrowRenderer, opacity, brightness);
        if (Ring != null)
        {
            float k = 1f + (next ? 2f * PulseAmount : PulseAmount) * wave;
            Ring.LocalScale = new Vector3(k, 1f, k);
        }
        if (Arrow != null)
        {
            ArrowScale = ScaleFor(EyeDistance());
            bool shown = ArrowScale > 0f;
            if (Arrow.Object.ActiveSelf != shown) Arrow.Object.SetActive(shown);
            if (!shown) return;
            Arrow.LocalScale = new Vector3(ArrowScale);
            Arrow.LocalPosition = new Vector3(0, ArrowHeight + BobHeight * MathF.Sin(_t * 2.4f), 0);
            Arrow.LocalRotation = MathUtil.FromEuler(0, _t * TurnSpeed % 360f, 0);
        }
    }

    private static void Paint(Renderer? r, float opacity, float brightness)
    {
        if (r == null) return;
        r.Opacity = opacity;
        r.Brightness = brightness;
    }

    /// <summary>The arrow's size for an eye this far from the marker across the ground.</summary>
    public float ScaleFor(float distance) =>
        distance >= ShrinkFrom ? 1f : distance <= GoneWithin ? 0f : (distance - GoneWithin) / (ShrinkFrom - GoneWithin);

    // The player's eye, across the ground; far away when there is no player camera.
    private float EyeDistance()
    {
        var cam = RaycastFromCamera.Instance?.mainCamera;
        if (cam == null) return float.MaxValue;
        var d = cam.Transform.Position - Transform.Position;
        return MathF.Sqrt(d.X * d.X + d.Z * d.Z);
    }
}
