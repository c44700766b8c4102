/*
 * Checks the synthesizer piece by piece: the deterministic maths, the waves, pitch movement,
 * filters, envelope and noise. Most tests render a single Tone through EffectRenderer and measure
 * the resulting samples with Analysis, while the maths and envelope tests call their functions
 * directly. Expected values come from the tone's parameters by formula, with tolerances that allow
 * for measuring over a window.
 */
using Leapwood.SoundGen.Audio;
using Leapwood.SoundGen.Dsp;
using Leapwood.SoundGen.Effects;

namespace Leapwood.SoundGen.Tests;

public class SynthTests
{
    private const int Rate = EffectRenderer.SampleRate;

    private static short[] Render(Tone tone) => EffectRenderer.Render(new Effect("test", [tone]));

    /// <summary>
    /// Lasts 0.52 s at one pitch; measurements from 0.1 s to 0.4 s stay clear of the attack and the
    /// decay.
    /// </summary>
    private static Tone Steady(Wave wave, double frequency) => new()
    {
        Wave = wave, Frequency = frequency, Attack = 0.01, Sustain = 0.5, Decay = 0.01,
    };

    [Fact]
    public void Deterministic_sine_and_powers_of_two_match_the_library_closely()
    {
        // The odd step keeps the samples from landing only on round values, and the range covers
        // about six sine cycles.
        for (double x = -20; x <= 20; x += 0.0137)
        {
            Assert.Equal(Math.Sin(x), DetMath.Sin(x), 1e-11);
            // The tolerance scales with the result, since the values run from 2^-10 to 2^10 and a
            // fixed one would be too strict at one end or meaningless at the other.
            Assert.Equal(Math.Pow(2, x / 2), DetMath.Exp2(x / 2), Math.Pow(2, x / 2) * 1e-13);
        }
        Assert.Equal(440.0, DetMath.NoteFrequency(69), 1e-9);
        // Note 60 lies nine semitones below 440 Hz: 440 * 2^(-9/12) is about 261.63.
        Assert.Equal(261.6255653, DetMath.NoteFrequency(60), 1e-6);
    }

    [Theory]
    [InlineData(Wave.Sine, 440)]
    [InlineData(Wave.Triangle, 330)]
    [InlineData(Wave.Square, 523.25)]
    [InlineData(Wave.Saw, 196)]
    public void Each_wave_sounds_at_its_pitch(Wave wave, double frequency)
    {
        short[] s = Render(Steady(wave, frequency));
        // Starts 0.1 s in, past the attack, and allows 0.5 %, or 2.2 Hz at 440 Hz.
        Assert.Equal(frequency, Analysis.DominantFrequency(s, Rate, Rate / 10), frequency * 0.005);
    }

    [Fact]
    public void Square_duty_sets_the_pulse_width()
    {
        short[] narrow = Render(Steady(Wave.Square, 200) with { Duty = 0.125 });
        short[] wide = Render(Steady(Wave.Square, 200));
        // a narrow pulse spends most of each cycle on one side: few samples above the centre
        Assert.InRange(ShareAbove(narrow, 0.1, 0.4), 0.08, 0.2);
        // Without a Duty the square should be high half the time; the 0.125 pulse above should be
        // high for about an eighth.
        Assert.InRange(ShareAbove(wide, 0.1, 0.4), 0.45, 0.55);
    }

    [Fact]
    public void Slide_and_delta_slide_move_the_pitch_by_octaves_per_second()
    {
        // one octave per second up: 300 Hz at the start, 600 Hz a second later
        short[] up = Render(new Tone { Wave = Wave.Sine, Frequency = 300, Slide = 1, Attack = 0.01, Sustain = 1.2, Decay = 0.01 });
        // A tenth of a second at one octave per second gives 300 * 2^0.1, about 321.5 Hz.
        Assert.Equal(300 * Math.Pow(2, 0.1), PitchAt(up, 0.1), 300 * 0.03);
        Assert.Equal(600, PitchAt(up, 1.0), 600 * 0.02);

        // slide 4 oct/s slowed by -8 oct/s²: the pitch peaks an octave up at 0.5 s and is back by 1 s
        short[] arc = Render(new Tone { Wave = Wave.Sine, Frequency = 300, Slide = 4, DeltaSlide = -8, Attack = 0.01, Sustain = 1.0, Decay = 0.01 });
        // The octaves gained are 4t - 4t²: 1 at 0.5 s and 0 at 1 s. The shorter window is needed
        // because the pitch moves too fast for 4096 samples to show one value.
        Assert.Equal(600, PitchAt(arc, 0.5, 1024), 600 * 0.02);
        Assert.Equal(300, PitchAt(arc, 1.0, 1024), 300 * 0.04);
    }

    [Fact]
    public void Arpeggio_jumps_the_pitch_at_its_time_and_repeat_starts_it_again()
    {
        var tone = new Tone { Wave = Wave.Sine, Frequency = 400, ArpeggioTime = 0.3, ArpeggioSemitones = 7, Attack = 0.01, Sustain = 1.0, Decay = 0.01 };
        short[] s = Render(tone);
        Assert.Equal(400, PitchAt(s, 0.15), tolerance: 4);
        // Seven semitones up from 400 Hz is about 599 Hz.
        Assert.Equal(400 * Math.Pow(2, 7 / 12.0), PitchAt(s, 0.55), tolerance: 5);

        short[] repeated = Render(tone with { RepeatTime = 0.6 });
        // The repeat at 0.6 s restarts the tone, so 0.75 s is only 0.15 s into the second round,
        // before its jump at 0.9 s.
        Assert.Equal(400, PitchAt(repeated, 0.75), tolerance: 4);
    }

    [Fact]
    public void Vibrato_swings_the_pitch_both_ways()
    {
        short[] s = Render(new Tone { Wave = Wave.Sine, Frequency = 500, VibratoDepth = 2, VibratoRate = 2, Attack = 0.01, Sustain = 1.0, Decay = 0.01 });
        // at 2 Hz the pitch is highest at 0.125 s and lowest at 0.375 s
        Assert.True(PitchAt(s, 0.125, 1024) > 500 * Math.Pow(2, 1.5 / 12), "no rise");
        // The depth is 2 semitones but 1.5 is enough, because the window averages over a moving
        // pitch: above about 545 Hz at the top and below about 459 Hz at the bottom.
        Assert.True(PitchAt(s, 0.375, 1024) < 500 * Math.Pow(2, -1.5 / 12), "no fall");
    }

    [Fact]
    public void Filters_take_away_the_side_they_cut_and_sweeps_move_them()
    {
        Tone noise = new() { Wave = Wave.Noise, Frequency = 20000, Attack = 0.01, Sustain = 0.6, Decay = 0.01 };
        // The three centroids are taken from the same place, a quarter second in, so the filter is
        // the only difference between them.
        double open = Analysis.SpectralCentroid(Render(noise), Rate, Rate / 4);
        double lowPassed = Analysis.SpectralCentroid(Render(noise with { LowPass = 800 }), Rate, Rate / 4);
        double highPassed = Analysis.SpectralCentroid(Render(noise with { HighPass = 8000 }), Rate, Rate / 4);
        Assert.True(lowPassed < open / 3, $"low-pass left the centre at {lowPassed:0} Hz (open {open:0} Hz)");
        Assert.True(highPassed > open * 1.2, $"high-pass left the centre at {highPassed:0} Hz (open {open:0} Hz)");

        short[] swept = Render(noise with { LowPass = 400, LowPassSweep = 3 });
        // Compares just after the 0.01 s attack with half a second later in the same sound.
        Assert.True(Analysis.SpectralCentroid(swept, Rate, (int)(0.5 * Rate)) > 2 * Analysis.SpectralCentroid(swept, Rate, (int)(0.02 * Rate)), "the sweep did not open the filter");
    }

    [Fact]
    public void Envelope_rises_to_the_punch_settles_and_decays_to_silence()
    {
        // The attack climbs to 1 + Punch = 1.5 at 0.1 s, so 0.05 s gives 0.75. The sustain falls
        // from 1.5 to 1 by 0.3 s, passing 1.25 at 0.2 s. The decay reaches 0 at 0.5 s, passing 0.5
        // at 0.4 s, and a DecayCurve of 2 squares that to 0.25.
        var tone = new Tone { Attack = 0.1, Sustain = 0.2, Punch = 0.5, Decay = 0.2 };
        Assert.Equal(0.0, ToneRenderer.Envelope(tone, 0));
        Assert.Equal(0.75, ToneRenderer.Envelope(tone, 0.05), 1e-12);
        Assert.Equal(1.5, ToneRenderer.Envelope(tone, 0.1), 1e-12);
        Assert.Equal(1.25, ToneRenderer.Envelope(tone, 0.2), 1e-12);
        Assert.Equal(0.5, ToneRenderer.Envelope(tone, 0.4), 1e-9);
        Assert.Equal(0.25, ToneRenderer.Envelope(tone with { DecayCurve = 2 }, 0.4), 1e-9);
        Assert.Equal(0.0, ToneRenderer.Envelope(tone, 0.5));
    }

    [Fact]
    public void Noise_repeats_for_the_same_seed_and_differs_for_another()
    {
        var tone = new Tone { Wave = Wave.Noise, Frequency = 5000, Attack = 0.01, Sustain = 0.1, Decay = 0.01 };
        // Two separate renders, so the noise generator must start afresh from its seed in each.
        Assert.Equal(Render(tone), Render(tone));
        Assert.NotEqual(Render(tone), Render(tone with { Seed = 1 }));
    }

    /// <summary>
    /// The window is centred on the moment, so seconds * Rate must be at least size / 2; the
    /// measured moments are chosen to leave that room.
    /// </summary>
    private static double PitchAt(short[] s, double seconds, int size = 4096) =>
        Analysis.DominantFrequency(s, Rate, (int)(seconds * Rate) - size / 2, size);

    /// <summary>
    /// Counts samples strictly above zero, so silence counts as not above. The range must lie
    /// inside the sound and must not be empty.
    /// </summary>
    private static double ShareAbove(short[] s, double fromSeconds, double toSeconds)
    {
        int from = (int)(fromSeconds * Rate), to = (int)(toSeconds * Rate), above = 0;
        for (int i = from; i < to; i++)
        {
            if (s[i] > 0)
            {
                above++;
            }
        }
        return (double)above / (to - from);
    }
}
