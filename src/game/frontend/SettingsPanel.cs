using System.Globalization;
using Checkpoint.Game.Scenes;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// The settings panel, shown by the main menu and by a level's pause panel: four sections (sound, controls,
/// display, accessibility) behind tabs, each a scrolling list of rows. Every widget writes the store through
/// <see cref="GameSettings"/> and shows what the store holds, so a value is the same wherever it is seen.
/// Texts are rebuilt only when a value changes.
/// </summary>
public sealed class SettingsPanel : Component
{
    public SceneObject[] Sections = Array.Empty<SceneObject>();
    public Button[] Tabs = Array.Empty<Button>();
    public ScrollView? View;
    public Label? Note;
    public SceneObject? Confirm;
    public Label? ConfirmCountdown;
    /// <summary>The section shown.</summary>
    public int Section { get; private set; }

    internal readonly List<(Slider Slider, string Key, int[]? Values, Label Value, Func<int, string> Text)> SliderRows = new();
    internal readonly List<(Toggle Toggle, string Key)> ToggleRows = new();
    internal readonly List<(KeyCapture Capture, Label Caption)> Captures = new();
    internal (Slider Slider, Label Value)? WindowSize;
    /// <summary>The marks of the consent answer in force: personalised ads allowed, or declined.</summary>
    public SceneObject? AllowedMark, DeclinedMark;
    /// <summary>The line under the quality row: the preset in force and why.</summary>
    public Label? QualityNote;
    internal const string QualityHint = " Low draws flat colours and baked light; Medium adds surface textures, wet rain and its splashes; High adds the sun's shadows and turns 4x anti-aliasing on.";
    /// <summary>The anti-aliasing switch (it shows what the next start brings) and the line under it (what is in force).</summary>
    public Toggle? AntiAliasingToggle;
    public Label? AntiAliasingNote;
    private int _shownRevision = -1;
    private int _countdown = -1;

    protected override void OnEnable()
    {
        ShowSection(Section);
        ShowValues();
    }

    protected override void OnDisable()
    {
        SetNote("");
        if (Host.Ui.Capturing is { } c && Captures.Exists(x => x.Capture == c)) Host.Ui.CancelCapture();
    }

    protected override void OnUpdate()
    {
        // A display change not kept goes back by itself, in real time: the pause holds game time still.
        bool waiting = GameSettings.TickDisplay(Clock.UnscaledTime);
        if (Confirm != null && Confirm.ActiveSelf != waiting) Confirm.SetActive(waiting);
        if (waiting && ConfirmCountdown != null)
        {
            int left = (int)Math.Ceiling(GameSettings.RevertAt - Clock.UnscaledTime);
            if (left != _countdown)
            {
                _countdown = left;
                ConfirmCountdown.Text = $"Going back in {left} s unless you keep it";
            }
        }
        if (_shownRevision != GameSettings.Revision) ShowValues();
    }

    /// <summary>Bound to the tabs: shows one section, from its top.</summary>
    public void ShowSection(int index)
    {
        int was = Section;
        Section = Math.Clamp(index, 0, Math.Max(0, Sections.Length - 1));
        // The note tells what a control change did: it belongs to the section that made it.
        if (Section != was) SetNote("");
        for (int i = 0; i < Sections.Length; i++) Sections[i].SetActive(i == Section);
        for (int i = 0; i < Tabs.Length; i++)
        {
            var image = Tabs[i].Object.GetComponent<Image>();
            bool on = i == Section;
            Tabs[i].Normal = on ? UiKit.Accent : UiKit.Plain;
            if (image != null) image.Color = Tabs[i].Normal;
            var mark = Tabs[i].Object.Find("Selected");
            mark?.SetActive(on);
        }
        if (View != null) View.Scroll = 0f;
    }

    /// <summary>Bound to the pause panel's settings button.</summary>
    public void Open()
    {
        Object.SetActive(true);
        FrontendCalls.Click(Host);
    }

    /// <summary>Bound to the level's close button (the menu's goes through the menu's own handler).</summary>
    public void Close()
    {
        Object.SetActive(false);
        FrontendCalls.Click(Host);
    }

    /// <summary>Shows the keep-or-go-back question at once when a display change waits for it.</summary>
    internal void AskToKeep()
    {
        if (GameSettings.PendingRevert != null) Confirm?.SetActive(true);
    }

    public void KeepDisplay() { GameSettings.KeepDisplay(); Confirm?.SetActive(false); }
    public void RevertDisplay() { GameSettings.RevertDisplay(); Confirm?.SetActive(false); }
    public void ResetControls()
    {
        GameSettings.ResetControls();
        ShowValues();
        SetNote("Controls are back to their defaults");
        FrontendCalls.Click(Host);
    }

    /// <summary>Shows what the store holds in every widget.</summary>
    public void ShowValues()
    {
        _shownRevision = GameSettings.Revision;
        foreach (var (slider, key, values, label, text) in SliderRows)
        {
            // The quality row shows the preset in force, chosen or not.
            int stored = key == GameSettings.GameQuality && GraphicsQuality.Current is { } q ? (int)q.Preset : GameSettings.Get(key);
            slider.Show(values == null ? stored : SettingDef.NearestIndex(values, stored));
            SetText(label, text(stored));
        }
        foreach (var (toggle, key) in ToggleRows) toggle.Show(toggle == AntiAliasingToggle ? GameSettings.Display.Multisampled : GameSettings.IsOn(key));
        if (QualityNote != null) SetText(QualityNote, GraphicsQuality.Describe() + QualityHint);
        if (AntiAliasingNote != null) SetText(AntiAliasingNote, GraphicsQuality.DescribeAntiAliasing(GameSettings.Display));
        if (WindowSize is { } ws)
        {
            var d = GameSettings.Display;
            ws.Slider.Show(NearestSize(d.Width, d.Height));
            SetText(ws.Value, d.Width.ToString(CultureInfo.InvariantCulture) + " x " + d.Height.ToString(CultureInfo.InvariantCulture));
        }
        foreach (var (capture, caption) in Captures) ShowCapture(capture, caption);
        ShowConsent();
    }

    private void ShowConsent()
    {
        bool declined = GDPR.Declined(PlayerPrefsHandler.Store);
        if (AllowedMark != null && AllowedMark.ActiveSelf == declined) AllowedMark.SetActive(!declined);
        if (DeclinedMark != null && DeclinedMark.ActiveSelf != declined) DeclinedMark.SetActive(declined);
    }

    /// <summary>Bound to the Privacy section: ads may be chosen from the player's data again.</summary>
    public void AllowPersonalisedAds() => Answer(false);

    /// <summary>Bound to the Privacy section: from now on the ads ask only for non-personalised ones.</summary>
    public void DeclinePersonalisedAds() => Answer(true);

    private void Answer(bool declined)
    {
        GDPR.SetDeclined(declined);
        ShowConsent();
        FrontendCalls.Click(Host);
    }

    internal void ShowCapture(KeyCapture capture, Label caption)
    {
        string text;
        if (capture.Listening)
            text = capture.Refused != KeyCode.None ? GameSettings.KeyName(capture.Refused) + " cannot be used" : (capture.Device == CaptureDevice.Pad ? "Press a button" : "Press a key");
        else if (capture.Device == CaptureDevice.Pad) text = GameSettings.PadName(GameSettings.Get(GameSettings.PadOf(capture.GameAction)));
        else
        {
            var k = (KeyCode)GameSettings.Get(GameSettings.KeyOf(capture.GameAction));
            text = capture.GameAction == GameAction.Pause && k != KeyCode.Escape ? GameSettings.KeyName(k) + " / Esc" : GameSettings.KeyName(k);
        }
        SetText(caption, text);
    }

    internal void SetNote(string text) { if (Note != null) SetText(Note, text); }

    private static void SetText(Label l, string text) { if (l.Text != text) l.Text = text; }

    internal static int NearestSize(int w, int h)
    {
        int best = 0;
        for (int i = 1; i < GameSettings.WindowSizes.Length; i++)
        {
            var (bw, bh) = GameSettings.WindowSizes[best];
            var (cw, ch) = GameSettings.WindowSizes[i];
            if (Math.Abs(cw - w) + Math.Abs(ch - h) < Math.Abs(bw - w) + Math.Abs(bh - h)) best = i;
        }
        return best;
    }
}
