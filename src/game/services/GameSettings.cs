using System.Globalization;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>One setting of the store: its key, its default and the values it may take.</summary>
public sealed record SettingDef(string Key, int Default, int Min, int Max, int[]? Allowed = null, bool Code = false)
{
    /// <summary>The nearest value this setting may take; for a key or button code, the default.</summary>
    public int Valid(int v)
    {
        if (Allowed == null) return Math.Clamp(v, Min, Max);
        if (Code) return Array.IndexOf(Allowed, v) >= 0 ? v : Default;
        int best = Allowed[0];
        foreach (var a in Allowed) if (Math.Abs((long)a - v) < Math.Abs((long)best - v)) best = a;
        return best;
    }

    public bool IsValid(int v) => Allowed == null ? v >= Min && v <= Max : Array.IndexOf(Allowed, v) >= 0;
}

/// <summary>The display the window is asked for.</summary>
public readonly record struct DisplaySettings(bool Fullscreen, int Width, int Height, bool VSync, int FrameCap, int AntiAliasing);

/// <summary>
/// The player's settings. Every one lives in the persistent store as a whole number (volumes 0 to 100,
/// sensitivities in hundredths, keys as key codes) and is applied from there: at boot, after each change,
/// and by whatever reads them (the desktop its display, a recording its header). Values are checked when
/// the store is opened: one out of range is brought into range, stored so and named in the log; one of
/// the wrong type was already dropped by the store and takes its default. The sound on/off setting stays
/// the stored progress's own ("GameSound", 0 on); off mutes every sound whatever the volumes say.
/// </summary>
public static class GameSettings
{
    public const string MasterVolume = "MasterVolume", MusicVolume = "MusicVolume", EffectsVolume = "EffectsVolume";
    public const string MouseSensitivity = "MouseSensitivity", InvertMouseY = "InvertMouseY";
    public const string PadLookSensitivity = "PadLookSensitivity", InvertPadY = "InvertPadY";
    public const string RunToggle = "RunToggle", CrouchToggle = "CrouchToggle", PadMoveStick = "PadMoveStick";
    public const string FieldOfView = "FieldOfView", Fullscreen = "Fullscreen", WindowWidth = "WindowWidth", WindowHeight = "WindowHeight";
    public const string VSync = "VSync", FrameCap = "FrameCap", AntiAliasing = "AntiAliasing", GameQuality = GraphicsQuality.Key;
    public const string Captions = "Captions", CaptionSize = "CaptionSize", TextSize = "TextSize", ReducedMotion = "ReducedMotion";

    /// <summary>Seconds a new display mode or size stays before it goes back, unless the player keeps it.</summary>
    public const float DisplayConfirmSeconds = 10f;
    /// <summary>The walking field of view the scenes are made for; the setting scales walking and running alike.</summary>
    public const int SceneFieldOfView = 60;

    public static readonly int[] FrameCaps = { 0, 30, 60, 120, 144, 240 };
    private static readonly int[] AntiAliasingSamples = { 0, 4 };
    public static readonly int[] TextSizes = { 100, 125, 150 };
    public static readonly (int W, int H)[] WindowSizes = { (800, 600), (1024, 576), (1280, 720), (1366, 768), (1600, 900), (1920, 1080) };

    private static readonly GameAction[] s_actions = Enum.GetValues<GameAction>();
    private static readonly GameAction[] s_padActions = { GameAction.Run, GameAction.Crouch, GameAction.Jump, GameAction.Use, GameAction.Pause, GameAction.Decide, GameAction.Rulebook };

    public static string KeyOf(GameAction a) => "Key" + a;
    public static string PadOf(GameAction a) => "Pad" + a;
    /// <summary>The actions a pad button can be given to; the pad walks with a stick.</summary>
    public static IReadOnlyList<GameAction> PadActions => s_padActions;

    private static readonly int[] s_keyCodes = Enum.GetValues<KeyCode>().Select(k => (int)k).ToArray();
    private static readonly int[] s_padCodes = Enum.GetValues<PadButton>().Where(InputMapping.IsBindable).Select(b => (int)b).Append(-1).ToArray();

    /// <summary>Every setting, in the order the panel shows them.</summary>
    public static readonly IReadOnlyList<SettingDef> All = BuildTable();

    private static readonly Dictionary<string, SettingDef> s_byKey = All.ToDictionary(d => d.Key, StringComparer.Ordinal);

    private static SettingDef[] BuildTable()
    {
        var list = new List<SettingDef>
        {
            new(MasterVolume, 100, 0, 100), new(MusicVolume, 100, 0, 100), new(EffectsVolume, 100, 0, 100),
            new(MouseSensitivity, 100, 10, 400), new(InvertMouseY, 0, 0, 1),
            new(PadLookSensitivity, 100, 10, 400), new(InvertPadY, 0, 0, 1),
            new(RunToggle, 0, 0, 1), new(CrouchToggle, 0, 0, 1), new(PadMoveStick, 0, 0, 1),
        };
        foreach (var a in s_actions) list.Add(new(KeyOf(a), (int)InputMapping.DefaultKey(a), 0, 0, s_keyCodes, Code: true));
        foreach (var a in s_padActions) list.Add(new(PadOf(a), (int?)InputMapping.DefaultPad(a) ?? -1, 0, 0, s_padCodes, Code: true));
        list.AddRange(new SettingDef[]
        {
            new(FieldOfView, SceneFieldOfView, 50, 100), new(Fullscreen, 0, 0, 1),
            new(WindowWidth, 1280, 640, 7680), new(WindowHeight, 720, 360, 4320),
            new(VSync, 1, 0, 1), new(FrameCap, 0, 0, 0, FrameCaps), new(AntiAliasing, 0, 0, 0, AntiAliasingSamples),
            // Absent until the player picks one: the window then picks from its renderer.
            new(GameQuality, (int)QualityPreset.High, 0, 2),
            new(Captions, 1, 0, 1), new(CaptionSize, 100, 0, 0, TextSizes), new(TextSize, 100, 0, 0, TextSizes),
            new(ReducedMotion, 0, 0, 1),
        });
        return list.ToArray();
    }

    private static GameHost? s_host;
    private static IKeyValueStore Store => PlayerPrefsHandler.Store;

    /// <summary>Counts applied changes: whoever applies a setting itself compares it with the one it applied.</summary>
    public static int Revision { get; private set; }
    /// <summary>Sway, tilt and the running widening of the view are off.</summary>
    public static bool IsReducedMotion { get; private set; }
    /// <summary>The walking field of view, degrees.</summary>
    public static int WalkingFieldOfView { get; private set; } = SceneFieldOfView;

    /// <summary>A display change waiting to be kept: what goes back if it is not, and when (unscaled time).</summary>
    public static (bool Fullscreen, int Width, int Height)? PendingRevert { get; private set; }
    public static double RevertAt { get; private set; }

    public static SettingDef Def(string key) => s_byKey[key];

    /// <summary>Forgets the host of an earlier run (tests, a restarted loop).</summary>
    public static void Reset()
    {
        s_host = null;
        PendingRevert = null;
        IsReducedMotion = false;
        WalkingFieldOfView = SceneFieldOfView;
    }

    /// <summary>Checks every stored setting, mends the bad ones (named in the log) and applies them all.</summary>
    public static void Load(GameHost host)
    {
        s_host = host;
        foreach (var d in All)
        {
            if (!Store.HasKey(d.Key)) continue;
            int v = Store.GetInt(d.Key);
            if (d.IsValid(v) && IsUsable(d.Key, v)) continue;
            int fixedValue = IsUsable(d.Key, d.Valid(v)) ? d.Valid(v) : d.Default;
            host.Log.Error(d.Allowed == null
                ? $"Setting \"{d.Key}\" was {v}, outside {d.Min} to {d.Max}: {fixedValue} is used"
                : $"Setting \"{d.Key}\" was {v}, which it cannot be: {fixedValue} is used");
            Store.SetInt(d.Key, fixedValue);
        }
        MendDuplicates(host, s_actions, KeyOf, "key");
        MendDuplicates(host, s_padActions, PadOf, "pad button");
        Apply();
    }

    // A key code must also be one an action may have: Escape only for pausing, never F9, F11, F12 or the mouse.
    private static bool IsUsable(string key, int v)
    {
        if (key.StartsWith("Key", StringComparison.Ordinal))
            return key == KeyOf(GameAction.Pause) && v == (int)KeyCode.Escape || InputMapping.IsBindable((KeyCode)v);
        return true;
    }

    private static void MendDuplicates(GameHost host, IReadOnlyList<GameAction> actions, Func<GameAction, string> keyOf, string what)
    {
        var seen = new HashSet<int>();
        foreach (var a in actions)
        {
            int v = Get(keyOf(a));
            if (v == -1 || seen.Add(v)) continue;
            // A hand-edited file gave two actions one key: the controls go back to their defaults.
            host.Log.Error($"Setting \"{keyOf(a)}\" gives a {what} that another action has: every {what} goes back to its default");
            foreach (var b in actions) Store.SetInt(keyOf(b), Def(keyOf(b)).Default);
            return;
        }
    }

    /// <summary>The stored value, or its default when absent; never outside what the setting may take.</summary>
    public static int Get(string key)
    {
        var d = Def(key);
        return Store.HasKey(key) ? d.Valid(Store.GetInt(key)) : d.Default;
    }

    public static bool IsOn(string key) => Get(key) != 0;

    /// <summary>Stores a setting (brought into what it may take) and applies every setting.</summary>
    public static void Set(string key, int value)
    {
        var d = Def(key);
        Store.SetInt(key, d.Valid(value));
        Apply();
    }

    public static DisplaySettings Display => DisplayIn(Store);

    /// <summary>The display settings kept in <paramref name="store"/>, before any boot: the window opens with them while the game boots.</summary>
    public static DisplaySettings DisplayIn(IKeyValueStore store)
    {
        int Get(string key)
        {
            var d = Def(key);
            return store.HasKey(key) ? d.Valid(store.GetInt(key)) : d.Default;
        }
        return new(Get(Fullscreen) != 0, Get(WindowWidth), Get(WindowHeight), Get(VSync) != 0, Get(FrameCap), Get(AntiAliasing));
    }

    /// <summary>Applies the stored settings to the running host: input mapping, volumes, text size, view.</summary>
    public static void Apply()
    {
        Revision++;
        IsReducedMotion = IsOn(ReducedMotion);
        WalkingFieldOfView = Get(FieldOfView);
        var host = s_host;
        if (host == null) return;
        var m = host.Ui.Mapping;
        m.MouseSensitivity = InputMapping.BaseMouseSensitivity * Get(MouseSensitivity) / 100f;
        m.StickLookSpeed = InputMapping.BaseStickLookSpeed * Get(PadLookSensitivity) / 100f;
        m.InvertMouseY = IsOn(InvertMouseY);
        m.InvertStickY = IsOn(InvertPadY);
        m.RunToggles = IsOn(RunToggle);
        m.CrouchToggles = IsOn(CrouchToggle);
        m.MoveWithRightStick = IsOn(PadMoveStick);
        foreach (var a in s_actions) m.SetKey(a, (KeyCode)Get(KeyOf(a)));
        foreach (var a in s_padActions) { int p = Get(PadOf(a)); m.SetPad(a, p < 0 ? null : (PadButton)p); }
        host.AudioMix.Master = Get(MasterVolume) / 100f;
        host.AudioMix.Music = Get(MusicVolume) / 100f;
        host.AudioMix.Effects = Get(EffectsVolume) / 100f;
        host.Ui.TextScale = Get(TextSize) / 100f;
    }

    /// <summary>
    /// Gives <paramref name="key"/> to <paramref name="action"/>. An action that had the key takes the one
    /// <paramref name="action"/> had (or its own default, or none, where that cannot be its); returns it.
    /// </summary>
    public static GameAction? BindKey(GameAction action, KeyCode key)
    {
        if (!InputMapping.IsBindable(key)) return null;
        var old = (KeyCode)Get(KeyOf(action));
        GameAction? other = null;
        foreach (var a in s_actions) if (a != action && Get(KeyOf(a)) == (int)key) other = a;
        if (other is { } o)
        {
            var give = old;
            if (!InputMapping.IsBindable(give))
            {
                var def = InputMapping.DefaultKey(o);
                give = InputMapping.IsBindable(def) && def != key ? def : KeyCode.None;
            }
            Store.SetInt(KeyOf(o), (int)give);
        }
        Store.SetInt(KeyOf(action), (int)key);
        Apply();
        return other;
    }

    public static GameAction? BindPad(GameAction action, PadButton button)
    {
        if (!InputMapping.IsBindable(button) || Array.IndexOf(s_padActions, action) < 0) return null;
        int old = Get(PadOf(action));
        GameAction? other = null;
        foreach (var a in s_padActions) if (a != action && Get(PadOf(a)) == (int)button) other = a;
        if (other is { } o) Store.SetInt(PadOf(o), old);
        Store.SetInt(PadOf(action), (int)button);
        Apply();
        return other;
    }

    /// <summary>Every control back to its default: keys, pad buttons, look speeds, inverted looks, hold or toggle.</summary>
    public static void ResetControls()
    {
        foreach (var key in new[] { MouseSensitivity, InvertMouseY, PadLookSensitivity, InvertPadY, RunToggle, CrouchToggle, PadMoveStick })
            Store.SetInt(key, Def(key).Default);
        foreach (var a in s_actions) Store.SetInt(KeyOf(a), Def(KeyOf(a)).Default);
        foreach (var a in s_padActions) Store.SetInt(PadOf(a), Def(PadOf(a)).Default);
        Apply();
    }

    /// <summary>
    /// A new display mode or size, which goes back after <see cref="DisplayConfirmSeconds"/> unless kept
    /// (<see cref="KeepDisplay"/>); a change made while one waits keeps the first one's way back.
    /// </summary>
    public static void ChangeDisplay(bool fullscreen, int width, int height)
    {
        var before = (IsOn(Fullscreen), Get(WindowWidth), Get(WindowHeight));
        if (before == (fullscreen, Def(WindowWidth).Valid(width), Def(WindowHeight).Valid(height))) return;
        PendingRevert ??= before;
        RevertAt = (s_host?.Clock.UnscaledTime ?? 0) + DisplayConfirmSeconds;
        Store.SetInt(Fullscreen, fullscreen ? 1 : 0);
        Store.SetInt(WindowWidth, Def(WindowWidth).Valid(width));
        Store.SetInt(WindowHeight, Def(WindowHeight).Valid(height));
        Apply();
    }

    public static void KeepDisplay() => PendingRevert = null;

    public static void RevertDisplay()
    {
        if (PendingRevert is not { } r) return;
        PendingRevert = null;
        Store.SetInt(Fullscreen, r.Fullscreen ? 1 : 0);
        Store.SetInt(WindowWidth, r.Width);
        Store.SetInt(WindowHeight, r.Height);
        Apply();
        s_host?.Log.Info("The display change was not kept: the earlier mode and size are back");
    }

    /// <summary>Reverts a display change whose time ran out; true while one is still waiting.</summary>
    public static bool TickDisplay(double unscaledNow)
    {
        if (PendingRevert == null) return false;
        if (unscaledNow >= RevertAt) { RevertDisplay(); return false; }
        return true;
    }

    /// <summary>A key's name as the panel shows it.</summary>
    public static string KeyName(KeyCode k) => k switch
    {
        KeyCode.None => "none",
        KeyCode.LeftShift => "Left Shift", KeyCode.RightShift => "Right Shift",
        KeyCode.LeftControl => "Left Ctrl", KeyCode.RightControl => "Right Ctrl",
        KeyCode.LeftAlt => "Left Alt", KeyCode.RightAlt => "Right Alt",
        KeyCode.UpArrow => "Up", KeyCode.DownArrow => "Down", KeyCode.LeftArrow => "Left", KeyCode.RightArrow => "Right",
        KeyCode.Return => "Enter", KeyCode.Escape => "Esc",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha0)).ToString(CultureInfo.InvariantCulture),
        >= KeyCode.A and <= KeyCode.Z => ((char)('A' + (k - KeyCode.A))).ToString(),
        _ => k.ToString(),
    };

    public static string PadName(int p) => p < 0 ? "none" : (PadButton)p switch
    {
        PadButton.LeftShoulder => "LB", PadButton.RightShoulder => "RB",
        PadButton.DpadUp => "D-pad up", PadButton.DpadDown => "D-pad down", PadButton.DpadLeft => "D-pad left", PadButton.DpadRight => "D-pad right",
        var b => b.ToString(),
    };

    public static string ActionName(GameAction a) => a switch
    {
        GameAction.Forward => "Walk forward", GameAction.Back => "Walk back", GameAction.Left => "Walk left", GameAction.Right => "Walk right",
        GameAction.Run => "Run", GameAction.Crouch => "Crouch", GameAction.Jump => "Jump", GameAction.Use => "Use",
        GameAction.Decide => "Decide (shift)", GameAction.Rulebook => "Rulebook (shift)", _ => "Pause",
    };
}
