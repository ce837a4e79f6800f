using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// The names of the key and pad button the player has bound to an action, as prompts and hints write them:
/// the pad's button while the player is on a plugged-in pad, the key otherwise. Names are made when a
/// binding changes and kept, so asking for them every frame allocates nothing.
/// </summary>
public static class BoundKeys
{
    private sealed class Names
    {
        public KeyCode Key = (KeyCode)(-1);
        public PadButton? Pad;
        public bool Made;
        public string KeyName = "", PadName = "", Both = "";
    }

    // One entry per action, so an action added to the input mapping has its names too.
    private static readonly Names[] s_names = Enumerable.Range(0, GameActions.All.Count).Select(_ => new Names()).ToArray();

    private static Names For(InputMapping m, GameAction a)
    {
        var n = s_names[(int)a];
        var key = m.KeyFor(a);
        var pad = m.PadFor(a);
        if (n.Made && n.Key == key && n.Pad == pad) return n;
        n.Key = key;
        n.Pad = pad;
        n.Made = true;
        n.KeyName = GameSettings.KeyName(key);
        n.PadName = pad is { } p ? GameSettings.PadName((int)p) : "";
        n.Both = pad == null ? n.KeyName : n.KeyName + " / " + n.PadName;
        return n;
    }

    /// <summary>The player is on the pad: one is plugged in and the latest input came from it.</summary>
    public static bool OnPad(GameHost host) => host.Input.PadConnected && host.Input.LastInputFromPad;

    /// <summary>What does <paramref name="a"/> now: the pad's button while on the pad (if one is bound), else the key.</summary>
    public static string Name(GameHost host, GameAction a)
    {
        var n = For(host.Ui.Mapping, a);
        return OnPad(host) && n.PadName.Length > 0 ? n.PadName : n.KeyName;
    }

    /// <summary>
    /// A key cap's text: the pad's button while on the pad, the key and the button while a pad is plugged in
    /// but the keyboard or mouse was used last, else the key alone.
    /// </summary>
    public static string Cap(GameHost host, GameAction a)
    {
        var n = For(host.Ui.Mapping, a);
        if (!host.Input.PadConnected || n.PadName.Length == 0) return n.KeyName;
        return host.Input.LastInputFromPad ? n.PadName : n.Both;
    }
}
