namespace Leapwood.SoundGen.Music;

/// <summary>A note of a melodic track: start step, length in steps, MIDI note number.</summary>
public readonly record struct NoteEvent(int Step, int Length, int Note);

/// <summary>A drum hit: step and the kit letter.</summary>
public readonly record struct DrumHit(int Step, char Drum);

/// <summary>
/// The text the tunes are written in, one token per step (a sixteenth at four steps a beat):
/// a note such as <c>C4</c>, <c>F#3</c> or <c>Bb5</c> starts a note, <c>-</c> holds the one before,
/// <c>.</c> is a rest. Drum tracks use kit letters instead of notes (<c>k</c>, <c>sh</c> for two at
/// once). Bar lines <c>|</c> are only for the reader.
/// </summary>
public static class Notation
{
    public static IReadOnlyList<string> Tokens(string text)
    {
        var tokens = new List<string>();
        foreach (string raw in text.Split([' ', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (raw != "|")
            {
                tokens.Add(raw);
            }
        }
        return tokens;
    }

    public static int StepCount(string text) => Tokens(text).Count;

    /// <summary>Steps in each bar of a track, bars being the stretches between bar lines.</summary>
    public static IReadOnlyList<int> BarLengths(string text) =>
        text.Split('|').Select(bar => bar.Split([' ', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries).Length).ToList();

    /// <summary>
    /// Notes of a melodic track. With <paramref name="looping"/>, holds at the very start carry on
    /// the note that ends the track, as when the track plays round again; otherwise they are rests.
    /// </summary>
    public static List<NoteEvent> ParseNotes(string text, bool looping = false)
    {
        IReadOnlyList<string> tokens = Tokens(text);
        var notes = new List<NoteEvent>();
        int leadingHolds = 0;
        int current = -1; // index in notes of the sounding note
        for (int step = 0; step < tokens.Count; step++)
        {
            string token = tokens[step];
            if (token == "-")
            {
                if (current >= 0)
                {
                    notes[current] = notes[current] with { Length = notes[current].Length + 1 };
                }
                else if (notes.Count == 0)
                {
                    leadingHolds++;
                }
            }
            else if (token == ".")
            {
                current = -1;
            }
            else
            {
                notes.Add(new NoteEvent(step, 1, ParsePitch(token)));
                current = notes.Count - 1;
            }
        }
        if (looping && leadingHolds > 0 && current >= 0)
        {
            notes[current] = notes[current] with { Length = notes[current].Length + leadingHolds };
        }
        return notes;
    }

    public static List<DrumHit> ParseDrums(string text)
    {
        IReadOnlyList<string> tokens = Tokens(text);
        var hits = new List<DrumHit>();
        for (int step = 0; step < tokens.Count; step++)
        {
            string token = tokens[step];
            if (token is "." or "-")
            {
                continue;
            }
            foreach (char drum in token)
            {
                hits.Add(new DrumHit(step, drum));
            }
        }
        return hits;
    }

    /// <summary>MIDI number of a note name such as <c>C4</c> (60), <c>F#3</c>, <c>Bb5</c>.</summary>
    public static int ParsePitch(string token)
    {
        if (token.Length < 2)
        {
            throw new FormatException($"'{token}' is not a note");
        }
        int pitchClass = char.ToUpperInvariant(token[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"'{token}' is not a note"),
        };
        int pos = 1;
        while (pos < token.Length && (token[pos] == '#' || token[pos] == 'b'))
        {
            pitchClass += token[pos] == '#' ? 1 : -1;
            pos++;
        }
        if (!int.TryParse(token.AsSpan(pos), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int octave))
        {
            throw new FormatException($"'{token}' has no octave");
        }
        return (octave + 1) * 12 + pitchClass;
    }
}
