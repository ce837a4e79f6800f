using System.Numerics;
using BenchmarkDotNet.Attributes;
using Checkpoint.Host;

namespace Checkpoint.Bench;

/// <summary>
/// The busy headless frame while a session is recorded: in memory, as the crash report's recording is kept,
/// idle and with the mouse looking around every frame, and into a file. Targets: no allocation in an idle
/// frame; while looking, only the text's own growth in memory (an 8 KB chunk now and then), none into a file.
/// </summary>
[MemoryDiagnoser]
public class RecordingBenchmark
{
    private GameHost _host = null!;
    private SessionRecorder _recorder = null!;
    private string? _file;
    private int _frame;

    [Params("memory idle", "memory looking", "file looking")]
    public string Case { get; set; } = "memory idle";

    [GlobalSetup]
    public void Setup()
    {
        _host = BusyScene.Create(out _);
        if (Case.StartsWith("file", StringComparison.Ordinal))
        {
            _file = Path.Combine(Path.GetTempPath(), $"checkpoint-bench-{Environment.ProcessId}.scn");
            _recorder = SessionRecorder.ToFile(_host, _file, RecordingStart.Boot);
        }
        else _recorder = SessionRecorder.InMemory(_host, RecordingStart.Boot);
        for (int i = 0; i < 1200; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        if (!Case.EndsWith("idle", StringComparison.Ordinal)) _host.Input.AddMouseDelta(new Vector2((_frame++ % 7) - 3, (_frame % 5) - 2));
        _host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _recorder.Stop(checkDigest: false);
        if (_file != null) File.Delete(_file);
    }
}
