using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Frontend;

/// <summary>
/// One run of the game, booted as a player's run starts: the same store (and data folder) can be handed
/// to a second run to play a restart. Steps frames of 1/60 s and presses buttons by what they do.
/// </summary>
public sealed class FrontendHarness : IDisposable
{
    private readonly string? _ownedFolder;

    public FrontendHarness(IKeyValueStore? store = null, string? dataFolder = null, bool online = true, bool boot = true,
        Action<GameHost>? beforeBoot = null, string? configJson = null)
    {
        Store = store ?? new MemoryStore();
        Services = new HeadlessAppServices { IsInternetReachable = online, DeviceUniqueIdentifier = "device-1234-secret" };
        Host = new GameHost(Store, Services) { RethrowComponentExceptions = true };
        Host.Log.AddSink(Log);
        if (dataFolder == null && configJson != null)
        {
            dataFolder = _ownedFolder = NewFolder();
        }
        DataFolder = dataFolder;
        if (dataFolder != null)
        {
            if (configJson != null) File.WriteAllText(Path.Combine(dataFolder, GameConfig.FileName), configJson);
            Host.Contracts.Config = new ConfigFile(dataFolder);
        }
        beforeBoot?.Invoke(Host);
        if (boot) GameBoot.Boot(Host);
    }

    public static string NewFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "checkpoint-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public GameHost Host { get; }
    public IKeyValueStore Store { get; }
    public HeadlessAppServices Services { get; }
    public CaptureSink Log { get; } = new();
    public string? DataFolder { get; }
    public SimulatedAdService Ads => (SimulatedAdService)Host.Contracts.Ads!;
    public SimulatedConsentService Consent => (SimulatedConsentService)Host.Contracts.Consent!;
    public SimulatedAdPanel AdPanel => Host.FindAll<SimulatedAdPanel>().Single();
    public SimulatedConsentForm ConsentForm => Host.FindAll<SimulatedConsentForm>().Single();
    public string Scene => Host.Scenes.ActiveScene?.Name ?? "";

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame(GameClock.FixedDeltaTime);
    }

    public void Run(float seconds) => Frames((int)MathF.Ceiling(seconds * 60f - 1e-3f));

    /// <summary>Runs frames until the condition holds (checked before each frame); fails after the limit.</summary>
    public void Until(Func<bool> condition, float withinSeconds = 30f, string? what = null)
    {
        int limit = (int)MathF.Ceiling(withinSeconds * 60f);
        for (int i = 0; i <= limit; i++)
        {
            if (condition()) return;
            Host.RunFrame(GameClock.FixedDeltaTime);
        }
        Assert.Fail($"not within {withinSeconds} s: {what ?? "condition"}");
    }

    /// <summary>Buttons one of whose bound handlers is <typeparamref name="T"/>.<paramref name="method"/> (with that argument, if given), in scene order.</summary>
    public List<Button> ButtonsFor<T>(string method, object? argument = null) where T : Component
        => Host.FindAll<Button>().Where(b => b.Bindings.Any(x => x.Target is T && x.Method == method
            && (argument == null || Equals(x.Argument, argument)))).ToList();

    public Button ButtonFor<T>(string method, object? argument = null) where T : Component
    {
        var all = ButtonsFor<T>(method, argument);
        Assert.True(all.Count > 0, $"no button bound to {typeof(T).Name}.{method}({argument})");
        return all.FirstOrDefault(b => b.CanPress) ?? all.FirstOrDefault(b => b.Object.ActiveInHierarchy) ?? all[0];
    }

    /// <summary>Presses as a player would: only a button that can be pressed.</summary>
    public void Press<T>(string method, object? argument = null) where T : Component
    {
        var button = ButtonFor<T>(method, argument);
        Assert.True(button.Press(), $"{typeof(T).Name}.{method}({argument}) cannot be pressed: {button.WhyNotPressable()}");
    }

    public bool CanPress<T>(string method, object? argument = null) where T : Component
        => ButtonsFor<T>(method, argument).Any(b => b.CanPress);

    public T Only<T>() where T : class => Host.FindAll<T>().Single();

    /// <summary>Boot with the default consent path and accept the game's own panel, landing in the menu.</summary>
    public void ThroughConsentToMenu()
    {
        Until(() => Scene == GameBoot.MainMenuScene || CanPress<GDPR>(nameof(GDPR.OnAcceptFakeConsent)), 5, "consent panel or menu");
        if (Scene != GameBoot.MainMenuScene) Press<GDPR>(nameof(GDPR.OnAcceptFakeConsent));
        Until(() => Scene == GameBoot.MainMenuScene, 5, "main menu");
        Frames(2);
    }

    public int Pref(string key) => Store.GetInt(key);

    public void Dispose()
    {
        if (_ownedFolder != null) try { Directory.Delete(_ownedFolder, true); } catch (IOException) { }
    }
}
