namespace Checkpoint.Host;

/// <summary>
/// The recordings of a session being made, and what the game adds to their headers. The host hands each
/// recorder every frame's start; the scenario runner tells them what a script did besides device input.
/// </summary>
public sealed class RecordingHub
{
    private readonly List<SessionRecorder> _recorders = new();

    internal RecordingHub() { }

    public IReadOnlyList<SessionRecorder> Recorders => _recorders;
    internal bool Any => _recorders.Count > 0;

    /// <summary>Header lines of the game's own starting facts (its configuration), asked for when a header is written.</summary>
    public Func<IEnumerable<string>>? GameFacts { get; set; }

    /// <summary>
    /// Scene loads that are not the player's (the attract mode's): a recording waiting for a scene load waits on
    /// past them, for the player's next one.
    /// </summary>
    public bool HoldStarts { get; set; }

    internal void Add(SessionRecorder recorder) => _recorders.Add(recorder);
    internal void Remove(SessionRecorder recorder) => _recorders.Remove(recorder);

    internal void CaptureFrame(float unscaledDelta)
    {
        for (int i = 0; i < _recorders.Count; i++) _recorders[i].CaptureFrame(unscaledDelta);
    }

    /// <summary>A script's command that changes the game other than through device input, as written.</summary>
    public void ScriptAction(string line, bool runsFrame)
    {
        for (int i = 0; i < _recorders.Count; i++) _recorders[i].ScriptAction(line, runsFrame);
    }
}
