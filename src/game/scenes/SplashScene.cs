using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game.Scenes;

/// <summary>The first scene: a title card and the consent gate with the game's own consent panel.</summary>
public static class SplashScene
{
    public static void Build(SceneBuildContext ctx)
    {
        var config = GameConfig.Current;
        ServiceObjects.AddAudioManager(ctx);
        ServiceObjects.AddPrefsHandler(ctx);

        var ui = new UiKit(ctx);
        var canvas = ui.Canvas("SplashCanvas");
        MenuArt.Backdrop(ui, canvas);
        MenuArt.Title(ui, canvas, new Vector2(0, 230));
        var wait = ui.Text("Status", canvas, "Getting the checkpoint ready...", new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(800, 40), 26, Color.White);
        wait.Object.Name = "Status";

        var panel = ui.Screen("FakeConsentForm", canvas, UiKit.Shade);
        var card = ui.CardBox("Card", panel, new Vector2(860, 480));
        ui.Text("Title", card, "Before you start", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(780, 60), 44);
        var body = ui.Text("Body", card,
            "Checkpoint is free and shows advertisements. With your consent we use this device's data to choose and measure them; without it the ads are not personalised. You can change this in Settings, Privacy.",
            new Vector2(0.5f, 0f), new Vector2(0, 170), new Vector2(760, 130), 24);
        body.Wrap = true;

        var gateObject = ctx.Create("ConsentGate");
        var gate = gateObject.AddComponent(new GDPR
        {
            FakeConsentForm = panel,
            PrivacyPolicyURl = config.PrivacyPolicyUrl,
            SceneName = config.SplashNextScene,
            TestDeviceHashedId = config.ConsentTestDeviceId,
        });
        ui.Button("PrivacyPolicy", card, "Privacy policy", new Vector2(0.5f, 0f), new Vector2(0, 268), new Vector2(320, 54), UiKit.Style.Plain, "arrow", 24)
            .Bind(gate, nameof(GDPR.OnPrivacyPolicy));
        // Saying no is as easy as saying yes: the same size, side by side.
        ui.Button("Decline", card, "Decline", new Vector2(0.5f, 1f), new Vector2(-170, -70), new Vector2(300, 64), UiKit.Style.Plain, "close")
            .Bind(gate, nameof(GDPR.OnDeclineFakeConsent));
        var accept = ui.Button("Accept", card, "Accept", new Vector2(0.5f, 1f), new Vector2(170, -70), new Vector2(300, 64), UiKit.Style.Go, "check")
            .Bind(gate, nameof(GDPR.OnAcceptFakeConsent));
        // The privacy policy with no browser to show it says so, as on the menu: between the link and the answers.
        canvas.AddComponent(MenuArt.PageNotice(ui, card, 136));
        // Consent has to be answered: the back key does nothing here.
        var consent = panel.GetComponent<Panel>()!;
        consent.DefaultFocus = accept;
        consent.BlocksBack = true;
        panel.SetActive(false);
    }
}
