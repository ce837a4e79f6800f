using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// Draws the shown marker of the next step bright and pulsing and every other shown marker faint: the
/// markers stay as the level shows and hides them, this only sets how each looks.
/// </summary>
public sealed class MarkerEmphasis : Component
{
    /// <summary>The marker drawn bright now, or null.</summary>
    public SceneObject? Bright { get; private set; }

    protected override void OnUpdate()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        var next = NextStep.Marker();
        Bright = next;
        Apply(gm.BarrierParticle, next);
        var markers = gm.StationMarkers;
        for (int i = 0; i < markers.Length; i++) Apply(markers[i], next);
    }

    private static void Apply(SceneObject? marker, SceneObject? next)
    {
        if (marker == null || marker.IsDestroyed || !marker.ActiveInHierarchy) return;
        var beacon = marker.GetComponent<Beacon>();
        if (beacon != null) beacon.Look = marker == next ? BeaconLook.Next : BeaconLook.Done;
    }
}
