namespace Checkpoint.Host;

/// <summary>What the game asks of the application around it.</summary>
public interface IAppServices
{
    /// <summary>Opens an http or https address in the user's browser; anything else is refused and logged.</summary>
    void OpenUrl(string url);
    /// <summary>
    /// Pages that could not be opened since the start: refused, or no browser answered (which may only be
    /// known a moment after <see cref="OpenUrl"/> returned). The game shows a notice when it grows.
    /// </summary>
    int FailedPageOpens { get; }
    /// <summary>Ends the application after the current frame (the store is written first).</summary>
    void Quit();
    /// <summary>Whether the internet is reachable (a local check, no traffic), as known at the start of this frame.</summary>
    bool IsInternetReachable { get; }
    /// <summary>From now on the internet is (or is not) reachable, whatever the machine says: scripts and replays.</summary>
    void OverrideInternetReachable(bool reachable);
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
    public void OverrideInternetReachable(bool reachable) => IsInternetReachable = reachable;
    /// <summary>Makes every page open fail, as on a machine without a browser.</summary>
    public bool FailPageOpens { get; set; }
    public int FailedPageOpens { get; private set; }

    public void OpenUrl(string url)
    {
        _opened.Add(url);
        if (FailPageOpens) FailedPageOpens++;
    }
    public void Quit() { QuitCalled = true; OnQuit?.Invoke(); }
}

/// <summary>
/// The outside services the game talks to, set by whoever starts it (the boot, a test) before its scenes
/// run. Each may be missing; the game then goes without what needs it. Services whose contract only the
/// game knows (its ads, its consent form) are kept by their contract's type.
/// </summary>
public sealed class ServiceContracts
{
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>The game's configuration files in the data folder; none when there is no data folder.</summary>
    public ConfigFile? Config { get; set; }

    /// <summary>The service set for contract <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Sets (or, with null, removes) the service of contract <typeparamref name="T"/>.</summary>
    public void Set<T>(T? service) where T : class
    {
        if (service == null) _services.Remove(typeof(T));
        else _services[typeof(T)] = service;
    }
}
