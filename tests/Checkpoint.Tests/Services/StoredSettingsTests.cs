/*
 * Checks the settings that PlayerPrefsHandler and PrefsManager keep as integers in the current
 * host's key-value store. Their static methods take no host or store, so every test first has a
 * ServiceScenes in place, and the calls act on the store of the one built last. Many tests use the
 * instance held in the field, while those that care about the file on disk build another over a
 * FileStore in a temporary folder. The last tests turn to component lifetime: which instance stays
 * registered when scenes are reloaded or a second host starts.
 */
using Checkpoint.Game;
using Checkpoint.Host;
using Checkpoint.Tests.Store;

namespace Checkpoint.Tests.Services;

public sealed class StoredSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new object of this class for each test case, so no stored value carries over
    /// from one case to the next.
    /// </summary>
    private readonly ServiceScenes _scenes = new();
    private IKeyValueStore Store => _scenes.Host.Store;

    public void Dispose() => _scenes.Dispose();

    [Fact]
    public void A_fresh_install_reads_zero_everywhere_and_sound_on()
    {
        using var dir = new TempFolder();
        // Built after the field's instance, so the static getters below read this file-backed
        // store and the folder check at the end means something.
        using var scenes = new ServiceScenes(new FileStore(dir.File(DataDirectory.StoreFileName), new DiagnosticLog()));
        scenes.Load(ServiceScenes.SceneA);

        Assert.Equal(0, PlayerPrefsHandler.OnGetISGameFirstTime());
        Assert.Equal(0, PlayerPrefsHandler.OnGetTotalCoins());
        Assert.Equal(0, PlayerPrefsHandler.GetMode());
        Assert.Equal(0, PlayerPrefsHandler.GetCurrentLevel());
        Assert.Equal(0, PlayerPrefsHandler.GetLevelUnlock());
        Assert.Equal(0, PrefsManager.GetRejister());
        Assert.True(PlayerPrefsHandler.OnGetGameSound());
        // Reading never writes: a fresh install stays without a file until something is set.
        Assert.Empty(dir.Names());
    }

    /// <summary>
    /// The keys are spelled out because they are what saved files contain: a renamed key would make
    /// values from earlier runs read as absent. AddCoins fits among the setters because the balance
    /// starts absent, so adding 37 stores 0 + 37 = 37.
    /// </summary>
    public static TheoryData<string, Action<int>, string> Setters => new()
    {
        { "first-run flag", PlayerPrefsHandler.OnSetIsGameFirstTime, "isGameFirstTime" },
        { "mode", PlayerPrefsHandler.SetMode, "CurrentMode" },
        { "current level", PlayerPrefsHandler.SetCurrentLevel, "CurrentLevel" },
        { "level unlock", PlayerPrefsHandler.SetLevelUnlock, "CompletedLevelForMode_1" },
        { "registration", PrefsManager.SetRejister, "PLayerRejister" },
        { "coins", PlayerPrefsHandler.AddCoins, "TotalCoins" },
    };

    [Theory]
    [MemberData(nameof(Setters))]
    public void Each_setting_is_kept_under_its_own_key(string what, Action<int> set, string key)
    {
        _ = what;
        set(37);
        // Comparing the whole snapshot also proves that the setter wrote no second key.
        Assert.Equal(new Dictionary<string, int> { [key] = 37 }, Store.Snapshot());
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    [InlineData(int.MinValue, false)]
    public void Sound_is_on_only_while_the_stored_value_is_zero_or_absent(int? stored, bool on)
    {
        // A null row writes nothing, which leaves the key absent rather than zero.
        if (stored is int v) Store.SetInt("GameSound", v);
        Assert.Equal(on, PlayerPrefsHandler.OnGetGameSound());
    }

    [Fact]
    public void Turning_sound_off_stores_one_and_on_stores_zero()
    {
        PlayerPrefsHandler.OnSetGameSound(false);
        Assert.False(PlayerPrefsHandler.OnGetGameSound());
        Assert.Equal(1, Store.GetInt("GameSound"));

        PlayerPrefsHandler.OnSetGameSound(true);
        Assert.True(PlayerPrefsHandler.OnGetGameSound());
        Assert.Equal(0, Store.GetInt("GameSound"));
        // GetInt returns 0 for an absent key too, so only HasKey shows that the zero was stored
        // and the key not deleted.
        Assert.True(Store.HasKey("GameSound"));
    }

    [Fact]
    public void Spending_more_coins_than_held_leaves_a_negative_balance_and_refreshes_nothing()
    {
        var label = new Label();
        MainMenuCanvasManager.Instance = new MainMenuCanvasManager { coinsText = new Label?[] { label } };
        PlayerPrefsHandler.AddCoins(300);
        // AddCoins has just refreshed the label, so it is blanked here; any text found later would
        // have come from SubtractCoins.
        label.Text = "";

        PlayerPrefsHandler.SubtractCoins(1000);

        Assert.Equal(-700, PlayerPrefsHandler.OnGetTotalCoins());
        Assert.Equal("", label.Text);
    }

    [Fact]
    public void Coins_added_with_no_menu_are_stored_and_a_live_menu_refreshes_after_the_store_holds_them()
    {
        PlayerPrefsHandler.AddCoins(1000);
        Assert.Equal(1000, PlayerPrefsHandler.OnGetTotalCoins());

        var label = new Label();
        MainMenuCanvasManager.Instance = new MainMenuCanvasManager { coinsText = new Label?[] { label } };
        PlayerPrefsHandler.AddCoins(1000);
        // The text is the new sum, 1000 + 1000. A refresh that ran before the store was updated
        // would show 1000.
        Assert.Equal("2000", label.Text);
    }

    [Fact]
    public void Coin_arithmetic_wraps_as_32_bit_integers()
    {
        // Adding 1 to 2147483647 gives -2147483648, and taking 1 away returns to the start: the
        // balance is neither clamped nor checked for overflow.
        Store.SetInt("TotalCoins", int.MaxValue);
        PlayerPrefsHandler.AddCoins(1);
        Assert.Equal(int.MinValue, PlayerPrefsHandler.OnGetTotalCoins());
        PlayerPrefsHandler.SubtractCoins(1);
        Assert.Equal(int.MaxValue, PlayerPrefsHandler.OnGetTotalCoins());
    }

    [Theory]
    [InlineData(-3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(1000)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Any_level_index_is_stored_unchanged_and_survives_a_restart(int value)
    {
        using var dir = new TempFolder();
        var path = dir.File(DataDirectory.StoreFileName);
        using (var run = new ServiceScenes(new FileStore(path, new DiagnosticLog())))
        {
            run.Load(ServiceScenes.SceneA);
            PlayerPrefsHandler.SetLevelUnlock(value);
            PlayerPrefsHandler.SetCurrentLevel(value);
            // Running a frame makes the host save a changed store, so both values are in the file
            // before the second run opens it.
            run.Host.RunFrame();
        }
        using var next = new ServiceScenes(new FileStore(path, new DiagnosticLog()));
        Assert.Equal(value, PlayerPrefsHandler.GetLevelUnlock());
        Assert.Equal(value, PlayerPrefsHandler.GetCurrentLevel());
    }

    [Fact]
    public void A_second_settings_component_arriving_with_a_new_scene_removes_itself()
    {
        _scenes.Load(ServiceScenes.SceneA);
        var first = PlayerPrefsHandler.instance;
        Assert.NotNull(first);
        // The object belongs to no scene, which is how it outlives the load of the next one.
        Assert.Null(first!.Object.Scene);

        _scenes.Load(ServiceScenes.SceneB);
        _scenes.Load(ServiceScenes.SceneA);

        Assert.Same(first, PlayerPrefsHandler.instance);
        Assert.False(first.IsDestroyed);
        // Each of the three loads built a handler; the first survives and the two later ones are
        // destroyed.
        Assert.Equal(3, _scenes.BuiltPrefsHandlers.Count);
        Assert.All(_scenes.BuiltPrefsHandlers.Skip(1), o => Assert.True(o.IsDestroyed));
        Assert.Single(_scenes.Host.FindAll<PlayerPrefsHandler>());
    }

    [Fact]
    public void Components_left_by_an_earlier_host_do_not_keep_a_new_host_from_registering()
    {
        _scenes.Load(ServiceScenes.SceneA);
        var oldPrefs = PlayerPrefsHandler.instance;
        var oldRegistry = AudioManager.instance;

        // A second host in the same process, its slots not cleared by a boot.
        var host = new GameHost();
        // The static instance fields still point at the first host's components here. A check for
        // "already set" alone would make these new components give way to ones that belong to
        // another host.
        host.Scenes.Register("Other", 0, ctx => { ServiceObjects.AddPrefsHandler(ctx); ServiceObjects.AddAudioManager(ctx); });
        host.Scenes.LoadNow("Other");

        Assert.NotSame(oldPrefs, PlayerPrefsHandler.instance);
        Assert.Same(host, PlayerPrefsHandler.instance!.Host);
        Assert.NotSame(oldRegistry, AudioManager.instance);
        Assert.Same(host, AudioManager.instance!.Host);
    }
}
