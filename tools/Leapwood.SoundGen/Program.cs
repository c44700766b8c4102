/*
 * Command-line entry that generates the catalogue's sounds, writes them as files, and optionally
 * draws spectrograms and prints a report. Arguments are checked before anything is written, and a
 * bad one ends the run with exit code 2. The chosen definitions then drive each later stage,
 * including which songs are reported.
 */
using Leapwood.SoundGen;
using Leapwood.SoundGen.Audio;
using Leapwood.SoundGen.Catalog;

string? outDir = null;
string? plotDir = null;
bool report = false;
HashSet<string>? only = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard makes a flag with no value after it fall through to the usage message.
        case "--out" when i + 1 < args.Length:
            outDir = args[++i];
            break;
        case "--plots" when i + 1 < args.Length:
            plotDir = args[++i];
            break;
        case "--only" when i + 1 < args.Length:
            only = [.. args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
            break;
        case "--report":
            report = true;
            break;
        default:
            Console.Error.WriteLine("usage: Leapwood.SoundGen [--out DIR] [--only NAME,NAME] [--report] [--plots DIR]");
            return 2;
    }
}

IReadOnlyList<SoundDefinition> definitions = only is null ? SoundCatalog.All : SoundCatalog.All.Where(d => only.Contains(d.Name)).ToList();
// The set drops repeated names, so the counts differ when a requested name matches nothing:
// "a,a,x" holds two names, and if only a is known one definition is found.
if (only is not null && definitions.Count != only.Count)
{
    Console.Error.WriteLine("unknown sound name in --only; known: " + string.Join(", ", SoundCatalog.All.Select(d => d.Name)));
    return 2;
}

outDir ??= Generator.DefaultOutputFolder();
Directory.CreateDirectory(outDir);
GeneratedSound[] sounds = Generator.GenerateAll(definitions);
foreach (GeneratedSound s in sounds)
{
    File.WriteAllBytes(Path.Combine(outDir, s.Definition.FileName), s.Wav);
}
// The readme is built from the sounds just generated, so a partial run leaves it alone rather than
// listing only a few.
if (only is null)
{
    File.WriteAllText(Path.Combine(outDir, "README.md"), Generator.Readme(sounds));
}
Console.WriteLine($"wrote {sounds.Length} sounds to {outDir}");

if (plotDir is not null)
{
    Directory.CreateDirectory(plotDir);
    foreach (GeneratedSound s in sounds)
    {
        int rate = s.Definition.SampleRate;
        File.WriteAllBytes(Path.Combine(plotDir, s.Definition.Name + ".png"), Spectrogram.Render(s.Samples, rate));
        if (s.Definition.Loops)
        {
            // close-ups: the first bars, and a second either side of the join
            int span = Math.Min(s.Samples.Length, 4 * rate);
            File.WriteAllBytes(Path.Combine(plotDir, s.Definition.Name + ".start.png"), Spectrogram.Render(s.Samples[..span], rate));
            // Halving the length keeps the two slices from overlapping in a short loop: 1.5 s of
            // sound gives 0.75 s each side.
            int half = Math.Min(s.Samples.Length / 2, rate);
            // The end goes before the start, which puts the join in the middle of the picture.
            short[] join = [.. s.Samples[^half..], .. s.Samples[..half]];
            File.WriteAllBytes(Path.Combine(plotDir, s.Definition.Name + ".join.png"), Spectrogram.Render(join, rate));
        }
    }
}
if (report)
{
    foreach (GeneratedSound s in sounds)
    {
        Console.WriteLine(Generator.ReportLine(s));
    }
    foreach (Leapwood.SoundGen.Music.Song song in Songs.All.Where(song => definitions.Any(d => d.Name == song.Name)))
    {
        Console.WriteLine(Generator.BalanceLine(song));
    }
}
return 0;
