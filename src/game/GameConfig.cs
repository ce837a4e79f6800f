using System.Text.Json;
using System.Text.Json.Nodes;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>How the simulated consent service answers.</summary>
public enum ConsentServiceBehaviour
{
    /// <summary>No form for this player: consent not required.</summary>
    NoForm,
    /// <summary>A form is offered and shown while consent is required.</summary>
    Form,
    /// <summary>Every request fails.</summary>
    Error,
}

/// <summary>Whether the game shows its simulated ads at all.</summary>
public enum AdsSetting
{
    /// <summary>The simulated banner, interstitials and rewarded videos.</summary>
    Simulated,
    /// <summary>No ads: the ad service reports itself unavailable, as it does offline.</summary>
    Off,
}

/// <summary>
/// The game's few configuration values, kept in "checkpoint.json" of the data folder. A missing file is
/// written with the defaults; a bad value is named in the error log and its default used, and the file
/// is left as it is so the other values (and the player's edit) survive. A file that cannot be read at all
/// is moved aside under a time-stamped name and a file of defaults written in its place.
/// </summary>
public sealed class GameConfig
{
    public const string FileName = "checkpoint.json";
    private static readonly string[] s_sceneNames = { GameBoot.SplashScene, GameBoot.MainMenuScene, GameBoot.GamePlayScene };

    public string StorePageUrl { get; private set; } = "https://play.google.com/store/apps/details?id=com.checkpointstudio.checkpoint";
    public string DeveloperPageUrl { get; private set; } = "https://play.google.com/store/apps/developer?id=Checkpoint+Studio";
    public string PrivacyPolicyUrl { get; private set; } = "https://checkpointstudio.example/privacy-policy";
    public string AdAppKey { get; private set; } = "1c5e8f3a9";
    /// <summary>Hashed identifier of the test device, 32 lowercase hexadecimal characters.</summary>
    public string ConsentTestDeviceId { get; private set; } = "33bd4c2f0e6a4b71a8d25c9e1f07b3a6";
    public ConsentServiceBehaviour ConsentService { get; private set; } = ConsentServiceBehaviour.NoForm;
    /// <summary>Scene the consent gate opens.</summary>
    public string SplashNextScene { get; private set; } = GameBoot.MainMenuScene;
    /// <summary>Scene the menu's loading panel loads.</summary>
    public string MenuLoadingScene { get; private set; } = GameBoot.GamePlayScene;
    /// <summary>Scene the in-level loading panel loads (next level, restart).</summary>
    public string LevelLoadingScene { get; private set; } = GameBoot.GamePlayScene;
    /// <summary>Seconds a simulated rewarded video takes to fill its bar.</summary>
    public float RewardedVideoSeconds { get; private set; } = 5f;
    /// <summary>Seconds before a simulated interstitial can be closed.</summary>
    public float InterstitialCloseSeconds { get; private set; } = 3f;
    /// <summary>"simulated" shows the stand-in ads; "off" shows none (and so offers no video unlock).</summary>
    public AdsSetting Ads { get; private set; } = AdsSetting.Simulated;

    /// <summary>The configuration of this run; defaults until the boot loads the file.</summary>
    public static GameConfig Current { get => GameSession.Current.Config; set => GameSession.Current.Config = value; }

    /// <summary>The damaged configuration file this load moved aside, if any.</summary>
    public MovedAsideFile? MovedAside { get; private set; }

    private sealed record Setting(string Key, Func<GameConfig, JsonNode> Get, Func<GameConfig, JsonNode?, string?> TrySet);

    private static readonly Setting[] s_settings =
    {
        Url("storePageUrl", c => c.StorePageUrl, (c, v) => c.StorePageUrl = v),
        Url("developerPageUrl", c => c.DeveloperPageUrl, (c, v) => c.DeveloperPageUrl = v),
        Url("privacyPolicyUrl", c => c.PrivacyPolicyUrl, (c, v) => c.PrivacyPolicyUrl = v),
        Text("adAppKey", c => c.AdAppKey, (c, v) => c.AdAppKey = v,
            v => v.Length is > 0 and <= 64 && v.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_') ? null : "must be 1 to 64 letters, digits, '-' or '_'"),
        Text("consentTestDeviceId", c => c.ConsentTestDeviceId, (c, v) => c.ConsentTestDeviceId = v,
            v => v.Length == 32 && v.All(ch => ch is >= '0' and <= '9' or >= 'a' and <= 'f') ? null : "must be 32 lowercase hexadecimal characters"),
        Text("consentService", c => BehaviourName(c.ConsentService), (c, v) => c.ConsentService = ParseBehaviour(v)!.Value,
            v => ParseBehaviour(v) != null ? null : "must be \"noForm\", \"form\" or \"error\""),
        // The splash naming itself would load itself again every frame.
        Scene("splashNextScene", c => c.SplashNextScene, (c, v) => c.SplashNextScene = v, except: GameBoot.SplashScene),
        // The loading panels lead into a level; any other scene would bring the player back to the menu, never to a level.
        LevelScene("menuLoadingScene", c => c.MenuLoadingScene, (c, v) => c.MenuLoadingScene = v),
        LevelScene("levelLoadingScene", c => c.LevelLoadingScene, (c, v) => c.LevelLoadingScene = v),
        Seconds("rewardedVideoSeconds", c => c.RewardedVideoSeconds, (c, v) => c.RewardedVideoSeconds = v),
        Seconds("interstitialCloseSeconds", c => c.InterstitialCloseSeconds, (c, v) => c.InterstitialCloseSeconds = v),
        Text("ads", c => c.Ads == AdsSetting.Off ? "off" : "simulated", (c, v) => c.Ads = v == "off" ? AdsSetting.Off : AdsSetting.Simulated,
            v => v is "simulated" or "off" ? null : "must be \"simulated\" or \"off\""),
    };

    public static IEnumerable<string> Keys => s_settings.Select(s => s.Key);

    /// <summary>
    /// Loads the configuration through the host's <see cref="ConfigFile"/> service. Without one (no data
    /// folder), the defaults are used in memory.
    /// </summary>
    public static GameConfig Load(GameHost host)
    {
        var config = new GameConfig();
        var file = host.Contracts.Config;
        if (file == null) return config;
        var read = file.Read(FileName);
        switch (read.State)
        {
            case ConfigFileState.Missing:
                if (!file.Write(FileName, config.ToJson(), out var error))
                    host.Log.Error($"Configuration file {FileName} could not be created: {error}");
                return config;
            case ConfigFileState.Invalid:
                if (!file.MoveAside(FileName, read.Error ?? "it cannot be read", out var moved, out var moveError))
                {
                    // Left in place and never written over: the player's file may still be mended by hand.
                    host.Log.Error($"Configuration file {read.Path} {read.Error}; it could not be moved aside ({moveError}); using the default settings (the file is left as it is)");
                    return config;
                }
                config.MovedAside = moved;
                host.Log.Error($"Configuration file {read.Path} {read.Error}; it was moved to \"{moved!.MovedTo}\" and the default settings are used (and written anew)");
                if (!file.Write(FileName, config.ToJson(), out var writeError))
                    host.Log.Error($"Configuration file {FileName} could not be created: {writeError}");
                return config;
        }
        config.Apply(read.Root!, $"Configuration file {read.Path}", host.Log);
        return config;
    }

    /// <summary>Takes the good values of <paramref name="root"/>; each bad or unknown one is named in the log.</summary>
    private void Apply(JsonObject root, string source, DiagnosticLog log)
    {
        foreach (var setting in s_settings)
        {
            if (!root.TryGetPropertyValue(setting.Key, out var node)) continue;
            string? problem;
            try { problem = setting.TrySet(this, node); }
            catch (InvalidOperationException) { problem = "is not valid text"; } // a lone surrogate escape inside the value
            if (problem != null)
                log.Error($"{source}: setting \"{setting.Key}\" {problem} (found {Show(node)}); using the default {setting.Get(new GameConfig()).ToJsonString()}");
        }
        foreach (var (key, _) in root)
            if (!s_settings.Any(s => s.Key == key))
                log.Error($"{source}: unknown setting \"{key}\" is ignored");
    }

    /// <summary>Header lines of a recording: one <c>config KEY VALUE</c> per setting, texts quoted where they must be.</summary>
    public IEnumerable<string> RecordingLines()
    {
        foreach (var s in s_settings)
        {
            var node = s.Get(this);
            string value = node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? Word(v.GetValue<string>()) : node.ToJsonString();
            yield return $"config {s.Key} {value}";
        }
    }

    private static string Word(string text)
        => text.Length > 0 && text[0] != '#' && !text.Any(c => char.IsWhiteSpace(c) || c is '"' or '\\')
            ? text : "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    /// <summary>
    /// The configuration a recording's session started with (its config lines), over the defaults: a value of
    /// the wrong kind or an unknown key is named in the log, as a file's would be.
    /// </summary>
    public static GameConfig FromRecording(IEnumerable<(string Key, string Value)> values, DiagnosticLog log)
    {
        var defaults = new GameConfig().ToJson();
        var root = new JsonObject();
        foreach (var (key, value) in values)
        {
            bool number = defaults[key] is JsonValue d && d.GetValueKind() == JsonValueKind.Number;
            root[key] = number && double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var n)
                ? JsonValue.Create(n) : JsonValue.Create(value);
        }
        var config = new GameConfig();
        config.Apply(root, "The recording's configuration", log);
        return config;
    }

    public JsonObject ToJson()
    {
        var obj = new JsonObject();
        foreach (var s in s_settings) obj[s.Key] = s.Get(this);
        return obj;
    }

    private static string Show(JsonNode? node)
    {
        if (node == null) return "null";
        try { return node.ToJsonString(); }
        catch (InvalidOperationException) { return "text that cannot be shown"; }
    }

    private static string? AsString(JsonNode? node)
        => node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    private static Setting Text(string key, Func<GameConfig, string> get, Action<GameConfig, string> set, Func<string, string?> check)
        => new(key, c => JsonValue.Create(get(c)), (c, node) =>
        {
            var s = AsString(node);
            if (s == null) return "must be a text";
            var problem = check(s);
            if (problem == null) set(c, s);
            return problem;
        });

    private static Setting Url(string key, Func<GameConfig, string> get, Action<GameConfig, string> set)
        => Text(key, get, set, v => Uri.TryCreate(v, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp)
            ? null : "must be an http or https address");

    private static Setting Scene(string key, Func<GameConfig, string> get, Action<GameConfig, string> set, string? except = null)
    {
        var names = s_sceneNames.Where(n => n != except).ToArray();
        return Text(key, get, set, v => names.Contains(v) ? null
            : v == except ? $"must not name the scene \"{except}\" itself, which would load itself again and again"
            : "must name one of the scenes \"" + string.Join("\", \"", names) + "\"");
    }

    private static Setting LevelScene(string key, Func<GameConfig, string> get, Action<GameConfig, string> set)
        => Text(key, get, set, v => v == GameBoot.GamePlayScene ? null : $"must name the level scene \"{GameBoot.GamePlayScene}\"");

    private static Setting Seconds(string key, Func<GameConfig, float> get, Action<GameConfig, float> set)
        => new(key, c => JsonValue.Create(get(c)), (c, node) =>
        {
            if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue<double>(out var d))
                return "must be a number of seconds";
            if (!(d >= 0.1 && d <= 120)) return "must be between 0.1 and 120 seconds";
            set(c, (float)d);
            return null;
        });

    private static string BehaviourName(ConsentServiceBehaviour b) => b switch
    {
        ConsentServiceBehaviour.Form => "form",
        ConsentServiceBehaviour.Error => "error",
        _ => "noForm",
    };

    private static ConsentServiceBehaviour? ParseBehaviour(string v) => v switch
    {
        "noForm" => ConsentServiceBehaviour.NoForm,
        "form" => ConsentServiceBehaviour.Form,
        "error" => ConsentServiceBehaviour.Error,
        _ => null,
    };
}
