/*
 * Measures one frame of a booted game after two menu buttons have been pressed. Setup goes through
 * the game's own boot and button bindings. MenuFrame then keeps advancing that one host, so state
 * carries over between invocations.
 */
using BenchmarkDotNet.Attributes;
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Bench;

/// <summary>Headless frames of the menu's level selection: idle, and while a rewarded video plays over it.</summary>
[MemoryDiagnoser]
public class FrontendBench
{
    private GameHost _host = null!;

    [Params(false, true)]
    public bool VideoPlaying;

    [GlobalSetup]
    public void Setup()
    {
        var store = new MemoryStore();
        store.SetInt("FakeConsent", 1);
        _host = new GameHost(store);
        GameBoot.Boot(_host);
        for (int i = 0; i < 10; i++) _host.RunFrame();
        // Buttons are found by the name of the method bound to them; First throws when none
        // matches, so setup fails instead of timing another screen.
        _host.FindAll<Button>().First(b => b.Bindings.Any(x => x.Method == nameof(MainMenuEventListner.OnClickPlayButton))).Press();
        _host.FindAll<Button>().First(b => b.Bindings.Any(x => x.Method == nameof(ModeSelectionEventListener.OnClickNextButton))).Press();
        for (int i = 0; i < 10; i++) _host.RunFrame();
        if (VideoPlaying)
        {
            var ads = (SimulatedAdService)_host.Contracts.Ads!;
            ads.RewardedVideoSeconds = 1e6f; // keeps playing for the whole measurement
            LevelSelectionManager.instance!.WatchVideoToUnlockLevel();
            _host.RunFrame();
        }
    }

    [Benchmark]
    public void MenuFrame() => _host.RunFrame();
}
