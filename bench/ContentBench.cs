using BenchmarkDotNet.Attributes;
using Checkpoint.Game;
using Checkpoint.Game.Scenes;
using Checkpoint.Host;

namespace Checkpoint.Bench;

/// <summary>What the content costs: building the whole checkpoint (site, five layouts, interface) and a frame of it.</summary>
[MemoryDiagnoser]
public class ContentBench
{
    private GameHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost();
        GameBoot.Register(_host);
        _host.Scenes.LoadNow(ContentPreview.SceneName);
        for (int i = 0; i < 10; i++) _host.RunFrame();
    }

    [Benchmark]
    public void BuildPreviewScene()
    {
        var host = new GameHost();
        GameBoot.Register(host);
        host.Scenes.LoadNow(ContentPreview.SceneName);
    }

    [Benchmark]
    public void PreviewFrame() => _host.RunFrame();
}
