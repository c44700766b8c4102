using Leapwood.SoundGen.Effects;

namespace Leapwood.SoundGen.Music;

/// <summary>A channel of a song, playing one track per pattern.</summary>
public abstract record Voice(string Name)
{
    /// <summary>Mix level of the channel.</summary>
    public double Volume { get; init; } = 1;

    /// <summary>Share of the channel sent to the song's echo.</summary>
    public double EchoSend { get; init; }
}

/// <summary>
/// A melodic channel: every note plays <see cref="Sound"/> at the note's pitch. When
/// <see cref="HoldsNotes"/> is set the sustain lasts as long as the note is held (then the decay
/// is the release); otherwise each note rings with the sound's own envelope, like a pluck.
/// </summary>
public sealed record MelodicVoice(string Name, Tone Sound) : Voice(Name)
{
    public bool HoldsNotes { get; init; } = true;

    /// <summary>Part of a held note that sounds before the release, for a little air between notes.</summary>
    public double Gate { get; init; } = 0.9;

    public int Transpose { get; init; }
}

/// <summary>A drum channel: each kit letter names a small effect.</summary>
public sealed record DrumVoice(string Name, IReadOnlyDictionary<char, IReadOnlyList<Tone>> Kit) : Voice(Name);

/// <summary>A block of bars: one track of notation per channel, all the same number of steps.</summary>
public sealed record Pattern(string Name, IReadOnlyDictionary<string, string> Tracks)
{
    public Pattern(string name, params (string Voice, string Notes)[] tracks)
        : this(name, tracks.ToDictionary(t => t.Voice, t => t.Notes))
    {
    }

    public int Steps
    {
        get
        {
            int steps = -1;
            foreach ((string voice, string notes) in Tracks)
            {
                int n = Notation.StepCount(notes);
                if (steps >= 0 && n != steps)
                {
                    throw new InvalidOperationException($"pattern '{Name}': track '{voice}' has {n} steps, another has {steps}");
                }
                steps = n;
            }
            return Math.Max(steps, 0);
        }
    }
}

/// <summary>Echo on the channels that send to it: a delay in steps and how much of each repeat comes back.</summary>
public sealed record Echo(int DelaySteps, double Feedback, double Level);

/// <summary>
/// A tune: channels, patterns and the order they play in. A loop wraps its ring-outs round to
/// its start; a jingle plays once and gets <see cref="TailSeconds"/> to ring out.
/// </summary>
public sealed record Song(string Name, double Bpm, IReadOnlyList<Voice> Voices, IReadOnlyList<Pattern> Patterns, IReadOnlyList<string> Order)
{
    public int StepsPerBeat { get; init; } = 4;

    /// <summary>Steps between two bar lines of a track; 0 for tunes written without bar lines.</summary>
    public int StepsPerBar { get; init; } = 16;

    public bool Loops { get; init; } = true;

    public double TailSeconds { get; init; }

    public Echo? Echo { get; init; }

    /// <summary>Gentle top cut on the whole mix in Hz; 0 for none.</summary>
    public double Smoothing { get; init; }

    public double PeakDb { get; init; } = -3;

    public int SampleRate { get; init; } = 22050;

    public double StepSeconds => 60.0 / (Bpm * StepsPerBeat);

    public int TotalSteps => Order.Sum(name => PatternNamed(name).Steps);

    /// <summary>Sample at which a step starts.</summary>
    public long StepSample(int step) => (long)Math.Round(step * 60.0 * SampleRate / (Bpm * StepsPerBeat));

    public int SampleCount => (int)(StepSample(TotalSteps) + (Loops ? 0 : (long)Math.Round(TailSeconds * SampleRate)));

    public double Seconds => (double)SampleCount / SampleRate;

    /// <summary>Every bar of every track that is not <see cref="StepsPerBar"/> long, as "pattern/track bar n: steps".</summary>
    public IReadOnlyList<string> MiscountedBars()
    {
        var wrong = new List<string>();
        if (StepsPerBar <= 0)
        {
            return wrong;
        }
        foreach (Pattern pattern in Patterns)
        {
            foreach ((string voice, string notes) in pattern.Tracks)
            {
                IReadOnlyList<int> bars = Notation.BarLengths(notes);
                for (int b = 0; b < bars.Count; b++)
                {
                    if (bars[b] != StepsPerBar)
                    {
                        wrong.Add($"{pattern.Name}/{voice} bar {b + 1}: {bars[b]} steps");
                    }
                }
            }
        }
        return wrong;
    }

    public Pattern PatternNamed(string name) =>
        Patterns.FirstOrDefault(p => p.Name == name) ?? throw new InvalidOperationException($"song '{Name}' has no pattern '{name}'");

    /// <summary>The whole song's track for one channel, patterns joined in order (a rest where a pattern leaves the channel out).</summary>
    public string TrackOf(string voice)
    {
        var parts = new List<string>();
        foreach (string name in Order)
        {
            Pattern pattern = PatternNamed(name);
            parts.Add(pattern.Tracks.TryGetValue(voice, out string? notes) ? notes : string.Join(' ', Enumerable.Repeat(".", pattern.Steps)));
        }
        return string.Join(" | ", parts);
    }
}
