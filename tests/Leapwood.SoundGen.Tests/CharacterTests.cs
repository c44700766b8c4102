/*
 * Checks the character of the rendered sounds by measurement rather than by ear. The tests take
 * finished samples from Rendered, hand them to Analysis for pitch, spectral centroid or colour,
 * and compare the results as ratios or wide bands, so small tuning changes pass. Pitch and
 * Brightness are the shared helpers; nothing here renders or changes a sound.
 */
using Leapwood.SoundGen.Audio;

namespace Leapwood.SoundGen.Tests;

/// <summary>The sounds do what their names promise.</summary>
public class CharacterTests
{
    /// <summary>
    /// Centres the window on the given moment, so it starts size / 2 samples earlier. The moment
    /// must leave that room: at 44100 Hz, 0.02 s is sample 882, which gives a start of 370 for size
    /// 1024 but -142 for 2048.
    /// </summary>
    private static double Pitch(string name, double seconds, int size = 2048)
    {
        GeneratedSound s = Rendered.Get(name);
        int rate = s.Definition.SampleRate;
        return Analysis.DominantFrequency(s.Samples, rate, (int)(seconds * rate) - size / 2, size);
    }

    private static double Brightness(string name)
    {
        GeneratedSound s = Rendered.Get(name);
        return Analysis.SpectralCentroid(s.Samples, s.Definition.SampleRate, 0, 8192);
    }

    [Fact]
    public void Coin_is_two_notes_the_second_a_fourth_higher()
    {
        double first = Pitch("Coin", 0.03);
        double second = Pitch("Coin", 0.15);
        Assert.Equal(987.77, first, tolerance: 15);
        // Five semitones is a ratio of 2^(5/12), about 1.335, so a coin tuned up or down as a
        // whole keeps this check.
        Assert.Equal(Math.Pow(2, 5 / 12.0), second / first, tolerance: 0.02);
    }

    [Fact]
    public void The_second_jump_is_higher_and_brighter_than_the_first()
    {
        Assert.True(Pitch("SecondJump", 0.05, 1024) > 1.5 * Pitch("FirstJump", 0.05, 1024));
        Assert.True(Brightness("SecondJump") > Brightness("FirstJump"));
    }

    [Theory]
    [InlineData("FirstJump", 0.02, 0.12, true)]
    [InlineData("SecondJump", 0.02, 0.1, true)]
    [InlineData("Star", 0.02, 0.23, true)]
    [InlineData("PlayerDeath", 0.12, 0.5, false)]
    [InlineData("DragonRoar", 0.2, 1.0, false)]
    public void Pitch_moves_the_way_the_sound_means(string name, double early, double late, bool rises)
    {
        double a = Pitch(name, early, 1024), b = Pitch(name, late, 1024);
        // The 10 % margin, about 1.7 semitones, makes a steady pitch fail in both directions.
        Assert.True(rises ? b > a * 1.1 : b < a / 1.1, $"{name}: {a:0} Hz then {b:0} Hz");
    }

    [Fact]
    public void No_two_effects_are_alike_in_length_brightness_and_noisiness()
    {
        var effects = Rendered.All.Where(s => s.Definition.Kind == Catalog.SoundKind.Effect)
            .Select(s => (s.Definition.Name, s.Definition.Seconds, Colour: Analysis.Colour(s.Samples, s.Definition.SampleRate)))
            .ToList();
        for (int i = 0; i < effects.Count; i++)
        {
            // Starting at i + 1 compares a pair once and never an effect with itself.
            for (int j = i + 1; j < effects.Count; j++)
            {
                var a = effects[i];
                var b = effects[j];
                // The margin is relative to the longer sound: 0.50 s against 0.46 s counts as
                // alike, 0.50 s against 0.44 s does not. Flatness below uses an absolute margin
                // instead.
                bool length = Math.Abs(a.Seconds - b.Seconds) > 0.1 * Math.Max(a.Seconds, b.Seconds);
                bool brightness = Math.Abs(a.Colour.Centroid - b.Colour.Centroid) > 0.1 * Math.Max(a.Colour.Centroid, b.Colour.Centroid);
                bool noisiness = Math.Abs(a.Colour.Flatness - b.Colour.Flatness) > 0.05;
                Assert.True(length || brightness || noisiness,
                    $"{a.Name} and {b.Name} are alike: {a.Seconds:0.00} s / {b.Seconds:0.00} s, {a.Colour.Centroid:0} Hz / {b.Colour.Centroid:0} Hz, flatness {a.Colour.Flatness:0.00} / {b.Colour.Flatness:0.00}");
            }
        }
    }
}
