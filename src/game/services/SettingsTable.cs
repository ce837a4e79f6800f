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
        return Allowed[NearestIndex(Allowed, v)];
    }

    /// <summary>The index of the value of <paramref name="values"/> nearest <paramref name="v"/>; the first of two as near.</summary>
    public static int NearestIndex(int[] values, int v)
    {
        int best = 0;
        for (int i = 1; i < values.Length; i++) if (Math.Abs((long)values[i] - v) < Math.Abs((long)values[best] - v)) best = i;
        return best;
    }

    public bool IsValid(int v) => Allowed == null ? v >= Min && v <= Max : Array.IndexOf(Allowed, v) >= 0;
}

/// <summary>The display the window is asked for.</summary>
/// <param name="AntiAliasing">The multisampling the player set (0 or 4), or -1 while the quality preset decides.</param>
/// <param name="Quality">The quality preset the player chose (0 Low, 1 Medium, 2 High), or -1 while the renderer chooses.</param>
public readonly record struct DisplaySettings(bool Fullscreen, int Width, int Height, bool VSync, int FrameCap, int AntiAliasing, int Quality = -1)
{
    /// <summary>
    /// Whether the window is made multisampled: as the anti-aliasing switch was set, else with a chosen High.
    /// Choosing a preset sets the switch (see <see cref="GameSettings.ChooseQuality"/>), so the switch always
    /// shows what the next start brings.
    /// </summary>
    public bool Multisampled => AntiAliasing >= 0 ? AntiAliasing >= 4 : Quality == (int)QualityPreset.High;
}

/// <summary>
/// The display's settings, apart from the whole table (which takes a while to build): the window opens with
/// them before the game boots.
/// </summary>
public static class DisplaySettingDefs
{
    public static readonly int[] FrameCaps = { 0, 30, 60, 120, 144, 240 };
    private static readonly int[] AntiAliasingSamples = { 0, 4 };

    public static readonly SettingDef Fullscreen = new(GameSettings.Fullscreen, 0, 0, 1);
    public static readonly SettingDef WindowWidth = new(GameSettings.WindowWidth, 1280, 640, 7680);
    public static readonly SettingDef WindowHeight = new(GameSettings.WindowHeight, 720, 360, 4320);
    public static readonly SettingDef VSync = new(GameSettings.VSync, 1, 0, 1);
    public static readonly SettingDef FrameCap = new(GameSettings.FrameCap, 0, 0, 0, FrameCaps);
    public static readonly SettingDef AntiAliasing = new(GameSettings.AntiAliasing, 0, 0, 0, AntiAliasingSamples);
    // Absent until the player picks one: the window then picks from its renderer.
    public static readonly SettingDef GameQuality = new(GameSettings.GameQuality, (int)QualityPreset.High, 0, 2);

    /// <summary>The display settings kept in <paramref name="store"/>, each in what it may take, else its default.</summary>
    public static DisplaySettings In(IKeyValueStore store)
    {
        int Get(SettingDef d) => store.HasKey(d.Key) ? d.Valid(store.GetInt(d.Key)) : d.Default;
        return new(Get(Fullscreen) != 0, Get(WindowWidth), Get(WindowHeight), Get(VSync) != 0, Get(FrameCap),
            store.HasKey(AntiAliasing.Key) ? Get(AntiAliasing) : -1, store.HasKey(GameQuality.Key) ? Get(GameQuality) : -1);
    }
}

/// <summary>
/// The table of the player's settings: each one's key, default and the values it may take, in the order the
/// panel shows them, and how a stored value reads (brought into what its setting may take). What applies them
/// is beside it.
/// </summary>
public static partial class GameSettings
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

    public static readonly int[] FrameCaps = DisplaySettingDefs.FrameCaps;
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
            new(FieldOfView, SceneFieldOfView, 50, 100), DisplaySettingDefs.Fullscreen,
            DisplaySettingDefs.WindowWidth, DisplaySettingDefs.WindowHeight,
            DisplaySettingDefs.VSync, DisplaySettingDefs.FrameCap, DisplaySettingDefs.AntiAliasing,
            DisplaySettingDefs.GameQuality,
            new(Captions, 1, 0, 1), new(CaptionSize, 100, 0, 0, TextSizes), new(TextSize, 100, 0, 0, TextSizes),
            new(ReducedMotion, 0, 0, 1),
        });
        return list.ToArray();
    }

    public static SettingDef Def(string key) => s_byKey[key];

    /// <summary>The stored value, or its default when absent; never outside what the setting may take.</summary>
    public static int Get(string key)
    {
        var d = Def(key);
        return Store.HasKey(key) ? d.Valid(Store.GetInt(key)) : d.Default;
    }

    public static bool IsOn(string key) => Get(key) != 0;

    public static DisplaySettings Display => DisplayIn(Store);

    /// <summary>The display settings kept in <paramref name="store"/>, before any boot: the window opens with them while the game boots.</summary>
    public static DisplaySettings DisplayIn(IKeyValueStore store) => DisplaySettingDefs.In(store);

    // ---- names as the panel shows them ----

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
