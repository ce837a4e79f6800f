using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// The player's settings applied. Every one lives in the persistent store as a whole number (volumes 0 to 100,
/// sensitivities in hundredths, keys as key codes) and is applied from there: at boot, after each change,
/// and by whatever reads them (the desktop its display, a recording its header). Values are checked when
/// the store is opened: one out of range is brought into range, stored so and named in the log; one of
/// the wrong type was already dropped by the store and takes its default. The sound on/off setting stays
/// the stored progress's own ("GameSound", 0 on); off mutes every sound whatever the volumes say.
/// </summary>
public static partial class GameSettings
{
    // The host the settings are applied to: the one whose boot loaded them.
    private static GameHost? AppliedTo => GameSession.Current.SettingsHost;
    private static IKeyValueStore Store => PlayerPrefsHandler.Store;

    /// <summary>Counts applied changes: whoever applies a setting itself compares it with the one it applied.</summary>
    public static int Revision { get => GameSession.Current.SettingsRevision; private set => GameSession.Current.SettingsRevision = value; }
    /// <summary>Sway, tilt and the running widening of the view are off.</summary>
    public static bool IsReducedMotion { get => GameSession.Current.ReducedMotion; private set => GameSession.Current.ReducedMotion = value; }
    /// <summary>The walking field of view, degrees.</summary>
    public static int WalkingFieldOfView { get => GameSession.Current.WalkingFieldOfView; private set => GameSession.Current.WalkingFieldOfView = value; }

    /// <summary>A display change waiting to be kept: what goes back if it is not, and when (unscaled time).</summary>
    public static (bool Fullscreen, int Width, int Height)? PendingRevert { get => GameSession.Current.PendingRevert; private set => GameSession.Current.PendingRevert = value; }
    public static double RevertAt { get => GameSession.Current.RevertAt; private set => GameSession.Current.RevertAt = value; }

    /// <summary>Checks every stored setting, mends the bad ones (named in the log) and applies them all.</summary>
    public static void Load(GameHost host)
    {
        GameSession.Of(host).SettingsHost = host;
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

    /// <summary>Stores a setting (brought into what it may take) and applies every setting.</summary>
    public static void Set(string key, int value)
    {
        var d = Def(key);
        Store.SetInt(key, d.Valid(value));
        Apply();
    }

    /// <summary>
    /// The player picks a quality preset: High brings 4x anti-aliasing and leaving High takes it away, so the
    /// anti-aliasing switch beside it says what the next start brings; the switch may still be set by hand after.
    /// </summary>
    public static void ChooseQuality(int preset)
    {
        bool wasHigh = GraphicsQuality.Drawn == QualityPreset.High;
        int p = Def(GameQuality).Valid(preset);
        Store.SetInt(GameQuality, p);
        if (p == (int)QualityPreset.High) Store.SetInt(AntiAliasing, 4);
        else if (wasHigh) Store.SetInt(AntiAliasing, 0);
        Apply();
    }

    /// <summary>Applies the stored settings to the running host: input mapping, volumes, text size, view.</summary>
    public static void Apply()
    {
        Revision++;
        ApplyToHost();
    }

    /// <summary>As <see cref="Apply"/>, without counting a change: the host takes the session's settings again.</summary>
    public static void ApplyToHost()
    {
        IsReducedMotion = IsOn(ReducedMotion);
        WalkingFieldOfView = Get(FieldOfView);
        var host = AppliedTo;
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
        RevertAt = (AppliedTo?.Clock.UnscaledTime ?? 0) + DisplayConfirmSeconds;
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
        AppliedTo?.Log.Info("The display change was not kept: the earlier mode and size are back");
    }

    /// <summary>Reverts a display change whose time ran out; true while one is still waiting.</summary>
    public static bool TickDisplay(double unscaledNow)
    {
        if (PendingRevert == null) return false;
        if (unscaledNow >= RevertAt) { RevertDisplay(); return false; }
        return true;
    }
}
