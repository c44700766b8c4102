/*
 * Checks that looping sounds join end to start without a click, and that the song renderer wraps
 * ringing notes and echoes round to the start. Two tests feed the join check deliberately broken
 * tones, to prove that it can fail before its verdict on the real loops is relied on. The renderer
 * tests use a 16-step song from Tiny and measure the loudness of chosen steps with Rms, using
 * StepSample to turn steps into sample positions.
 */
using Leapwood.SoundGen.Audio;
using Leapwood.SoundGen.Dsp;
using Leapwood.SoundGen.Effects;
using Leapwood.SoundGen.Music;

namespace Leapwood.SoundGen.Tests;

public class LoopTests
{
    public static TheoryData<string> Loops => Rendered.Names(d => d.Loops);

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loop_runs_from_its_last_sample_into_its_first_without_a_seam(string name)
    {
        GeneratedSound sound = Rendered.Get(name);
        JoinReport join = Analysis.MeasureJoin(sound.Samples, sound.Definition.SampleRate);

        // The step from last to first sample is judged against steps inside the same loop, so a
        // bright loop may have a larger one than a soft loop.
        Assert.True(join.WrapStep <= join.TypicalStep, $"wrap step {join.WrapStep:0.0000} beyond the loop's own {join.TypicalStep:0.0000}");
        Assert.True(join.DcJump <= JoinReport.MaxDcJump, $"mean level jumps by {join.DcJump:0.0000}");
        Assert.True(join.HighFrequencyRatio <= JoinReport.MaxHighFrequencyRatio, $"high-frequency burst x{join.HighFrequencyRatio:0.00}");
        Assert.True(join.SpectralExcessDb <= join.TypicalSpectralExcessDb + JoinReport.SpectralMarginDb,
            $"spectral excess {join.SpectralExcessDb:0.00} dB against {join.TypicalSpectralExcessDb:0.00} dB inside");
        // Comes last so that a failure is first reported by the single measure that caused it.
        Assert.True(join.Seamless);
    }

    [Fact]
    public void Join_check_catches_a_tone_cut_off_mid_cycle()
    {
        const int rate = 22050;
        // 440 Hz for a second and a quarter cycle: the end stops at the crest, the start begins at zero
        int cut = rate + (int)Math.Round(rate / 440.0 / 4);
        // A quarter cycle is 22050 / 440 / 4, about 12.5 samples, so cut is 22063. The first
        // second holds 440 whole cycles, which leaves the end near 16000 while sample 0 is 0.
        short[] broken = Tone(cut, rate, 440);
        // the same tone over a whole number of cycles (441 at 441 Hz) joins cleanly
        short[] whole = Tone(rate, rate, 441);

        Assert.False(Analysis.MeasureJoin(broken, rate).Seamless);
        Assert.True(Analysis.MeasureJoin(whole, rate).Seamless);
    }

    [Fact]
    public void Join_check_catches_a_step_in_level_at_the_join()
    {
        const int rate = 22050;
        short[] drift = Tone(rate, rate, 441);
        for (int i = 0; i < drift.Length; i++)
        {
            // Halving the tone to 8000 leaves room for the rise of up to 12000: the sum stays
            // below 20000 and fits a short.
            drift[i] = (short)(drift[i] / 2 + 12000.0 * i / drift.Length); // a slow rise that falls back at the join
        }
        JoinReport join = Analysis.MeasureJoin(drift, rate);
        Assert.False(join.Seamless);
        // Confirms that the check failed because of the level and not for some other reason; the
        // 441 Hz tone underneath joins cleanly by itself.
        Assert.True(join.DcJump > JoinReport.MaxDcJump);
    }

    /// <summary>
    /// Joins cleanly only if frequency * length / rate is a whole number; at 441 Hz and 22050 Hz a
    /// cycle is exactly 50 samples.
    /// </summary>
    private static short[] Tone(int length, int rate, double frequency)
    {
        var samples = new short[length];
        for (int i = 0; i < length; i++)
        {
            samples[i] = (short)Math.Round(16000 * Math.Sin(2 * Math.PI * frequency * i / rate));
        }
        return samples;
    }

    /// <summary>
    /// One voice playing one pattern once. The 0.3 s decay is what carries a late note past the
    /// end, and the 0.4 s tail is repeated as a number in the jingle test, so change the two
    /// together.
    /// </summary>
    private static Song Tiny(string lead, bool loops = true, Echo? echo = null) => new("Tiny", 120,
        [new MelodicVoice("lead", new Tone { Wave = Wave.Triangle, Attack = 0.005, Decay = 0.3 }) { EchoSend = 1 }],
        [new Pattern("p", ("lead", lead))],
        ["p"])
    {
        Loops = loops,
        StepsPerBar = 0,
        TailSeconds = 0.4,
        Echo = echo,
    };

    [Fact]
    public void A_note_ringing_past_the_end_of_a_loop_is_heard_at_its_start()
    {
        // the only notes are at the end; the start is a rest, so anything there is the wrapped ring-out
        Song song = Tiny(". . . . . . . . . . . . . . G4 -");
        double[] mix = SongRenderer.Mix(song);
        // Step 0 is a rest in this track, so the samples before step 1 hold only what wrapped
        // round.
        int firstStep = (int)song.StepSample(1);

        double head = Rms(mix, 0, firstStep);
        Assert.True(head > 0.05, $"start of the loop is silent (rms {head:0.0000})");
        Assert.True(Analysis.MeasureJoin(SongRenderer.Render(song), song.SampleRate).Seamless);
    }

    [Fact]
    public void Echo_repeats_that_run_past_the_end_of_a_loop_come_back_at_its_start()
    {
        // one note at the start, a repeat every 4 of the 16 steps: the 4th repeat lands on the start again
        Song dry = Tiny("C4 . . . . . . . . . . . . . . .");
        // The repeats fall on steps 4, 8, 12 and 16, and step 16 of a 16-step loop is step 0.
        Song wet = dry with { Echo = new Echo(4, 0.5, 0.7) };
        double[] a = SongRenderer.Mix(dry);
        double[] b = SongRenderer.Mix(wet);

        int from = (int)dry.StepSample(12), to = (int)dry.StepSample(16);
        Assert.True(Rms(a, from, to) < 1e-9, "the dry note should have died away before the end");
        Assert.True(Rms(b, from, to) > 0.02, "no echo near the end");
        int firstStep = (int)dry.StepSample(1);
        // The dry note sounds here in both mixes, so the echo has to show as at least 5 % more
        // level, not merely as sound.
        Assert.True(Rms(b, 0, firstStep) > 1.05 * Rms(a, 0, firstStep), "the last repeat does not wrap round to the start");
    }

    [Fact]
    public void A_jingle_plays_once_and_rings_out_into_its_tail()
    {
        Song song = Tiny(". . . . . . . . . . . . . . G4 -", loops: false);
        double[] mix = SongRenderer.Mix(song);
        // The length is the 16 steps plus the 0.4 s tail; a loop would have no room for a tail.
        Assert.Equal(song.StepSample(16) + (long)Math.Round(0.4 * song.SampleRate), mix.Length);
        Assert.Equal(0.0, Rms(mix, 0, (int)song.StepSample(1))); // nothing wraps onto the start
        Assert.True(Rms(mix, (int)song.StepSample(16), mix.Length) > 0.01, "the last note should ring into the tail");
    }

    /// <summary>
    /// Root mean square over from up to but not including to. The Max(1, ...) makes an empty range
    /// give 0 instead of dividing by zero.
    /// </summary>
    private static double Rms(double[] x, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++)
        {
            sum += x[i] * x[i];
        }
        return Math.Sqrt(sum / Math.Max(1, to - from));
    }
}
