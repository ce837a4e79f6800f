using BenchmarkDotNet.Attributes;
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Bench;

/// <summary>
/// Headless frames of the level scene at its busiest: a car driving in through the barrier, the dog on
/// its round and the walking driver on the way to the scanner, all at once, with the targeting ray cast
/// every frame. Each iteration reloads the level so the moment is the same every time.
/// </summary>
[MemoryDiagnoser]
public class GamePlayFrameBench
{
    private const int Frames = 240;
    private GameHost _host = null!;

    [IterationSetup]
    public void Setup()
    {
        _host = new GameHost();
        GameBoot.Register(_host);
        PlayerPrefsHandler.SetCurrentLevel(4);
        _host.Scenes.LoadNow(GameBoot.GamePlayScene);
        for (int i = 0; i < 120; i++) _host.RunFrame();
        GameManager.Instance!.DogInspectionTrue();
        UiManager.Instance!.ScanDriver();
        RaycastFromCamera.Instance!.HandleTheGame("Open");
        for (int i = 0; i < 90; i++) _host.RunFrame();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void BusyFrame()
    {
        for (int i = 0; i < Frames; i++) _host.RunFrame();
    }
}
