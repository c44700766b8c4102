/*
 * Guards the sound catalog and the sound files committed to the repository. The theories run once
 * per catalog name: they decode the committed WAV and check its header against the definition,
 * compare it byte for byte with a fresh render, and measure level, offset and edges on the
 * rendered samples. A change that alters any sample therefore needs the committed files and their
 * README regenerated in the same change.
 */
using System.Buffers.Binary;
using Leapwood.SoundGen.Audio;
using Leapwood.SoundGen.Catalog;

namespace Leapwood.SoundGen.Tests;

public class GeneratedSoundTests
{
    /// <summary>
    /// Passing names instead of sounds lets a failing case show which sound broke.
    /// </summary>
    public static TheoryData<string> AllNames => Rendered.Names(_ => true);

    public static TheoryData<string> OneShots => Rendered.Names(d => !d.Loops);

    [Fact]
    public void The_catalog_has_every_sound_the_game_plays_with_its_exact_name()
    {
        string[] played =
        [
            "Theme", "BossTheme", "DragonGrowl", "DragonRoar", "FirstJump", "SecondJump", "PlayerDeath", "GameOver",
            "Coin", "Star", "LevelComplete", "LeafMeleeSlash", "LeafMeleeDeath", "Archer", "Arrow", "DasherSpawn",
            "DasherExplosion", "secretFound", "BuySkin", "SelectSkin", "MenuTheme", "EndTheme", "RocketLaunch",
            "Explosion", "WaterSplash", "DragonBite", "LavaBubble", "UIClick", "UIBack",
        ];
        // Both sides are sorted, so catalog order is free, but a missing, extra, repeated or
        // differently cased name fails. Ordinal comparison keeps the case of "secretFound"
        // significant.
        Assert.Equal(played.Order(StringComparer.Ordinal), SoundCatalog.All.Select(d => d.Name).Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Committed_file_has_a_valid_header_and_the_defined_rate_and_length(string name)
    {
        SoundDefinition definition = SoundCatalog.Named(name);
        byte[] bytes = Rendered.Committed(definition.FileName);

        Wav.Clip clip = Wav.Decode(bytes); // checks the RIFF, fmt and data sizes against the file

        Assert.Equal(1, clip.Channels);
        Assert.Equal(16, clip.BitsPerSample);
        Assert.Equal(definition.SampleRate, clip.SampleRate);
        Assert.Equal(definition.SampleCount, clip.Samples.Length);
        // The RIFF size at offset 4 leaves out the 4-byte tag and the size field itself, hence the
        // 8.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        // Offset 40 holds the data size when the header has no extra chunks, so bytes trailing the
        // samples would fail here.
        Assert.Equal(bytes.Length - Wav.HeaderSize, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));

        (double min, double max, int[] rates) = definition.Kind switch
        {
            SoundKind.Effect => (0.05, 1.5, new[] { 44100 }),
            SoundKind.Jingle => (1.5, 3.0, new[] { 44100 }),
            SoundKind.Music => (16.0, 40.0, new[] { 22050, 44100 }),
            _ => (1.0, 10.0, new[] { 44100 }),
        };
        // Both ends are inclusive, so 1.5 s is allowed for an effect and for a jingle. Kinds
        // without an arm of their own get 1 to 10 s, and only music may use 22050 Hz.
        Assert.InRange(clip.Seconds, min, max);
        Assert.Contains(clip.SampleRate, rates);
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Regenerating_gives_the_committed_file_byte_for_byte(string name)
    {
        GeneratedSound sound = Rendered.Get(name);
        Assert.Equal(Rendered.Committed(sound.Definition.FileName), sound.Wav);
        // and again in the same run: no state carries over from one render to the next
        Assert.Equal(sound.Wav, Generator.Generate(sound.Definition).Wav);
    }

    [Fact]
    public void Committed_readme_matches_the_generated_files()
    {
        string committed = File.ReadAllText(Path.Combine(Rendered.SoundsFolder, "README.md"));
        // An exact text comparison, in which line endings count too.
        Assert.Equal(Generator.Readme(Rendered.All), committed);
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Sound_is_audible_and_never_clips(string name)
    {
        GeneratedSound sound = Rendered.Get(name);
        Levels levels = Analysis.Measure(sound.Samples, sound.Definition.SampleRate);

        // In linear terms the peak must lie between about 0.25 (-12 dB) and 0.89 (-1 dB) of full
        // scale.
        Assert.True(levels.PeakDb < -1.0, $"peak {levels.PeakDb:0.0} dBFS");
        Assert.Equal(0, levels.FullScaleSamples);
        Assert.True(levels.PeakDb > -12.0, $"peak only {levels.PeakDb:0.0} dBFS");
        Assert.True(levels.ActiveRmsDb > -30.0, $"while sounding only {levels.ActiveRmsDb:0.0} dBFS RMS");
        // Looser than the limit while sounding, because silence pulls the overall figure down: a
        // sound that fills a quarter of its length loses about 6 dB.
        Assert.True(levels.RmsDb > -36.0, $"overall only {levels.RmsDb:0.0} dBFS RMS");
        Assert.True(Math.Abs(levels.Dc) < 0.005, $"offset {levels.Dc:0.0000}");
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void One_shot_fades_in_from_silence_and_out_to_silence(string name)
    {
        GeneratedSound sound = Rendered.Get(name);
        double[] x = Analysis.ToDoubles(sound.Samples);
        double peak = x.Max(Math.Abs);
        // At 44100 Hz this is 22 samples.
        int edge = sound.Definition.SampleRate / 2000; // half a millisecond

        Assert.Equal(0.0, x[0]);
        Assert.True(Math.Abs(x[^1]) < 0.001, $"ends at {x[^1]:0.0000}");
        double head = x.Take(edge).Max(Math.Abs), tail = x.TakeLast(edge).Max(Math.Abs);
        // Measured against the sound's own peak, so quiet and loud sounds are held to the same
        // shape. The start may reach 30 % for a sharp attack; the end only 10 %, because a cut-off
        // clicks.
        Assert.True(head < 0.3 * peak, $"jumps in: {head:0.000} in the first half millisecond (peak {peak:0.000})");
        Assert.True(tail < 0.1 * peak, $"cuts off: {tail:0.000} in the last half millisecond (peak {peak:0.000})");
    }
}
