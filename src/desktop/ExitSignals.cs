using System.Runtime.InteropServices;

namespace Checkpoint.Desktop;

/// <summary>
/// SIGINT, SIGTERM and SIGHUP (Ctrl+C, a shutdown, a closed terminal) end the run as quitting does: the frame
/// in progress ends, recordings are closed with the digest they reached, the progress is saved, and the
/// process exits with the signal's status (128 + its number). A second signal ends it at once.
/// </summary>
internal static class ExitSignals
{
    // Long enough for any closing write; a game thread stuck elsewhere does not keep the process alive past it.
    private const int GraceMilliseconds = 15_000;

    private static readonly List<PosixSignalRegistration> s_registrations = new();
    private static volatile string? s_received;
    private static int s_number;
#pragma warning disable IDE0052 // held, not read: an unreferenced timer may be collected before it fires
    private static Timer? s_grace;
#pragma warning restore IDE0052

    /// <summary>The signal received, by name, or null.</summary>
    public static string? Received => s_received;

    /// <summary>The exit status the received signal asks for, or null.</summary>
    public static int? ExitCode => s_received == null ? null : 128 + s_number;

    public static void Listen()
    {
        if (OperatingSystem.IsWindows() || s_registrations.Count > 0) return;
        foreach (var (signal, number, name) in new[] { (PosixSignal.SIGINT, 2, "SIGINT"), (PosixSignal.SIGTERM, 15, "SIGTERM"), (PosixSignal.SIGHUP, 1, "SIGHUP") })
            s_registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (s_received != null) return; // the second: the system's own ending
                context.Cancel = true;
                s_number = number;
                s_received = name;
                s_grace = new Timer(_ => Environment.Exit(128 + number), null, GraceMilliseconds, Timeout.Infinite);
            }));
    }

    /// <summary>Why the run must end now, for a script's frame driver.</summary>
    public static string? StopReason => s_received is { } name ? $"the game was asked to end ({name})" : null;
}
