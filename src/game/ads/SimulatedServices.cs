/*
 * Fills a host's empty ad and consent contracts with simulated services and builds the overlay
 * screens that show them. Install decides which of the two are missing, makes one canvas for both
 * and has BuildAdPanel and BuildConsentForm each hang a root object under it. The component on
 * each root gets the service and references to the screens it has to show and hide. Those screens
 * start inactive while the roots stay active, so the components are in place before anything is
 * visible.
 */
using System.Numerics;
using Checkpoint.Game.Scenes;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// Puts the simulated ad mediation and consent service into a host, with the overlay that shows them.
/// Services a test has registered already are kept.
/// </summary>
public static class SimulatedServices
{
    public const string OverlayName = "SimulatedServices";
    /// <summary>Height of the banner strip at the top of the 1280x720 frame; screens keep their top controls below it.</summary>
    public const float BannerHeight = 56f;

    /// <summary>
    /// Each contract is tested on its own, so a test can register one service and still get the
    /// simulated other. Calling it again on the same host finds both contracts filled and adds no
    /// second overlay.
    /// </summary>
    public static void Install(GameHost host, GameConfig config)
    {
        bool ads = host.Contracts.Ads == null;
        bool consent = host.Contracts.Consent == null;
        if (!ads && !consent) return;

        var ui = new UiKit((name, parent) => host.CreateObject(name, parent));
        // The damaged file notice uses sort order 1100, so it stays above these screens; a value
        // over that here would cover it.
        var overlay = ui.Canvas(OverlayName, sortOrder: 1000);
        // The contracts keep their services across scene loads, so the screens have to survive as
        // well. AttractMode also searches the host's persistent roots for this canvas.
        host.KeepAcrossSceneLoads(overlay);

        if (ads)
        {
            // With ads set to Off the service is still registered, only with TurnedOff set, so the
            // contract is not null in that case.
            var service = new SimulatedAdService(host)
            {
                RewardedVideoSeconds = config.RewardedVideoSeconds,
                InterstitialCloseSeconds = config.InterstitialCloseSeconds,
                TurnedOff = config.Ads == AdsSetting.Off,
            };
            host.Contracts.Ads = service;
            BuildAdPanel(ui, overlay, service);
        }
        if (consent)
        {
            // The constructor reads the stored consent at once, so Contracts.Config must be set
            // before Install runs. With a null config, consent starts as not given and no record
            // is written.
            var service = new SimulatedConsentService(host, config.ConsentService, host.Contracts.Config);
            host.Contracts.Consent = service;
            BuildConsentForm(ui, overlay, service);
        }
    }

    /// <summary>
    /// Anchors are fractions of the parent with y growing downwards: (1, 0.5) is the middle of the
    /// right edge, and an offset of (-90, 0) moves the badge 90 units left from there.
    /// </summary>
    private static void AdTag(UiKit ui, SceneObject parent, Vector2 anchor, Vector2 offset)
    {
        var tag = ui.Rect("AdTag", parent, anchor, offset, new Vector2(170, 30));
        tag.AddComponent(new Image { Color = UiKit.Accent, CornerRadius = 0.3f });
        // The word keeps a margin inside the badge at any text size.
        ui.Text("Text", tag, "Advertisement", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 30), 18, UiKit.Ink);
    }

    private static void BuildAdPanel(UiKit ui, SceneObject overlay, SimulatedAdService service)
    {
        // AttractMode looks up this literal name under the overlay to hide the ads during its
        // replay, so a rename has to be made there too.
        var root = ui.Fill("AdPanel", overlay);
        var panel = root.AddComponent<SimulatedAdPanel>();
        // Set only after AddComponent has returned, so code that runs while the component is being
        // added cannot rely on Service.
        panel.Service = service;

        // Smart banner: the screen's full width, a strip at the top.
        var banner = ui.Rect("Banner", root, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1280, BannerHeight), new Vector2(0.5f, 0f));
        banner.GetComponent<UiRect>()!.FillWidth = true;
        banner.AddComponent(new Image { Color = Color.FromHex("#2B2B2B"), CornerRadius = 0f, BorderColor = UiKit.Accent });
        // The badge at the right end: the window's recording mark takes the top left corner.
        AdTag(ui, banner, new Vector2(1f, 0.5f), new Vector2(-90, 0));
        ui.Text("Text", banner, "Simulated banner - your ad could be here", new Vector2(0.5f, 0.5f), new Vector2(-40, 0), new Vector2(800, 40), 22, Color.White);
        banner.SetActive(false);
        panel.Banner = banner;

        var inter = ui.Screen("Interstitial", root, new Color(0.05f, 0.05f, 0.08f, 0.96f));
        var card = ui.CardBox("Card", inter, new Vector2(880, 500));
        AdTag(ui, card, new Vector2(0f, 0f), new Vector2(100, 32));
        ui.Text("Title", card, "Simulated interstitial", new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(800, 70), 48);
        ui.Text("Body", card, "A full-screen advertisement would play here.", new Vector2(0.5f, 0f), new Vector2(0, 210), new Vector2(800, 50), 26);
        var art = ui.Rect("Art", card, new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(560, 120));
        art.AddComponent(new Image { Color = UiKit.Plain, CornerRadius = 0.2f });
        ui.Icon("Star", art, "star", new Vector2(0f, 0.5f), new Vector2(70, 0), 72, UiKit.Accent);
        ui.Text("Slogan", art, "Your product, full screen", new Vector2(0.5f, 0.5f), new Vector2(50, 0), new Vector2(420, 60), 32, Color.White);
        panel.CountdownLabel = ui.Text("Countdown", card, "", new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(800, 40), 24, UiKit.Plain);
        var close = ui.IconButton("Close", card, "close", new Vector2(1f, 0f), new Vector2(-40, 40), 56, UiKit.Style.Stop);
        close.Bind(panel, nameof(SimulatedAdPanel.Close));
        // Hidden at first, unlike the video's Close button; the panel receives the object so that
        // it can reveal it when closing is offered.
        close.Object.SetActive(false);
        panel.InterstitialClose = close.Object;
        // An ad is closed by its own button only, once it offers one.
        Modal(inter, close);
        inter.SetActive(false);
        panel.Interstitial = inter;

        var video = ui.Screen("RewardedVideo", root, new Color(0.05f, 0.05f, 0.08f, 0.96f));
        var vcard = ui.CardBox("Card", video, new Vector2(880, 500));
        AdTag(ui, vcard, new Vector2(0f, 0f), new Vector2(100, 32));
        ui.Text("Title", vcard, "Rewarded video", new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(800, 70), 48);
        ui.Icon("Play", vcard, "play", new Vector2(0.5f, 0f), new Vector2(0, 215), 80, Color.White, UiKit.Plain);
        var bar = ui.Rect("Progress", vcard, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(700, 28));
        panel.RewardBar = bar.AddComponent(new ProgressBar { Fill = UiKit.Go, Back = Color.FromHex("#D5D0C4") });
        panel.RewardLabel = ui.Text("Status", vcard, "", new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(800, 40), 24);
        var vclose = ui.Button("Close", vcard, "Close", new Vector2(0.5f, 1f), new Vector2(0, -45), new Vector2(220, 56), UiKit.Style.Stop, "close");
        vclose.Bind(panel, nameof(SimulatedAdPanel.Close));
        Modal(video, vclose);
        video.SetActive(false);
        panel.RewardedVideo = video;
    }

    /// <summary>
    /// The screen must already carry a Panel, as those made by UiKit.Screen do here; without one
    /// the null-forgiving lookup ends in an exception at the first assignment.
    /// </summary>
    private static void Modal(SceneObject screen, Button focus)
    {
        var p = screen.GetComponent<Panel>()!;
        p.BlocksBack = true;
        p.DefaultFocus = focus;
    }

    private static void BuildConsentForm(UiKit ui, SceneObject overlay, SimulatedConsentService service)
    {
        // This root has to stay active: the consent service's queued answers are delivered from
        // the frame of the component on it, even when no form is on screen.
        var root = ui.Fill("ConsentForm", overlay);
        var form = root.AddComponent<SimulatedConsentForm>();
        form.Service = service;
        var panel = ui.Screen("Form", root, UiKit.Shade);
        var card = ui.CardBox("Card", panel, new Vector2(820, 460));
        ui.Text("Title", card, "Your privacy choices", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(760, 60), 42);
        ui.Text("Service", card, "(consent service form, simulated)", new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(760, 30), 20, UiKit.Plain);
        var body = ui.Text("Body", card, "We and our partners would like to use data from this device to show you personalised ads.",
            new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(700, 110), 24);
        body.Wrap = true;
        var accept = ui.Button("Accept", card, "Consent", new Vector2(0.5f, 1f), new Vector2(-150, -70), new Vector2(260, 64), UiKit.Style.Go, "check")
            .Bind(form, nameof(SimulatedConsentForm.Accept));
        // The back key is blocked, so the player leaves through one of the two buttons, and
        // keyboard focus begins on Consent.
        Modal(panel, accept);
        // Offsets of -150 and 150 put the buttons 300 units apart; at 260 wide each, a gap of 40
        // is left between them.
        ui.Button("Dismiss", card, "Not now", new Vector2(0.5f, 1f), new Vector2(150, -70), new Vector2(260, 64), UiKit.Style.Plain, "close")
            .Bind(form, nameof(SimulatedConsentForm.Dismiss));
        // Only the visible part is switched off, not the root, or the answer that leads to showing
        // the form would not be delivered.
        panel.SetActive(false);
        form.Form = panel;
    }
}
