using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// The body scanner's screen beside its door: dark while idle, green for a clear scan, red for an alarm with a
/// spot on the drawn figure where the alarm is. A picture of the machine's reading; it decides nothing.
/// </summary>
public sealed class ScannerScreen : Component
{
    public MeshRenderer? Face;
    public Material? Idle, Clear, Alarm;
    /// <summary>Spots on the figure: chest, waist, left leg, right leg, back.</summary>
    public SceneObject[] Spots = Array.Empty<SceneObject>();

    public bool Alarmed { get; private set; }
    public bool ShowsReading { get; private set; }

    /// <summary>The scan's reading: clear, or an alarm at spot <paramref name="place"/> (none when the place is not known).</summary>
    public void ShowReading(bool alarm, int place)
    {
        Alarmed = alarm;
        ShowsReading = true;
        if (Face != null) Face.Material = alarm ? Alarm : Clear;
        for (int i = 0; i < Spots.Length; i++) Spots[i].SetActive(alarm && i == place);
    }

    public void ShowIdle()
    {
        Alarmed = false;
        ShowsReading = false;
        if (Face != null) Face.Material = Idle;
        foreach (var s in Spots) s.SetActive(false);
    }
}
