/*
 * Turns a recipe into samples and samples into a sound file. Make sizes one float buffer, has
 * Strike add each strike into it in list order, then lets Normalise set the level. The buffer is
 * the only thing strikes share, so they overlap by addition and may pass 1 until they are scaled.
 * ToWav is a separate step that clamps whatever it is given to 16 bits.
 */
using Checkpoint.Host;

namespace Checkpoint.Desktop;

/// <summary>
/// Makes a sound's samples from its <see cref="SoundRecipe"/>: each strike played on its timbre and added
/// in, in order. Mono 16-bit PCM. Noise is seeded per strike, so a recipe always makes the same samples.
/// </summary>
internal static class SoundSynth
{
    /// <summary>
    /// Samples per second, used both to place strikes and in the WAVE header, so pitch and length
    /// agree.
    /// </summary>
    public const int SampleRate = 22050;

    /// <summary>What a clip without a recipe sounds like, so nothing is silent by accident.</summary>
    public static readonly SoundRecipe Blip = new(0.12f, new[] { new SoundStrike(SoundTimbre.Sine, 0f, 0.12f, 660f, 0.3f, Decay: 30f) });

    /// <summary>
    /// Null plays Blip. The buffer has at least one sample, so the wrapping remainder in Strike
    /// never divides by zero.
    /// </summary>
    public static float[] Make(SoundRecipe? recipe)
    {
        recipe ??= Blip;
        var b = new float[Math.Max(1, (int)(recipe.Seconds * SampleRate))];
        var strikes = recipe.Strikes;
        // The seed follows the strike's place in the list: two equal noisy strikes differ, and
        // reordering a recipe changes its noise.
        for (int i = 0; i < strikes.Count; i++) Strike(b, strikes[i], recipe.Wraps, new Random(1234 + i));
        // A peak of zero or less keeps the mix at its own level.
        if (recipe.Peak > 0f) Normalise(b, recipe.Peak);
        return b;
    }

    /// <summary>A RIFF/WAVE file in memory.</summary>
    public static byte[] ToWav(float[] samples)
    {
        int dataBytes = samples.Length * 2;
        // The stream cannot grow past this array, so the header must stay exactly 44 bytes.
        var bytes = new byte[44 + dataBytes];
        using var w = new BinaryWriter(new MemoryStream(bytes));
        // The RIFF size leaves out its own first 8 bytes, hence 36 and not 44.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(SampleRate); w.Write(SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        // Clamped before the cast to short, which would wrap: 1.5 gives 49150 and is written as
        // 32767.
        foreach (var s in samples) w.Write((short)Math.Clamp((int)(s * 32767f), -32768, 32767));
        return bytes;
    }

    /// <summary>
    /// Adds one strike from its start time on; a wrapping recipe carries what passes the end round
    /// to the beginning.
    /// </summary>
    private static void Strike(float[] b, in SoundStrike st, bool wraps, Random rnd)
    {
        int n0 = (int)(st.At * SampleRate);
        float length = Math.Max(0f, st.Length);
        // Notes ring on a little after their length.
        float tail = st.Timbre is SoundTimbre.Sine or SoundTimbre.Triangle ? 0.25f : 0f;
        int count = (int)((length + tail) * SampleRate);
        float low = 0f, prev = 0f;
        for (int k = 0; k < count; k++)
        {
            int at = n0 + k;
            if (wraps) at %= b.Length;
            else if (at >= b.Length) break;
            // The remainder of a negative index stays negative, so samples before the start are
            // dropped even when wrapping.
            if (at < 0) continue;
            float s = k / (float)SampleRate;
            // Phase in cycles is the integral of a frequency changing by Glide each second: 400 Hz
            // with a glide of -200 has run 300 cycles after one second.
            float ph = s * (st.Frequency + 0.5f * st.Glide * s);
            float v;
            switch (st.Timbre)
            {
                case SoundTimbre.Tick:
                    v = MathF.Exp(-s * st.Decay) * (0.55f * MathF.Sin(MathF.Tau * ph) + 0.25f * Noise(rnd));
                    break;
                case SoundTimbre.Breath:
                {
                    low += (Noise(rnd) - low) * 0.35f;   // soften the hiss
                    float band = low - prev * 0.6f;     // and take the rumble out
                    prev = low;
                    // Half a sine over the length: silent at both ends, loudest in the middle.
                    v = (length > 0f ? MathF.Sin(MathF.PI * s / length) : 0f) * band;
                    break;
                }
                case SoundTimbre.Bark:
                {
                    float saw = 2f * (ph - MathF.Floor(ph)) - 1f;
                    float env = MathF.Min(1f, s / 0.008f) * MathF.Exp(-s * st.Decay);
                    v = env * (0.45f * saw + 0.25f * MathF.Sin(MathF.Tau * ph * 0.5f) + 0.15f * Noise(rnd));
                    break;
                }
                case SoundTimbre.Bell:
                {
                    float env = MathF.Min(1f, s / 0.004f) * MathF.Exp(-s * st.Decay);
                    // The upper partials have decays of their own, so the tone gets purer as it
                    // rings.
                    v = env * (MathF.Sin(MathF.Tau * ph) + 0.35f * MathF.Sin(MathF.Tau * ph * 2.01f) * MathF.Exp(-s * 6f)
                               + 0.15f * MathF.Sin(MathF.Tau * ph * 3.0f) * MathF.Exp(-s * 10f));
                    break;
                }
                case SoundTimbre.Sine:
                case SoundTimbre.Triangle:
                {
                    // Past its length the note fades in a straight line to zero over the 0.25 s
                    // tail, which must match the tail above or the end clicks.
                    float env = MathF.Min(1f, s / 0.01f) * MathF.Exp(-s * st.Decay) * (s > length ? MathF.Max(0f, 1f - (s - length) / 0.25f) : 1f);
                    v = env * (st.Timbre == SoundTimbre.Triangle ? 4f * MathF.Abs(ph - MathF.Floor(ph + 0.5f)) - 1f : MathF.Sin(MathF.Tau * ph));
                    break;
                }
                case SoundTimbre.Hiss:
                    v = MathF.Exp(-s * st.Decay) * Noise(rnd);
                    break;
                case SoundTimbre.Buzz:
                {
                    float frac = ph - MathF.Floor(ph);
                    float release = s > length - 0.02f ? MathF.Max(0f, (length - s) / 0.02f) : 1f;
                    float env = MathF.Min(1f, s / 0.01f) * MathF.Exp(-s * st.Decay) * release;
                    // High for 30% of the cycle at 1 and low for 70% at -0.43, which averages
                    // close to zero.
                    v = env * ((frac < 0.3f ? 1f : -0.43f) * 0.8f + 0.1f * Noise(rnd));
                    break;
                }
                case SoundTimbre.Thud:
                {
                    float env = MathF.Min(1f, s / 0.002f) * MathF.Exp(-s * st.Decay);
                    v = env * (0.8f * MathF.Sin(MathF.Tau * ph) + 0.2f * Noise(rnd));
                    break;
                }
                default:
                    v = 0f;
                    break;
            }
            b[at] += st.Amplitude * v;
        }
    }

    private static float Noise(Random rnd) => (float)(rnd.NextDouble() * 2 - 1);

    private static void Normalise(float[] b, float peak)
    {
        // The tiny floor keeps a silent buffer from dividing by zero.
        float max = 1e-6f;
        foreach (var s in b) max = MathF.Max(max, MathF.Abs(s));
        float k = peak / max;
        for (int i = 0; i < b.Length; i++) b[i] *= k;
    }
}
