using System.Numerics;
using Checkpoint.Game.Scenes;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// Tells the player, once, that this game no longer saves: another copy took over the data folder, and saving
/// here would write older progress over that copy's. A card at the top that stays across scene loads until it
/// is closed, or for half a minute.
/// </summary>
public sealed class SavingStoppedNotice : NoticeCard
{
    public const string ObjectName = "SavingStoppedNotice";
    public const string Title = "Progress is no longer saved";
    public const string Body = "Another copy of the game took over this data folder: nothing done here from now on is kept. Close this window and play on in the other.";

    /// <summary>Shows the notice when the host's file store stops saving (it does so once a run).</summary>
    public static void Watch(GameHost host)
    {
        if (host.Store is FileStore store) store.StoppedSaving += _ => Show(host);
    }

    private static void Show(GameHost host)
    {
        var ui = new UiKit((name, parent) => host.CreateObject(name, parent));
        // Above every other canvas: the player must not miss it.
        var canvas = ui.Canvas(ObjectName, sortOrder: 1200);
        host.KeepAcrossSceneLoads(canvas);
        var card = ui.Rect("Card", canvas, new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(1040, 134), new Vector2(0.5f, 0f));
        var panel = card.AddComponent(new Panel { WantsPointer = true });
        card.AddComponent(new Image { Color = UiKit.Card, CornerRadius = 0.08f, BorderColor = UiKit.Stop });
        ui.Icon("Warning", card, "cross", new Vector2(0f, 0f), new Vector2(46, 36), 40, Color.White, UiKit.Stop);
        ui.Text("Title", card, Title, new Vector2(0f, 0f), new Vector2(86 + 350, 36), new Vector2(700, 40), 28, UiKit.Ink, TextAlign.Left);
        var body = ui.Text("Body", card, Body, new Vector2(0f, 0f), new Vector2(86 + 395, 92), new Vector2(790, 66), 19, UiKit.Ink, TextAlign.Left);
        body.Wrap = true;
        var notice = canvas.AddComponent(new SavingStoppedNotice { Card = card });
        var ok = ui.Button("Close", card, "OK", new Vector2(1f, 0.5f), new Vector2(-80, 0), new Vector2(120, 56), UiKit.Style.Plain, "check", 24)
            .Bind(notice, nameof(Close));
        panel.DefaultFocus = ok;
        panel.BackButton = ok;
    }
}
