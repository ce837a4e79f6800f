using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>Handlers of the main panel's buttons, and the menu's keep-awake and banner request on entry.</summary>
// The name is kept as spelled: scene bindings, scripts and recordings address the component by it.
public class MainMenuEventListner : Component
{
    public int currentcash;
    public static MainMenuEventListner? instance { get => GameSession.Current.MainMenuEventListner; set => GameSession.Current.MainMenuEventListner = value; }

    /// <summary>The game's page in the application store.</summary>
    public string RateUsUrl = "";
    /// <summary>The maker's developer page in the store.</summary>
    public string MoreGamesUrl = "";
    public string PrivacyPolicyUrl = "";
    /// <summary>The continue button's caption: it names the level it starts.</summary>
    public Label? ContinueLabel;

    // The slot must not keep a destroyed object (and through it its whole scene) alive.
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnCreate()
    {
        if (!FrontendCalls.IsLive(instance, Host)) instance = this;
        Clock.TimeScale = 1f;
    }

    protected override void OnEnable()
    {
        Host.Services.KeepScreenAwake = true;
        Log.Info("currentcash" + currentcash.ToString(System.Globalization.CultureInfo.InvariantCulture));
        AdsManagerIron.ShowBanner();
        if (ContinueLabel != null) ContinueLabel.Text = ContinueText(PlayerPrefsHandler.GetCurrentLevel());
    }

    /// <summary>The continue button's caption for a stored level index (the screen counts from 1).</summary>
    public static string ContinueText(int level) => "Continue: level " + (Math.Max(0, level) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Straight into the stored current level, past the mode and level panels: the loading panel and its
    /// interstitial, as the level selection's next button goes.
    /// </summary>
    public void OnClickContinueButton()
    {
        FrontendCalls.Canvas(Host)?.ChangeState(MenuCanvasState.LoadingScreen);
        FrontendCalls.Click(Host);
        AdsManagerIron.ShowInterstitialPlacement();
    }

    public void OnClickPlayButton()
    {
        FrontendCalls.Canvas(Host)?.ChangeState(MenuCanvasState.ModesSelection);
        FrontendCalls.Click(Host);
    }

    public void OnClickSettingsButton()
    {
        FrontendCalls.Canvas(Host)?.ChangeState(MenuCanvasState.Settings);
        FrontendCalls.Click(Host);
    }

    public void OnClickExitButton()
    {
        FrontendCalls.Canvas(Host)?.ChangeState(MenuCanvasState.Exit);
        FrontendCalls.Click(Host);
    }

    public void OnClickRateUsButton()
    {
        FrontendCalls.Click(Host);
        Host.Services.OpenUrl(RateUsUrl);
    }

    public void OnClickMoreGames()
    {
        FrontendCalls.Click(Host);
        Host.Services.OpenUrl(MoreGamesUrl);
    }

    public void OnClickPrivacyPolicyButton()
    {
        FrontendCalls.Click(Host);
        Host.Services.OpenUrl(PrivacyPolicyUrl);
    }

    public void ShowInterstitial() => AdsManagerIron.ShowInterstitialPlacement();
}
