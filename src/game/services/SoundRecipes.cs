using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// How each of the game's sounds is made: no sound files ship with the game. A new sound is a new recipe
/// here, registered under its name in <see cref="ServiceObjects.GameSounds"/>. The two music tracks are
/// 16-second loops that end where they begin.
/// </summary>
public static class SoundRecipes
{
    /// <summary>A short bright tick for every button.</summary>
    public static readonly SoundRecipe Click = new(0.05f, new[] { new SoundStrike(SoundTimbre.Tick, 0f, 0.05f, 1900f, 1f, Decay: 140f) });

    /// <summary>Four quick sniffs; loops for as long as the dog searches.</summary>
    public static readonly SoundRecipe DogSmell = new(1.2f, Enumerable.Range(0, 4).Select(k => new SoundStrike(SoundTimbre.Breath, 0.05f + k * 0.22f, 0.12f, 0f, 0.6f)));

    /// <summary>Two barks, each falling in pitch.</summary>
    public static readonly SoundRecipe DogBark = new(0.8f, new[] { 0.02f, 0.36f }.Select(at => new SoundStrike(SoundTimbre.Bark, at, 0.2f, 520f, 1f, Decay: 16f, Glide: -1100f)));

    /// <summary>A two-note chime, B5 then E6.</summary>
    public static readonly SoundRecipe CheckPoint = new(1.1f, new[]
    {
        new SoundStrike(SoundTimbre.Bell, 0f, 1.1f, 987.77f, 0.45f, Decay: 5f),
        new SoundStrike(SoundTimbre.Bell, 0.16f, 0.94f, 1318.5f, 0.45f, Decay: 5f),
    });

    /// <summary>The barrier's motor: a buzzing hum rising as the arm lifts, and a clunk as it stops.</summary>
    public static readonly SoundRecipe BarrierMotor = new(1.9f, new[]
    {
        new SoundStrike(SoundTimbre.Buzz, 0f, 1.7f, 92f, 0.22f, Decay: 0.2f, Glide: 18f),
        new SoundStrike(SoundTimbre.Sine, 0f, 1.6f, 184f, 0.08f, Decay: 0.3f, Glide: 36f),
        new SoundStrike(SoundTimbre.Thud, 1.68f, 0.2f, 110f, 0.6f, Decay: 30f, Glide: -200f),
    });

    /// <summary>A car door opening: the latch clicks, the hinge swings.</summary>
    public static readonly SoundRecipe DoorOpen = new(0.55f, new[]
    {
        new SoundStrike(SoundTimbre.Tick, 0f, 0.06f, 900f, 0.5f, Decay: 90f),
        new SoundStrike(SoundTimbre.Thud, 0.01f, 0.12f, 180f, 0.35f, Decay: 40f, Glide: -300f),
        new SoundStrike(SoundTimbre.Breath, 0.08f, 0.4f, 0f, 0.25f),
    });

    /// <summary>A car door shutting: a deep thump and the latch.</summary>
    public static readonly SoundRecipe DoorClose = new(0.45f, new[]
    {
        new SoundStrike(SoundTimbre.Thud, 0f, 0.35f, 85f, 0.7f, Decay: 16f, Glide: -120f),
        new SoundStrike(SoundTimbre.Tick, 0.015f, 0.05f, 520f, 0.3f, Decay: 100f),
    });

    /// <summary>A compared line matches: two bright rising bells, C6 then E6.</summary>
    public static readonly SoundRecipe MatchChime = new(0.8f, new[]
    {
        new SoundStrike(SoundTimbre.Bell, 0f, 0.6f, 1046.5f, 0.4f, Decay: 7f),
        new SoundStrike(SoundTimbre.Bell, 0.1f, 0.7f, 1318.5f, 0.4f, Decay: 7f),
    });

    /// <summary>A compared line differs: two short low buzzes.</summary>
    public static readonly SoundRecipe MismatchBuzz = new(0.45f, new[]
    {
        new SoundStrike(SoundTimbre.Buzz, 0f, 0.16f, 146.8f, 0.3f),
        new SoundStrike(SoundTimbre.Buzz, 0.22f, 0.2f, 138.6f, 0.3f),
    });

    /// <summary>The body scanner at work: a low electric hum with a slow shimmer; loops until the scan ends.</summary>
    public static readonly SoundRecipe ScannerHum = new(1f, new[]
    {
        new SoundStrike(SoundTimbre.Sine, 0f, 1f, 120f, 0.22f),
        new SoundStrike(SoundTimbre.Sine, 0f, 1f, 240f, 0.09f),
        new SoundStrike(SoundTimbre.Sine, 0f, 1f, 1760f, 0.025f, Decay: 1.5f),
    }, wraps: true);

    /// <summary>The scanner found something: a two-tone alarm, four times.</summary>
    public static readonly SoundRecipe ScannerAlarm = new(1.3f, Enumerable.Range(0, 8)
        .Select(k => new SoundStrike(SoundTimbre.Triangle, k * 0.15f, 0.1f, k % 2 == 0 ? 880f : 660f, 0.32f)));

    /// <summary>The scanner found nothing: a short rising beep.</summary>
    public static readonly SoundRecipe ScannerClear = new(0.6f, new[]
    {
        new SoundStrike(SoundTimbre.Sine, 0f, 0.1f, 1318.5f, 0.3f, Decay: 4f),
        new SoundStrike(SoundTimbre.Sine, 0.13f, 0.16f, 1760f, 0.3f, Decay: 4f),
    });

    /// <summary>The accept stamp coming down on the sheet.</summary>
    public static readonly SoundRecipe AcceptStamp = new(0.4f, new[]
    {
        new SoundStrike(SoundTimbre.Thud, 0f, 0.3f, 95f, 0.7f, Decay: 22f, Glide: -150f),
        new SoundStrike(SoundTimbre.Hiss, 0f, 0.08f, 0f, 0.25f, Decay: 45f),
    });

    /// <summary>The reject buzzer: one long harsh buzz.</summary>
    public static readonly SoundRecipe RejectBuzzer = new(0.75f, new[]
    {
        new SoundStrike(SoundTimbre.Buzz, 0f, 0.65f, 110f, 0.32f, Decay: 0.5f),
        new SoundStrike(SoundTimbre.Buzz, 0f, 0.65f, 116.5f, 0.18f, Decay: 0.5f),
    });

    /// <summary>A citation slip: a dull stamp and two falling buzzes.</summary>
    public static readonly SoundRecipe Citation = new(0.8f, new[]
    {
        new SoundStrike(SoundTimbre.Thud, 0f, 0.25f, 90f, 0.6f, Decay: 20f, Glide: -120f),
        new SoundStrike(SoundTimbre.Buzz, 0.18f, 0.22f, 220f, 0.26f, Decay: 3f, Glide: -40f),
        new SoundStrike(SoundTimbre.Buzz, 0.44f, 0.3f, 165f, 0.26f, Decay: 3f, Glide: -40f),
    });

    /// <summary>Coins dropping into the purse: three high bell pairs.</summary>
    public static readonly SoundRecipe Coins = new(0.9f, Enumerable.Range(0, 3).SelectMany(k => new[]
    {
        new SoundStrike(SoundTimbre.Bell, k * 0.09f, 0.5f, 1975.5f, 0.15f, Decay: 9f),
        new SoundStrike(SoundTimbre.Bell, k * 0.09f + 0.03f, 0.5f, 2637f, 0.12f, Decay: 10f),
    }));

    /// <summary>The level is done: C, E, G and a held high C.</summary>
    public static readonly SoundRecipe LevelComplete = new(1.8f, new[]
    {
        Note(0f, 0.14f, 523.25f, 0.28f, 2f, true),
        Note(0.15f, 0.14f, 659.25f, 0.28f, 2f, true),
        Note(0.3f, 0.14f, 783.99f, 0.28f, 2f, true),
        Note(0.45f, 0.9f, 1046.5f, 0.3f, 1.2f, true),
        Note(0.45f, 0.9f, 523.25f, 0.15f, 1.2f, false),
    }, peak: 0.7f);

    /// <summary>The pointer or the focus comes onto a button: a very short soft tick.</summary>
    public static readonly SoundRecipe UiHover = new(0.03f, new[] { new SoundStrike(SoundTimbre.Tick, 0f, 0.03f, 2600f, 0.3f, Decay: 260f) });

    /// <summary>A step on the road: a soft low thump with grit.</summary>
    public static readonly SoundRecipe Footstep = new(0.16f, new[]
    {
        new SoundStrike(SoundTimbre.Thud, 0f, 0.12f, 70f, 0.5f, Decay: 38f, Glide: -100f),
        new SoundStrike(SoundTimbre.Hiss, 0.005f, 0.08f, 0f, 0.18f, Decay: 70f),
    });

    /// <summary>The menu's tune: 120 beats a minute, 8 bars of C, Am, F, G under a simple melody.</summary>
    public static readonly SoundRecipe MainMenu = MenuTune();

    /// <summary>The level's groove: 90 beats a minute, 6 bars of Am, F, C, G, Am, Em with a walking bass and a brushed hat.</summary>
    public static readonly SoundRecipe GamePlay = Groove();

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    private static SoundStrike Note(float at, float length, float frequency, float amplitude, float decay, bool triangle)
        => new(triangle ? SoundTimbre.Triangle : SoundTimbre.Sine, at, length, frequency, amplitude, decay);

    private static SoundRecipe MenuTune()
    {
        var s = new List<SoundStrike>();
        const float beat = 0.5f;
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
        int[] melody = { 76, 74, 72, 74, 76, 76, 76, -1, 74, 74, 74, -1, 76, 79, 79, -1, 76, 74, 72, 74, 76, 76, 76, 76, 74, 74, 76, 74, 72, -1, -1, -1 };
        for (int bar = 0; bar < 8; bar++)
        {
            var chord = chords[bar % 4];
            float t0 = bar * 4 * beat;
            s.Add(Note(t0, 4 * beat * 0.95f, Midi(chord[0] - 24), 0.22f, 0.6f, false));
            for (int e = 0; e < 8; e++)
                s.Add(Note(t0 + e * beat / 2, beat * 0.4f, Midi(chord[e % 3] + (e >= 4 ? 12 : 0)), 0.07f, 5f, true));
        }
        for (int i = 0; i < melody.Length; i++)
            if (melody[i] > 0) s.Add(Note(i * beat, beat * 0.8f, Midi(melody[i]), 0.12f, 2.2f, false));
        return new SoundRecipe(16f, s, wraps: true, peak: 0.6f);
    }

    private static SoundRecipe Groove()
    {
        var s = new List<SoundStrike>();
        const float beat = 16f / 24f;
        int[][] chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 }, new[] { 57, 60, 64 }, new[] { 52, 55, 59 } };
        for (int bar = 0; bar < 6; bar++)
        {
            var chord = chords[bar];
            float t0 = bar * 4 * beat;
            foreach (var n in chord) s.Add(Note(t0, 4 * beat * 0.9f, Midi(n), 0.06f, 0.3f, false));
            for (int q = 0; q < 4; q++)
            {
                s.Add(Note(t0 + q * beat, beat * 0.5f, Midi(chord[0] - 12), 0.2f, 3f, true));
                s.Add(Note(t0 + q * beat + beat / 2, beat * 0.2f, Midi(chord[(q + 1) % 3] + 12), 0.05f, 8f, false));
                s.Add(new SoundStrike(SoundTimbre.Hiss, t0 + q * beat + beat / 2, 0.05f, 0f, 0.04f, Decay: 60f));
            }
        }
        return new SoundRecipe(16f, s, wraps: true, peak: 0.55f);
    }
}
