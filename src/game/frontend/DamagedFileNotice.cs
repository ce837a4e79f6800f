using System.Numerics;
using Checkpoint.Game.Scenes;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// Tells the player, once, at the start of the run, that a damaged file of the data folder was moved
/// aside: the log says it too, but a player who lost progress deserves to hear it where they look. A card at
/// the bottom of the screen that stays across scene loads until it is closed, or for half a minute.
/// </summary>
public class DamagedFileNotice : NoticeCard
{
    public const string ObjectName = "DamagedFileNotice";

    public Label? Body;

    /// <summary>A sentence for each moved file (its name and where it is kept now), then what the game does.</summary>
    /// <summary>The notice of this host, if its boot had one.</summary>
    public static DamagedFileNotice? Of(GameHost host)
    {
        foreach (var root in host.PersistentRoots)
            if (root.Name == ObjectName && !root.IsDestroyed && root.GetComponent<DamagedFileNotice>() is { } n) return n;
        return null;
    }

    public static string Describe(IEnumerable<MovedAsideFile> moved)
        => string.Concat(moved.Select(m => $"{Path.GetFileName(m.Path)} could not be read in full. It is kept as {Path.GetFileName(m.MovedTo)} in the data folder.\n"))
            + "The game goes on with what could be read.";

    /// <summary>The files the notice tells of (a recording's header repeats them, so its replay shows the same notice).</summary>
    public IReadOnlyList<MovedAsideFile> Moved { get; private set; } = Array.Empty<MovedAsideFile>();

    /// <summary>
    /// Builds the notice among the objects that survive scene loads when the boot moved a damaged file aside,
    /// or when a replayed session's boot had (<paramref name="replayed"/>).
    /// </summary>
    public static DamagedFileNotice? Install(GameHost host, IEnumerable<MovedAsideFile>? replayed = null)
    {
        var moved = new List<MovedAsideFile>();
        if (host.Store is FileStore { MovedAside: { } store }) moved.Add(store);
        if (host.Contracts.Config is { } files) moved.AddRange(files.MovedAside);
        if (replayed != null) moved.AddRange(replayed);
        if (moved.Count == 0) return null;

        var ui = new UiKit((name, parent) => host.CreateObject(name, parent));
        // Above the simulated services' overlay, at the bottom where no consent or menu button sits.
        var canvas = ui.Canvas(ObjectName, sortOrder: 1100);
        host.KeepAcrossSceneLoads(canvas);
        // Each sentence takes up to two lines of the body, the closing one a line.
        const float Line = 22f;
        float bodyHeight = Line * (2 * moved.Count + 1);
        var card = ui.Rect("Card", canvas, new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(1040, 68 + bodyHeight), new Vector2(0.5f, 1f));
        var panel = card.AddComponent(new Panel { WantsPointer = true });
        card.AddComponent(new Image { Color = UiKit.Card, CornerRadius = 0.08f, BorderColor = UiKit.Stop });
        ui.Icon("Warning", card, "cross", new Vector2(0f, 0f), new Vector2(46, 36), 40, Color.White, UiKit.Stop);
        ui.Text("Title", card, "A saved file was damaged", new Vector2(0f, 0f), new Vector2(86 + 350, 36), new Vector2(700, 40), 28, UiKit.Ink, TextAlign.Left);
        var body = ui.Text("Body", card, Describe(moved), new Vector2(0f, 0f), new Vector2(86 + 395, 58 + bodyHeight / 2),
            new Vector2(790, bodyHeight), 19, UiKit.Ink, TextAlign.Left);
        body.Wrap = true;
        var notice = canvas.AddComponent(new DamagedFileNotice { Card = card, Body = body, Moved = moved });
        var ok = ui.Button("Close", card, "OK", new Vector2(1f, 0.5f), new Vector2(-80, 0), new Vector2(120, 56), UiKit.Style.Plain, "check", 24)
            .Bind(notice, nameof(Close));
        // The keyboard reaches it first: Return or the back key dismisses it, then the screen under it has focus.
        panel.DefaultFocus = ok;
        panel.BackButton = ok;
        return notice;
    }
}
