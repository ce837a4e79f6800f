namespace Checkpoint.Host;

/// <summary>
/// A value picked along a track, on an object that also carries the <see cref="Button"/> that gives it focus
/// and takes the pointer. While focused, Left/Right (and the d-pad) step it instead of moving the focus; a
/// press or drag on it sets the value under the pointer. <see cref="Changed"/> is raised once per change.
/// </summary>
public sealed class Slider : Component
{
    private int _value;

    /// <summary>The knob's radius as a fraction of the track's height: the values run between the ends less it, so the knob stays inside.</summary>
    public const float KnobInset = 0.42f;

    public int Min { get; set; }
    public int Max { get; set; } = 100;
    /// <summary>One key press moves the value this far; values snap to it from <see cref="Min"/>.</summary>
    public int Step { get; set; } = 1;
    public int Value => _value;
    /// <summary>Where the value stands between Min and Max, 0..1.</summary>
    public float Fraction => Max > Min ? (_value - Min) / (float)(Max - Min) : 0f;

    public event Action<Slider>? Changed;

    /// <summary>Sets the value without raising <see cref="Changed"/> (the owner showing what is stored).</summary>
    public void Show(int value) => _value = Snap(value);

    /// <summary>Sets the value as the player would; returns whether it changed.</summary>
    public bool Set(int value)
    {
        int v = Snap(value);
        if (v == _value) return false;
        _value = v;
        Changed?.Invoke(this);
        return true;
    }

    public bool StepBy(int steps) => Set(_value + steps * Math.Max(1, Step));

    /// <summary>The value at a fraction of the track (a pointer on it).</summary>
    public bool SetFraction(float f) => Set(Min + (int)MathF.Round(Math.Clamp(f, 0f, 1f) * (Max - Min)));

    private int Snap(int v)
    {
        int step = Math.Max(1, Step);
        v = Math.Clamp(v, Math.Min(Min, Max), Math.Max(Min, Max));
        int k = (int)MathF.Round((v - Min) / (float)step);
        return Math.Clamp(Min + k * step, Math.Min(Min, Max), Math.Max(Min, Max));
    }
}

/// <summary>
/// An on/off switch on a button's object: pressing the button (click, Return, pad A, a script's press) flips
/// it, through the binding <see cref="UiWidgets.MakeToggle"/> adds. It is drawn with its word, never its colour alone.
/// </summary>
public sealed class Toggle : Component
{
    public bool On { get; private set; }
    public string OnText { get; set; } = "ON";
    public string OffText { get; set; } = "OFF";
    public string Text => On ? OnText : OffText;

    public event Action<Toggle>? Changed;

    /// <summary>Bound to the button: flips the switch.</summary>
    public void Flip()
    {
        On = !On;
        Changed?.Invoke(this);
    }

    /// <summary>Sets the state without raising <see cref="Changed"/> (showing what is stored).</summary>
    public void Show(bool on) => On = on;
}

/// <summary>
/// A short code picked one character at a time from an alphabet, for a player without a keyboard. While it is
/// editing and its button has the focus, Up/Down (and the d-pad) step the character at the caret through the
/// alphabet instead of moving the focus, Return, Space, Right or the pad's A take it and move on, and the back
/// key (Escape, the pad's B) or Left takes back the last one, or stops editing when none is taken. Whoever owns
/// it starts the editing and decides what a whole code means (<see cref="Completed"/>).
/// </summary>
public sealed class CharacterPicker : Component
{
    private string _text = "";

    public string Alphabet { get; set; } = "0123456789";
    public int Length { get; set; } = 6;
    public bool Editing { get; private set; }
    /// <summary>The characters taken so far.</summary>
    public string Text => _text;
    /// <summary>Where the character at the caret stands in <see cref="Alphabet"/>.</summary>
    public int Index { get; private set; }
    public char Candidate => Alphabet.Length > 0 ? Alphabet[Index] : ' ';

    /// <summary>Something shown changed (the candidate, the text, editing started or stopped).</summary>
    public event Action<CharacterPicker>? Changed;
    /// <summary>The last character was taken: <see cref="Text"/> is whole and editing has stopped.</summary>
    public event Action<CharacterPicker>? Completed;

    public void Begin()
    {
        _text = "";
        Index = 0;
        Editing = true;
        Changed?.Invoke(this);
    }

    /// <summary>Stops editing, keeping what was taken.</summary>
    public void Stop()
    {
        if (!Editing) return;
        Editing = false;
        Changed?.Invoke(this);
    }

    public void StepBy(int steps)
    {
        if (!Editing || Alphabet.Length == 0) return;
        int n = Alphabet.Length;
        Index = ((Index + steps) % n + n) % n;
        Changed?.Invoke(this);
    }

    /// <summary>Takes the candidate (the next character starts from it, so a repeated one costs no steps).</summary>
    public void Confirm() => Type(Candidate);

    /// <summary>Takes a character typed on a keyboard; one outside the alphabet is refused.</summary>
    public bool Type(char c)
    {
        int i = Alphabet.IndexOf(c);
        if (!Editing || i < 0 || _text.Length >= Length) return false;
        Index = i;
        _text += c;
        if (_text.Length == Length)
        {
            Editing = false;
            Changed?.Invoke(this);
            Completed?.Invoke(this);
            return true;
        }
        Changed?.Invoke(this);
        return true;
    }

    /// <summary>Takes back the last character, or stops editing when none was taken.</summary>
    public void Erase()
    {
        if (!Editing) return;
        if (_text.Length == 0) { Stop(); return; }
        Index = Math.Max(0, Alphabet.IndexOf(_text[^1]));
        _text = _text[..^1];
        Changed?.Invoke(this);
    }
}

public enum CaptureDevice { Keyboard, Pad }

/// <summary>
/// Takes the next key (or pad button) for an action. Pressing its button starts listening; while it listens
/// the interface gives it the next key pressed and nothing else sees that key: Escape cancels (and a click
/// anywhere, or the pad's Back for a pad button); a key that cannot be bound (F9, F11, F12) is refused and
/// it keeps listening. Whoever owns it decides what a taken key means (<see cref="CapturedKey"/>, <see cref="CapturedPad"/>).
/// </summary>
public sealed class KeyCapture : Component
{
    /// <summary>The index of the game's action (in the input mapping) whose key or button it takes.</summary>
    public int Action { get; set; }
    public CaptureDevice Device { get; set; }
    public bool Listening { get; internal set; }
    /// <summary>The last key refused while listening, until the next key.</summary>
    public KeyCode Refused { get; internal set; }

    public event Action<KeyCapture, KeyCode>? CapturedKey;
    public event Action<KeyCapture, PadButton>? CapturedPad;
    /// <summary>Listening started, stopped without a key, or a key was refused (the owner updates its texts).</summary>
    public event Action<KeyCapture>? StateChanged;

    /// <summary>Bound to the button: starts listening for the next key.</summary>
    public void Listen()
    {
        Refused = KeyCode.None;
        Host.Ui.BeginCapture(this);
        StateChanged?.Invoke(this);
    }

    internal void Deliver(KeyCode key) { Listening = false; CapturedKey?.Invoke(this, key); }
    internal void Deliver(PadButton button) { Listening = false; CapturedPad?.Invoke(this, button); }
    internal void Notify() => StateChanged?.Invoke(this);
}

/// <summary>
/// A rectangle whose content scrolls: <see cref="Content"/> (a child rectangle anchored at its top) moves up
/// by <see cref="Scroll"/> reference pixels, and what lies outside the view is clipped, neither drawn nor hit.
/// The wheel over it scrolls, and the keyboard focus moving onto a hidden button scrolls it into view.
/// </summary>
public sealed class ScrollView : Component
{
    public SceneObject? Content { get; set; }
    public float Scroll { get; set; }
    /// <summary>How far the content reaches below the view's top, as of the last layout.</summary>
    public float ContentHeight { get; internal set; }
    public float ViewHeight { get; internal set; }
    public float MaxScroll => Math.Max(0f, ContentHeight - ViewHeight);
}

/// <summary>How wide a text is drawn: the desktop measures with its font, headless runs with a fixed table.</summary>
public interface ITextMeasure
{
    /// <summary>Width of one line of <paramref name="text"/> at <paramref name="size"/> (reference pixels).</summary>
    float Width(string text, float size);
    /// <summary>The same for a part of a text; a measure that can, measures it where it lies.</summary>
    float Width(ReadOnlySpan<char> text, float size) => Width(text.ToString(), size);
    /// <summary>Height one line takes at <paramref name="size"/>.</summary>
    float LineHeight(float size);
}

/// <summary>
/// A deterministic stand-in for a font, a little wider than the sans faces the desktop finds, so a text
/// that fits by this measure fits on screen too.
/// </summary>
public sealed class ApproximateTextMeasure : ITextMeasure
{
    public float Width(string text, float size) => Width(text.AsSpan(), size);

    public float Width(ReadOnlySpan<char> text, float size)
    {
        float w = 0f;
        foreach (char c in text) w += Em(c);
        return w * size + Math.Max(0, text.Length - 1) * size * 0.01f;
    }

    public float LineHeight(float size) => size * 1.15f;

    private static float Em(char c) => c switch
    {
        ' ' => 0.33f,
        'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' or 'I' => 0.3f,
        'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' => 0.42f,
        'm' or 'w' or 'M' or 'W' or '%' or '@' => 0.95f,
        >= 'a' and <= 'z' => 0.62f,
        >= 'A' and <= 'Z' => 0.74f,
        >= '0' and <= '9' => 0.64f,
        _ => 0.8f,
    };
}

/// <summary>Small helpers that put the widgets on buttons.</summary>
public static class UiWidgets
{
    /// <summary>A toggle on the button's object, flipped by every press of the button.</summary>
    public static Toggle MakeToggle(Button button)
    {
        var t = button.Object.AddComponent<Toggle>();
        button.Bind(t, t.Flip);
        return t;
    }

    public static Slider MakeSlider(Button button, int min, int max, int step)
    {
        var s = button.Object.AddComponent(new Slider { Min = min, Max = max, Step = step });
        s.Show(min);
        return s;
    }

    public static CharacterPicker MakeCharacterPicker(Button button, string alphabet, int length)
        => button.Object.AddComponent(new CharacterPicker { Alphabet = alphabet, Length = length });

    public static KeyCapture MakeKeyCapture(Button button, int action, CaptureDevice device)
    {
        var k = button.Object.AddComponent(new KeyCapture { Action = action, Device = device });
        button.Bind(k, k.Listen);
        return k;
    }
}

/// <summary>
/// Breaks a text into the lines it is drawn in: paragraphs at line feeds and, within a width, words (at single
/// spaces) added to a line while it fits; a line always takes at least one word, spaces before a line's first
/// word go, and so does the space at a break. Works on ranges of the text, so it allocates nothing.
/// </summary>
public static class TextLines
{
    /// <summary>What breaking needs: a width for a range of text, and where each line goes.</summary>
    public interface ISink
    {
        float Width(ReadOnlySpan<char> text);
        void Line(int start, int length);
    }

    /// <summary>The text without carriage returns, which are not drawn (a copy only when it has one).</summary>
    public static string WithoutReturns(string text) => text.Contains('\r') ? text.Replace("\r", "") : text;

    /// <summary>
    /// Tells <paramref name="sink"/> each line of <paramref name="text"/> (already without carriage returns);
    /// <paramref name="width"/> infinite (or not <paramref name="wrap"/>) keeps each paragraph on one line.
    /// </summary>
    public static void Break<TSink>(string text, float width, bool wrap, ref TSink sink) where TSink : struct, ISink
    {
        int p = 0;
        while (true)
        {
            int end = text.IndexOf('\n', p);
            if (end < 0) end = text.Length;
            if (!wrap || float.IsPositiveInfinity(width)) sink.Line(p, end - p);
            else Wrap(text, p, end, width, ref sink);
            if (end == text.Length) return;
            p = end + 1;
        }
    }

    private static void Wrap<TSink>(string text, int start, int end, float width, ref TSink sink) where TSink : struct, ISink
    {
        // The line so far is [lineStart, lineEnd), empty while the two are equal.
        int lineStart = start, lineEnd = start, w = start;
        while (true)
        {
            int wordEnd = text.IndexOf(' ', w, end - w);
            if (wordEnd < 0) wordEnd = end;
            if (lineEnd == lineStart)
            {
                lineStart = w;
                lineEnd = wordEnd;
            }
            else if (sink.Width(text.AsSpan(lineStart, wordEnd - lineStart)) > width)
            {
                sink.Line(lineStart, lineEnd - lineStart);
                lineStart = w;
                lineEnd = wordEnd;
            }
            else lineEnd = wordEnd;
            if (wordEnd == end) break;
            w = wordEnd + 1;
        }
        sink.Line(lineStart, lineEnd - lineStart);
    }
}
