namespace Checkpoint.Host;

/// <summary>The instrument a strike of a made sound is played on.</summary>
public enum SoundTimbre
{
    /// <summary>A tick: a sine at the strike's frequency with a little noise, dying at <see cref="SoundStrike.Decay"/> per second.</summary>
    Tick,
    /// <summary>A breath of soft noise that swells and fades over the strike's length (the frequency is not used).</summary>
    Breath,
    /// <summary>A bark: a buzzing tone gliding from the strike's frequency, with a growl an octave below and some breath.</summary>
    Bark,
    /// <summary>A struck bell with two overtones, ringing down at <see cref="SoundStrike.Decay"/>.</summary>
    Bell,
    /// <summary>A soft sine note: a 10 ms rise, a decay, and a quarter-second release after its length.</summary>
    Sine,
    /// <summary>As <see cref="Sine"/>, with a triangle wave: reedier.</summary>
    Triangle,
    /// <summary>A burst of noise dying fast (a brushed hat); the frequency is not used.</summary>
    Hiss,
    /// <summary>A held pulse wave, harsh like a buzzer or a motor: a 10 ms rise, a decay, a 20 ms release at its end.</summary>
    Buzz,
    /// <summary>A dull knock: a low sine (glide it down for a thump) with a little noise, dying at <see cref="SoundStrike.Decay"/>.</summary>
    Thud,
}

/// <summary>
/// One event of a made sound: a timbre struck <see cref="At"/> seconds in, for <see cref="Length"/> seconds,
/// at <see cref="Frequency"/> Hz gliding by <see cref="Glide"/> Hz a second, <see cref="Amplitude"/> loud
/// (1 full scale), dying away at <see cref="Decay"/> per second where the timbre decays.
/// </summary>
public readonly record struct SoundStrike(SoundTimbre Timbre, float At, float Length, float Frequency, float Amplitude, float Decay = 0f, float Glide = 0f);

/// <summary>
/// How a sound is made, for a player that makes its samples in code rather than reading files: a length
/// and the strikes that sound in it, added together. A wrapping recipe is a loop: what rings past its end
/// goes on at its start, so the loop has no seam. With a <see cref="Peak"/> the result is scaled so the
/// loudest sample reaches it. The same recipe always makes the same samples.
/// </summary>
public sealed class SoundRecipe
{
    public SoundRecipe(float seconds, IEnumerable<SoundStrike> strikes, bool wraps = false, float peak = 0f)
    {
        if (!(seconds > 0f) || !float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a sound needs a length above zero");
        Seconds = seconds;
        Strikes = strikes.ToArray();
        Wraps = wraps;
        Peak = peak;
    }

    public float Seconds { get; }
    public IReadOnlyList<SoundStrike> Strikes { get; }
    public bool Wraps { get; }
    /// <summary>Above 0: the loudest sample is scaled to this.</summary>
    public float Peak { get; }
}
