namespace Checkpoint.Desktop;

/// <summary>
/// Every sound the game names, made in code: no sound files ship with the game. Mono 16-bit PCM; the two
/// music tracks are 16-second loops that end where they begin.
/// </summary>
internal static class SoundSynth
{
    public const int SampleRate = 22050;

    public static readonly string[] Known = { "Click", "DogSmell", "DogBark", "CheckPoint", "MainMenu", "GamePlay" };

    /// <summary>Samples for a sound name; an unknown name gets a short neutral blip so nothing is silent by accident.</summary>
    public static float[] Make(string name) => name switch
    {
        "Click" => Click(),
        "DogSmell" => Sniffs(),
        "DogBark" => Barks(),
        "CheckPoint" => Chime(),
        "MainMenu" => MenuTune(),
        "GamePlay" => Groove(),
        _ => Blip(),
    };

    /// <summary>A RIFF/WAVE file in memory.</summary>
    public static byte[] ToWav(float[] samples)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        using var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(SampleRate); w.Write(SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var s in samples) w.Write((short)Math.Clamp((int)(s * 32767f), -32768, 32767));
        return bytes;
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    // Seeded so the sounds are the same on every run.
    private static Random Noise() => new(1234);

    private static float[] Click()
    {
        var b = Buffer(0.05f);
        var rnd = Noise();
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Exp(-t * 140f);
            b[i] = env * (0.55f * MathF.Sin(MathF.Tau * 1900f * t) + 0.25f * (float)(rnd.NextDouble() * 2 - 1));
        }
        return b;
    }

    private static float[] Sniffs()
    {
        var b = Buffer(1.2f);
        var rnd = Noise();
        float low = 0f, prev = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            float n = (float)(rnd.NextDouble() * 2 - 1);
            low += (n - low) * 0.35f;            // soften the hiss
            float band = low - prev * 0.6f;       // and take the rumble out
            prev = low;
            float env = 0f;
            for (int k = 0; k < 4; k++)
            {
                float s = t - (0.05f + k * 0.22f);
                if (s >= 0f && s < 0.12f) env = MathF.Max(env, MathF.Sin(MathF.PI * s / 0.12f));
            }
            b[i] = 0.6f * env * band;
        }
        return b;
    }

    private static float[] Barks()
    {
        var b = Buffer(0.8f);
        var rnd = Noise();
        foreach (var start in new[] { 0.02f, 0.36f })
        {
            float phase = 0f;
            for (int i = (int)(start * SampleRate); i < b.Length; i++)
            {
                float s = i / (float)SampleRate - start;
                if (s > 0.2f) break;
                float f = 520f - 1100f * s;
                phase += f / SampleRate;
                float saw = 2f * (phase - MathF.Floor(phase)) - 1f;
                float env = MathF.Min(1f, s / 0.008f) * MathF.Exp(-s * 16f);
                b[i] += env * (0.45f * saw + 0.25f * MathF.Sin(MathF.Tau * phase * 0.5f) + 0.15f * (float)(rnd.NextDouble() * 2 - 1));
            }
        }
        return b;
    }

    private static float[] Chime()
    {
        var b = Buffer(1.1f);
        Bell(b, 0.0f, 987.77f, 0.45f);   // B5
        Bell(b, 0.16f, 1318.5f, 0.45f);  // E6
        return b;
    }

    private static void Bell(float[] b, float start, float f, float amp)
    {
        for (int i = (int)(start * SampleRate); i < b.Length; i++)
        {
            float s = i / (float)SampleRate - start;
            float env = MathF.Min(1f, s / 0.004f) * MathF.Exp(-s * 5f);
            b[i] += amp * env * (MathF.Sin(MathF.Tau * f * s) + 0.35f * MathF.Sin(MathF.Tau * f * 2.01f * s) * MathF.Exp(-s * 6f)
                                 + 0.15f * MathF.Sin(MathF.Tau * f * 3.0f * s) * MathF.Exp(-s * 10f));
        }
    }

    private static float[] Blip()
    {
        var b = Buffer(0.12f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            b[i] = 0.3f * MathF.Exp(-t * 30f) * MathF.Sin(MathF.Tau * 660f * t);
        }
        return b;
    }

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>A soft note added into a looping buffer (wrapping round its end).</summary>
    private static void Note(float[] b, float start, float length, float f, float amp, float decay, bool triangle)
    {
        int n0 = (int)(start * SampleRate), len = (int)((length + 0.25f) * SampleRate);
        for (int k = 0; k < len; k++)
        {
            float s = k / (float)SampleRate;
            float env = MathF.Min(1f, s / 0.01f) * MathF.Exp(-s * decay) * (s > length ? MathF.Max(0f, 1f - (s - length) / 0.25f) : 1f);
            float ph = f * s;
            float w = triangle ? 4f * MathF.Abs(ph - MathF.Floor(ph + 0.5f)) - 1f : MathF.Sin(MathF.Tau * ph);
            b[(n0 + k) % b.Length] += amp * env * w;
        }
    }

    private static float[] MenuTune()
    {
        var b = Buffer(16f);
        const float beat = 0.5f; // 120 beats a minute, 8 bars
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
        int[] melody = { 76, 74, 72, 74, 76, 76, 76, -1, 74, 74, 74, -1, 76, 79, 79, -1, 76, 74, 72, 74, 76, 76, 76, 76, 74, 74, 76, 74, 72, -1, -1, -1 };
        for (int bar = 0; bar < 8; bar++)
        {
            var chord = chords[bar % 4];
            float t0 = bar * 4 * beat;
            Note(b, t0, 4 * beat * 0.95f, Midi(chord[0] - 24), 0.22f, 0.6f, false);
            for (int e = 0; e < 8; e++)
                Note(b, t0 + e * beat / 2, beat * 0.4f, Midi(chord[e % 3] + (e >= 4 ? 12 : 0)), 0.07f, 5f, true);
        }
        for (int i = 0; i < melody.Length; i++)
            if (melody[i] > 0) Note(b, i * beat, beat * 0.8f, Midi(melody[i]), 0.12f, 2.2f, false);
        return Normalise(b, 0.6f);
    }

    private static float[] Groove()
    {
        var b = Buffer(16f);
        const float beat = 16f / 24f; // 90 beats a minute, 6 bars
        int[][] chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 }, new[] { 57, 60, 64 }, new[] { 52, 55, 59 } };
        var rnd = Noise();
        for (int bar = 0; bar < 6; bar++)
        {
            var chord = chords[bar];
            float t0 = bar * 4 * beat;
            foreach (var n in chord) Note(b, t0, 4 * beat * 0.9f, Midi(n), 0.06f, 0.3f, false);
            for (int q = 0; q < 4; q++)
            {
                Note(b, t0 + q * beat, beat * 0.5f, Midi(chord[0] - 12), 0.2f, 3f, true);
                Note(b, t0 + q * beat + beat / 2, beat * 0.2f, Midi(chord[(q + 1) % 3] + 12), 0.05f, 8f, false);
                // A brushed hat on the off-beat.
                int start = (int)((t0 + q * beat + beat / 2) * SampleRate);
                for (int k = 0; k < SampleRate / 20; k++)
                    b[(start + k) % b.Length] += 0.04f * MathF.Exp(-k / (float)SampleRate * 60f) * (float)(rnd.NextDouble() * 2 - 1);
            }
        }
        return Normalise(b, 0.55f);
    }

    private static float[] Normalise(float[] b, float peak)
    {
        float max = 1e-6f;
        foreach (var s in b) max = MathF.Max(max, MathF.Abs(s));
        float k = peak / max;
        for (int i = 0; i < b.Length; i++) b[i] *= k;
        return b;
    }
}
