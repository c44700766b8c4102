namespace Leapwood.SoundGen.Effects;

public enum Wave
{
    Square,
    Saw,
    Sine,
    Triangle,
    Noise,
}

/// <summary>
/// One voice of a sound effect, in the spirit of the old chip-sound effect makers: an oscillator
/// with pitch slide, vibrato and a pitch jump, shaped by an attack / sustain (+punch) / decay
/// envelope and a pair of sweeping filters. Times are in seconds, pitches in Hz, slides in
/// octaves per second so a definition reads like what it does.
/// </summary>
public sealed record Tone
{
    public Wave Wave { get; init; } = Wave.Square;

    /// <summary>Start of this voice inside the effect, in seconds.</summary>
    public double Delay { get; init; }

    /// <summary>Start pitch in Hz (for noise: how fast the noise value changes, 32 values per cycle).</summary>
    public double Frequency { get; init; } = 440;

    /// <summary>The slide never takes the pitch below this.</summary>
    public double MinFrequency { get; init; } = 20;

    /// <summary>Pitch slide in octaves per second (negative falls).</summary>
    public double Slide { get; init; }

    /// <summary>Change of the slide in octaves per second, per second.</summary>
    public double DeltaSlide { get; init; }

    /// <summary>Square wave duty cycle, 0.05 to 0.95.</summary>
    public double Duty { get; init; } = 0.5;

    /// <summary>Duty change per second.</summary>
    public double DutySweep { get; init; }

    /// <summary>Vibrato depth in semitones.</summary>
    public double VibratoDepth { get; init; }

    /// <summary>Vibrato speed in Hz.</summary>
    public double VibratoRate { get; init; }

    /// <summary>Time after the voice's start at which the pitch jumps by <see cref="ArpeggioSemitones"/>; 0 for no jump.</summary>
    public double ArpeggioTime { get; init; }

    public double ArpeggioSemitones { get; init; }

    /// <summary>Restart pitch, slide and jump every so many seconds (0: never), for trills and warbles.</summary>
    public double RepeatTime { get; init; }

    public double Attack { get; init; } = 0.004;

    public double Sustain { get; init; } = 0.1;

    /// <summary>Extra level at the start of the sustain, falling to none by its end (0.5: 50 % louder).</summary>
    public double Punch { get; init; }

    public double Decay { get; init; } = 0.1;

    /// <summary>Shape of the decay: 1 falls in a straight line, 2 and more fall faster at first (the power of the remaining part).</summary>
    public int DecayCurve { get; init; } = 1;

    /// <summary>Low-pass cutoff in Hz; 0 leaves the sound unfiltered.</summary>
    public double LowPass { get; init; }

    /// <summary>Low-pass cutoff sweep in octaves per second.</summary>
    public double LowPassSweep { get; init; }

    /// <summary>Low-pass resonance, 0 (none) to 0.95 (ringing).</summary>
    public double Resonance { get; init; }

    /// <summary>High-pass cutoff in Hz; 0 for none.</summary>
    public double HighPass { get; init; }

    /// <summary>High-pass cutoff sweep in octaves per second.</summary>
    public double HighPassSweep { get; init; }

    public double Volume { get; init; } = 1;

    /// <summary>Extra seed for the noise, to make two noise voices of one effect differ.</summary>
    public int Seed { get; init; }

    /// <summary>Envelope length, without the delay.</summary>
    public double Length => Attack + Sustain + Decay;

    /// <summary>End of this voice inside the effect.</summary>
    public double End => Delay + Length;
}

/// <summary>A named sound effect: its voices play together, each from its own delay.</summary>
public sealed record Effect(string Name, IReadOnlyList<Tone> Voices)
{
    /// <summary>Peak level of the finished sound in dBFS.</summary>
    public double PeakDb { get; init; } = -3;

    /// <summary>Length of the finished sound in seconds: the last voice's end plus a short tail for the filters to ring out.</summary>
    public double Length => Voices.Max(v => v.End) + TailSeconds;

    public const double TailSeconds = 0.01;
}
