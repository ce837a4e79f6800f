/*
 * Boots the game on temporary data folders and checks what becomes of the JSON configuration file
 * there. Many tests hand FrontendHarness a folder or the file's text, let the constructor boot,
 * and then compare GameConfig.Current, the logged errors and the files left on disk. Trouble ends
 * in two ways: a bad value falls back alone and the file stays, while an unreadable file is moved
 * aside and a file of defaults written. GameConfig.Current is static and describes the latest
 * boot, so it is read after the harness is built. The last two tests use ConfigFile directly,
 * without a game.
 */
using System.Text.Json.Nodes;
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Frontend;

public class ConfigTests
{
    /// <summary>
    /// Needs a run that has a data folder: one built with dataFolder, or with configJson, which
    /// makes the harness provide a folder. A run built with neither has no configuration file to
    /// point to.
    /// </summary>
    private static string FilePath(FrontendHarness run) => Path.Combine(run.DataFolder!, GameConfig.FileName);

    [Fact]
    public void A_missing_file_is_written_with_every_default()
    {
        var folder = FrontendHarness.NewFolder();
        try
        {
            // Declared inside the try, so the harness is disposed before the finally deletes the
            // folder under it.
            using var run = new FrontendHarness(dataFolder: folder);
            var root = JsonNode.Parse(File.ReadAllText(FilePath(run)))!.AsObject();
            // Sorting both sides leaves the order in the file free, but a key missing from the
            // file or unknown to GameConfig.Keys fails.
            Assert.Equal(GameConfig.Keys.OrderBy(k => k), root.Select(p => p.Key).OrderBy(k => k));
            Assert.Equal("noForm", (string?)root["consentService"]);
            Assert.Equal("MainMenu", (string?)root["splashNextScene"]);
            Assert.Equal(5.0, (double)root["rewardedVideoSeconds"]!);
            Assert.DoesNotContain(run.Log.Lines, l => l.Level == LogLevel.Error);
            Assert.False(File.Exists(FilePath(run) + ".tmp"));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// badJson is raw JSON, so texts bring their own quotes while -3 and false stand bare; the rows
    /// cover wrong types as well as wrong values. A real scene can still be refused: "MainMenu" is
    /// the default of splashNextScene but a bad value for menuLoadingScene.
    /// </summary>
    [Theory]
    [InlineData("adAppKey", "\"key with spaces\"")]
    [InlineData("consentTestDeviceId", "\"ABCDEF0123456789ABCDEF0123456789\"")]
    [InlineData("consentService", "\"sometimes\"")]
    [InlineData("privacyPolicyUrl", "\"file:///etc/passwd\"")]
    [InlineData("splashNextScene", "\"Nowhere\"")]
    [InlineData("splashNextScene", "\"Splash\"")]
    [InlineData("menuLoadingScene", "\"MainMenu\"")]
    [InlineData("menuLoadingScene", "\"Splash\"")]
    [InlineData("levelLoadingScene", "\"MainMenu\"")]
    [InlineData("rewardedVideoSeconds", "-3")]
    [InlineData("interstitialCloseSeconds", "\"three\"")]
    [InlineData("ads", "\"none\"")]
    [InlineData("ads", "false")]
    public void A_bad_value_is_named_and_replaced_by_its_default_while_good_values_and_the_file_stay(string key, string badJson)
    {
        // When adAppKey is itself the bad key, the good one is left out: the same name twice would
        // make the whole file unreadable and test another path. For key "ads" the text becomes {
        // "adAppKey": "goodkey42", "storePageUrl": ..., "ads": "none" }.
        string good = key == "adAppKey" ? "" : "\"adAppKey\": \"goodkey42\", ";
        string json = $$"""{ {{good}}"storePageUrl": "https://store.example/checkpoint", "{{key}}": {{badJson}} }""";
        using var run = new FrontendHarness(configJson: json);
        var error = Assert.Single(run.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains($"\"{key}\"", error.Text);
        Assert.Contains(GameConfig.FileName, error.Text);
        var defaults = new GameConfig().ToJson();
        var now = GameConfig.Current.ToJson();
        // Comparing the JSON text works alike for settings that are texts and those that are
        // numbers.
        Assert.Equal(defaults[key]!.ToJsonString(), now[key]!.ToJsonString());
        if (key != "adAppKey") Assert.Equal("goodkey42", GameConfig.Current.AdAppKey);
        Assert.Equal("https://store.example/checkpoint", GameConfig.Current.StorePageUrl);
        // The file must keep its exact text, bad value included, so the player can correct the
        // entry instead of finding it overwritten.
        Assert.Equal(json, File.ReadAllText(FilePath(run)));
    }

    [Fact]
    public void Values_from_the_file_reach_the_scenes()
    {
        string json = """
            { "adAppKey": "abc123", "privacyPolicyUrl": "https://p.example/privacy", "storePageUrl": "https://s.example/game",
              "developerPageUrl": "https://s.example/dev", "consentTestDeviceId": "0123456789abcdef0123456789abcdef",
              "menuLoadingScene": "GamePlay" }
            """;
        using var run = new FrontendHarness(configJson: json);
        run.Frames(2);
        // The gate and its request are checked first, because ThroughConsentToMenu leaves the
        // splash scene.
        var gate = run.Only<GDPR>();
        Assert.Equal("https://p.example/privacy", gate.PrivacyPolicyURl);
        Assert.Equal("0123456789abcdef0123456789abcdef", run.Consent.LastRequest!.DebugSettings!.TestDeviceHashedIds[0]);
        run.ThroughConsentToMenu();
        Assert.Equal("abc123", AdsManagerIron.Instance!.Appkey);
        // Appkey shows that the manager received the setting; the recorded call shows that it was
        // also passed on to the ad service.
        Assert.Contains("Init(abc123)", run.Ads.Calls);
        var listener = MainMenuEventListner.instance!;
        Assert.Equal(("https://s.example/game", "https://s.example/dev", "https://p.example/privacy"),
            (listener.RateUsUrl, listener.MoreGamesUrl, listener.PrivacyPolicyUrl));
        Assert.Equal("GamePlay", run.Host.FindAll<LoadingScreen>().Single().sceneName);
    }

    [Theory]
    [InlineData("{ not json", "is not valid JSON")]
    [InlineData("[1, 2]", "is not a JSON object")]
    [InlineData("{ \"adAppKey\": \"a\", \"adAppKey\": \"b\" }", "names a setting twice")]
    [InlineData("{ \"\\ud800\": 1, \"adAppKey\": \"a\" }", "is not valid JSON text")]
    [InlineData("", "is not valid JSON")]
    public void An_unreadable_file_is_reported_moved_aside_intact_and_the_game_runs_on_defaults(string content, string why)
    {
        using var run = new FrontendHarness(configJson: content);
        var error = Assert.Single(run.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(why, error.Text);
        Assert.Contains(GameConfig.FileName, error.Text);
        var aside = Assert.Single(Directory.GetFiles(run.DataFolder!, GameConfig.FileName + ".damaged-*"));
        // The suffix after "damaged-" is not fixed, so the path is taken from the folder and the
        // error must name that very path.
        Assert.Contains(aside, error.Text);
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(aside, GameConfig.Current.MovedAside!.MovedTo);
        // A file of defaults takes its place, so the next start reads a good file.
        Assert.Equal(new GameConfig().ToJson().ToJsonString(), JsonNode.Parse(File.ReadAllText(FilePath(run)))!.ToJsonString());
        Assert.Equal(new GameConfig().ToJson().ToJsonString(), GameConfig.Current.ToJson().ToJsonString());
        run.Frames(3);
        Assert.Equal(GameBoot.SplashScene, run.Scene); // the consent panel still asks
    }

    /// <summary>
    /// A pipe with no writer would block the reader, and the random device has no end, so the kind
    /// and size must be checked before the content is read.
    /// </summary>
    [Theory]
    [InlineData("fifo", "it is a named pipe (FIFO)")]
    [InlineData("link to /dev/urandom", "it is a character device")]
    [InlineData("too large", "it is too large to be one")]
    public async Task Something_other_than_a_small_file_is_refused_at_once_and_moved_aside(string kind, string why)
    {
        var folder = FrontendHarness.NewFolder();
        try
        {
            Checkpoint.Tests.Store.TempFolder.Plant(kind, Path.Combine(folder, GameConfig.FileName));
            // The boot runs on another thread with a limit of 20 seconds, so a read that blocks
            // fails the test instead of hanging the whole run.
            using var run = await Task.Run(() => new FrontendHarness(dataFolder: folder)).WaitAsync(TimeSpan.FromSeconds(20));
            var error = Assert.Single(run.Log.Lines, l => l.Level == LogLevel.Error);
            Assert.Contains(why, error.Text);
            // Counts file system entries rather than regular files, since what was planted may be
            // a pipe or a link.
            Assert.Single(Directory.GetFileSystemEntries(folder, GameConfig.FileName + ".damaged-*"));
            Assert.Equal(new GameConfig().ToJson().ToJsonString(), JsonNode.Parse(File.ReadAllText(FilePath(run)))!.ToJsonString());
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_value_that_is_no_text_is_a_bad_value_and_the_good_values_stay()
    {
        using var run = new FrontendHarness(configJson: """{ "adAppKey": "\ud800", "storePageUrl": "https://store.example/checkpoint" }""");
        var error = Assert.Single(run.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("\"adAppKey\" is not valid text", error.Text);
        Assert.Equal(new GameConfig().AdAppKey, GameConfig.Current.AdAppKey);
        Assert.Equal("https://store.example/checkpoint", GameConfig.Current.StorePageUrl);
    }

    [Fact]
    public void An_unknown_setting_is_named()
    {
        // The name differs from adAppKey only in the case of one letter, so this also shows that
        // setting names are matched by case.
        using var run = new FrontendHarness(configJson: """{ "adAppkey": "typo" }""");
        Assert.Contains(run.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("unknown setting \"adAppkey\""));
    }

    [Fact]
    public void Booting_with_a_data_folder_reads_the_configuration_there()
    {
        var folder = FrontendHarness.NewFolder();
        try
        {
            File.WriteAllText(Path.Combine(folder, GameConfig.FileName), """{ "adAppKey": "fromfolder" }""");
            // Goes through GameBoot.Boot without the harness: the folder argument alone must be
            // enough for the file to be found and read.
            GameBoot.Boot(new GameHost(), folder);
            Assert.Equal("fromfolder", GameConfig.Current.AdAppKey);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Without_a_data_folder_the_defaults_live_in_memory()
    {
        using var run = new FrontendHarness();
        Assert.Null(run.Host.Contracts.Config);
        Assert.Equal(new GameConfig().ToJson().ToJsonString(), GameConfig.Current.ToJson().ToJsonString());
    }

    /// <summary>
    /// "sub/inner.json" is refused although it lies below the folder: a name may not contain a path
    /// at all. Read answers with a state and Write with false and an error, so neither throws on a
    /// bad name.
    /// </summary>
    [Theory]
    [InlineData("../outside.json")]
    [InlineData("sub/inner.json")]
    [InlineData("..")]
    [InlineData("")]
    public void The_config_file_service_only_takes_plain_names_of_its_folder(string name)
    {
        var folder = FrontendHarness.NewFolder();
        try
        {
            var file = new ConfigFile(folder);
            Assert.Equal(ConfigFileState.Invalid, file.Read(name).State);
            Assert.False(file.Write(name, new JsonObject(), out var error));
            Assert.NotNull(error);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_write_replaces_the_file_whole()
    {
        var folder = FrontendHarness.NewFolder();
        try
        {
            var file = new ConfigFile(folder);
            Assert.True(file.Write("a.json", new JsonObject { ["x"] = 1 }, out _));
            // The second object lacks "x", so a write that merged into the old content, or left
            // its tail behind, would show in the checks below. The final listing proves that no
            // temporary file remains beside a.json.
            Assert.True(file.Write("a.json", new JsonObject { ["y"] = 2 }, out _));
            var read = file.Read("a.json");
            Assert.Equal(ConfigFileState.Loaded, read.State);
            Assert.Null(read.Root!["x"]);
            Assert.Equal(2, (int)read.Root["y"]!);
            Assert.Equal(new[] { "a.json" }, Directory.GetFiles(folder).Select(Path.GetFileName));
        }
        finally { Directory.Delete(folder, true); }
    }
}
