using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// The names of the key and pad button the player has bound to an action, as prompts and hints write them:
/// the pad's button while the player is on a plugged-in pad, the key otherwise. Names are made when a
/// binding changes and kept, so asking for them every frame allocates nothing.
/// </summary>
public static class BoundKeys
{
    private static BoundKeyNames For(GameHost host, GameAction a)
    {
        var m = host.Ui.Mapping;
        var key = m.KeyFor(a);
        var pad = m.PadFor(a);
        var names = GameSession.Of(host).KeyNames;
        var n = names[(int)a];
        if (n != null && n.Key == key && n.Pad == pad) return n;
        var keyName = GameSettings.KeyName(key);
        var padName = pad is { } p ? GameSettings.PadName((int)p) : "";
        n = new BoundKeyNames(key, pad, keyName, padName, pad == null ? keyName : keyName + " / " + padName);
        names[(int)a] = n;
        return n;
    }

    /// <summary>The player is on the pad: one is plugged in and the latest input came from it.</summary>
    public static bool OnPad(GameHost host) => host.Input.PadConnected && host.Input.LastInputFromPad;

    /// <summary>What does <paramref name="a"/> now: the pad's button while on the pad (if one is bound), else the key.</summary>
    public static string Name(GameHost host, GameAction a)
    {
        var n = For(host, a);
        return OnPad(host) && n.PadName.Length > 0 ? n.PadName : n.KeyName;
    }

    /// <summary>
    /// A key cap's text: the pad's button while on the pad, the key and the button while a pad is plugged in
    /// but the keyboard or mouse was used last, else the key alone.
    /// </summary>
    public static string Cap(GameHost host, GameAction a)
    {
        var n = For(host, a);
        if (!host.Input.PadConnected || n.PadName.Length == 0) return n.KeyName;
        return host.Input.LastInputFromPad ? n.PadName : n.Both;
    }
}

/// <summary>The names made for one binding of an action, kept by the session until the binding changes.</summary>
public sealed record BoundKeyNames(KeyCode Key, PadButton? Pad, string KeyName, string PadName, string Both);
