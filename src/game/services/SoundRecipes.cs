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
