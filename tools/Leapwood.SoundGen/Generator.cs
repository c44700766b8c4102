/*
 * Turns sound definitions into samples and WAV bytes, and builds the text that describes them.
 * Generate does one sound and GenerateAll runs it in parallel; their GeneratedSound results feed
 * Readme, which lists them in a Markdown table, and ReportLine, which measures the samples.
 * BalanceLine instead renders a song's channels one at a time. DefaultOutputFolder finds the
 * repository through FindRepositoryRoot. Callers get arrays, paths and strings back, and do the
 * writing themselves.
 */
using System.Globalization;
using System.Text;
using Leapwood.SoundGen.Audio;
using Leapwood.SoundGen.Catalog;

namespace Leapwood.SoundGen;

/// <summary>A rendered sound, ready to write.</summary>
public sealed record GeneratedSound(SoundDefinition Definition, short[] Samples, byte[] Wav);

public static class Generator
{
    public static GeneratedSound Generate(SoundDefinition definition)
    {
        // The WAV is encoded from the same array that is kept in Samples, so ReportLine measures
        // the samples that were encoded.
        short[] samples = definition.Render();
        return new GeneratedSound(definition, samples, Wav.Encode(samples, definition.SampleRate));
    }

    /// <summary>Renders the given sounds side by side; each render depends only on its definition.</summary>
    public static GeneratedSound[] GenerateAll(IReadOnlyList<SoundDefinition> definitions)
    {
        var results = new GeneratedSound[definitions.Count];
        // Each index writes only its own slot, so no lock is needed and results keep the order of
        // definitions. Renders must therefore not change state they share. A failing render
        // surfaces as an AggregateException.
        Parallel.For(0, definitions.Count, i => results[i] = Generate(definitions[i]));
        return results;
    }

    /// <summary>The folder with Leapwood.slnx, searched upward from <paramref name="start"/>.</summary>
    public static string? FindRepositoryRoot(string start)
    {
        // Tests start itself first, then each parent; Parent is null at the root, which ends the
        // search.
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Leapwood.slnx")))
            {
                return dir.FullName;
            }
        }
        return null;
    }

    public static string DefaultOutputFolder()
    {
        // The working directory wins; the program's own folder is the fallback, so a build inside
        // the repository finds it when started from elsewhere.
        string root = FindRepositoryRoot(Directory.GetCurrentDirectory())
            ?? FindRepositoryRoot(AppContext.BaseDirectory)
            ?? throw new InvalidOperationException("run inside the repository or pass --out");
        return Path.Combine(root, "content", "sounds");
    }

    public static string Readme(IReadOnlyList<GeneratedSound> sounds)
    {
        // Keeps the decimal point the same on every machine, so the numbers do not depend on
        // regional settings.
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        // The closing quotes set the indentation that is stripped, and the blank line before them
        // leaves a line break after the table's separator row. Without it the first sound's row
        // would join that line.
        text.Append("""
            # Sounds

            Every file here is made by the sound generator in `tools/Leapwood.SoundGen` from the
            definitions in its `Catalog` folder: effects are a few voices of a small chip-style synth
            (wave, pitch slide, vibrato, pitch jump, envelope, filters), tunes are written in a
            one-token-per-sixteenth notation and played by a small sequencer. Nothing is recorded and
            the noise is seeded, so the files can always be made again, identical to the byte.

            All files are 16-bit PCM mono WAV. Effects, jingles and the lava's ambient loop are
            44100 Hz; the music loops are 22050 Hz to keep the repository small. Loops are made to
            repeat without a gap or click: play them with looping on. Effects peak at -3 dBFS (the
            two menu blips lower), music at -3 to -4 dBFS; the sound list's volumes set the balance.

            ## Regenerate

                dotnet run --project tools/Leapwood.SoundGen

            writes every file and this README. `--report` prints levels and loop joins,
            `--plots DIR` saves a waveform and spectrogram picture per sound, `--only A,B` renders
            just those sounds, `--out DIR` writes somewhere else.

            ## Changing a sound

            - An effect is an `Effect` in `Catalog/EffectSounds.cs`: a list of `Tone` voices, each
              with its wave, start pitch in Hz, slide in octaves per second, envelope times in
              seconds, filters in Hz and a delay for layering.
            - A tune is a `Song` in `Catalog/Songs.cs`: channels, patterns and their order. Each
              track is one token per sixteenth: a note (`C4`, `F#3`, `Bb5`), `-` to hold it, `.` for
              a rest; drum tracks use kit letters (`k` kick, `s` snare, `h` and `o` hats, `c` crash,
              `t` tom, `r` rim). `|` marks bars, which must be 16 steps long.
            - Run the generator and the tests (`dotnet test tests/Leapwood.SoundGen.Tests`): they
              check lengths, levels, loop joins and that the committed files match the code.

            ## Files

            | File | Kind | Length | Rate | Size | Used for |
            | --- | --- | --- | --- | --- | --- |

            """);
        foreach (GeneratedSound s in sounds)
        {
            SoundDefinition d = s.Definition;
            string kind = d.Kind switch
            {
                SoundKind.Music => "music loop",
                SoundKind.Ambience => "ambient loop",
                SoundKind.Jingle => "jingle",
                _ => "effect",
            };
            text.Append(inv, $"| {d.FileName} | {kind} | {d.Seconds:0.000} s | {d.SampleRate} Hz | {s.Wav.Length / 1024.0:0.0} KiB | {d.Role} |\n");
        }
        // Summed as long because Sum over int throws on overflow, which a total past 2 GiB would
        // cause.
        long total = sounds.Sum(s => (long)s.Wav.Length);
        text.Append(inv, $"\n{sounds.Count} files, {total / (1024.0 * 1024.0):0.00} MiB in all.\n");
        return text.ToString();
    }

    /// <summary>How loud each channel of a song is in the mix, in dB against the loudest: a check of the balance.</summary>
    public static string BalanceLine(Music.Song song)
    {
        var levels = new List<(string Name, double Rms)>();
        foreach (Music.Voice voice in song.Voices)
        {
            double[] x = Music.SongRenderer.VoiceAlone(song, voice);
            double sum = 0;
            foreach (double v in x)
            {
                // Squares the sample after applying the channel's Volume: 0.5 at Volume 0.4 adds
                // 0.04. The root of the mean is taken after the loop.
                sum += v * voice.Volume * v * voice.Volume;
            }
            levels.Add((voice.Name, Math.Sqrt(sum / x.Length)));
        }
        // The loudest channel becomes the reference with ratio 1. A song without voices throws
        // here, since Max has no value for an empty list.
        double loudest = levels.Max(l => l.Rms);
        return $"{song.Name,-16} balance: " + string.Join("  ", levels.Select(l => string.Format(CultureInfo.InvariantCulture, "{0} {1:0.0} dB", l.Name, Analysis.ToDb(l.Rms / loudest))));
    }

    /// <summary>
    /// Fixed column widths keep the lines of several sounds aligned. A looping sound returns two
    /// lines in one string, with no line break after the last.
    /// </summary>
    public static string ReportLine(GeneratedSound s)
    {
        var inv = CultureInfo.InvariantCulture;
        SoundDefinition d = s.Definition;
        Levels l = Analysis.Measure(s.Samples, d.SampleRate);
        string line = string.Format(inv, "{0,-16} {1,6:0.000}s {2,5}Hz peak {3,6:0.0} dB  rms {4,6:0.0} dB  active {5,6:0.0} dB  dc {6,7:0.0000}  ends {7,7:0.0000} {8,7:0.0000}",
            d.Name, d.Seconds, d.SampleRate, l.PeakDb, l.RmsDb, l.ActiveRmsDb, l.Dc, l.FirstSample, l.LastSample);
        // Only a loop plays its end into its start, so the join is measured for loops alone; the
        // empty 16-wide column indents its figures past the name.
        if (d.Loops)
        {
            JoinReport j = Analysis.MeasureJoin(s.Samples, d.SampleRate);
            line += string.Format(inv, "\n{0,-16} join: step {1:0.0000} (typical {2:0.0000})  dc jump {3:0.0000}  hf ratio {4:0.00}  spectral excess {5:0.00} dB (inside up to {6:0.00} dB)  {7}",
                "", j.WrapStep, j.TypicalStep, j.DcJump, j.HighFrequencyRatio, j.SpectralExcessDb, j.TypicalSpectralExcessDb, j.Seamless ? "seamless" : "SEAM");
        }
        return line;
    }
}
