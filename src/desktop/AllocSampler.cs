using System.Diagnostics.Tracing;

namespace Checkpoint.Desktop;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB allocated, with the type that crossed the mark),
/// counted by type while the frame benchmark runs, so a frame that allocates says what it allocates.
/// </summary>
internal sealed class AllocSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, int> _byType = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        int at = e.PayloadNames.IndexOf("TypeName");
        var name = at >= 0 && e.Payload?[at] is string s ? s : "?";
        lock (_byType) _byType[name] = _byType.GetValueOrDefault(name) + 1;
    }

    /// <summary>"Type xN, ..." most sampled first, or null when nothing was sampled.</summary>
    public string? Summary()
    {
        lock (_byType)
        {
            if (_byType.Count == 0) return null;
            return string.Join(", ", _byType.OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Key} x{kv.Value}"));
        }
    }
}
