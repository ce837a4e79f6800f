namespace Checkpoint.Host;

/// <summary>What the game asks of the application around it.</summary>
public interface IAppServices
{
    /// <summary>Opens an http or https address in the user's browser; anything else is refused and logged.</summary>
    void OpenUrl(string url);
    /// <summary>Ends the application after the current frame (the store is written first).</summary>
    void Quit();
    /// <summary>Whether the internet is reachable (a local check, no traffic).</summary>
    bool IsInternetReachable { get; }
    /// <summary>A stable identifier of this device.</summary>
    string DeviceUniqueIdentifier { get; }
    /// <summary>Keep the screen from sleeping.</summary>
    bool KeepScreenAwake { get; set; }
}

/// <summary>Headless stand-in: records what was asked, answers from settable values.</summary>
public sealed class HeadlessAppServices : IAppServices
{
    private readonly List<string> _opened = new();
    public Action? OnQuit { get; set; }
    public IReadOnlyList<string> OpenedUrls => _opened;
    public bool QuitCalled { get; private set; }
    public bool IsInternetReachable { get; set; } = true;
    public string DeviceUniqueIdentifier { get; set; } = "headless-device";
    public bool KeepScreenAwake { get; set; }
    public void OpenUrl(string url) => _opened.Add(url);
    public void Quit() { QuitCalled = true; OnQuit?.Invoke(); }
}

/// <summary>Typed registry of service contracts (ad mediation, consent) that scenes talk to.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();
    public void Register<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
