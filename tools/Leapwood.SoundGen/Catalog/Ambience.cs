using Leapwood.SoundGen.Dsp;
using Leapwood.SoundGen.Effects;

namespace Leapwood.SoundGen.Catalog;

/// <summary>Sounds that loop under a scene rather than play once.</summary>
public static class Ambience
{
    public const int LavaSampleRate = 44100;
    public const double LavaSeconds = 4.0;
    public const int LavaSamples = (int)(LavaSeconds * LavaSampleRate);

    /// <summary>
    /// Thick lava: a dark rumble that swells and settles once per loop, with seeded bubbles
    /// bursting at uneven times. Bubbles near the end wrap round onto the start, and the rumble's
    /// filter runs round the loop twice, so it repeats without a seam.
    /// </summary>
    public static short[] RenderLavaBubble()
    {
        var loop = new double[LavaSamples];
        var rng = new Rng("LavaBubble");

        // rumble: slow noise through a low resonant filter, breathing with the loop
        var rumble = new double[LavaSamples];
        double held = 0;
        for (int i = 0; i < rumble.Length; i++)
        {
            if (i % 40 == 0)
            {
                held = rng.NextSigned();
            }
            rumble[i] = held;
        }
        var low = new LowPassFilter();
        low.SetCutoff(180, 0.4, LavaSampleRate);
        Master.CircularFilter(rumble, low.Process);
        for (int i = 0; i < loop.Length; i++)
        {
            double swell = 0.75 + 0.25 * DetMath.SinCycles(2.0 * i / LavaSamples);
            loop[i] += rumble[i] * 0.7 * swell;
        }

        // bubbles: thick blorps (low, slow rising) and a few small quick ones
        double t = rng.Range(0.05, 0.2);
        int bubble = 0;
        while (t < LavaSeconds)
        {
            bool big = rng.NextDouble() < 0.45;
            double frequency = big ? rng.Range(90, 170) : rng.Range(220, 420);
            var tone = new Tone
            {
                Wave = Wave.Sine,
                Frequency = frequency,
                Slide = big ? 3.5 : 7,
                DeltaSlide = big ? -6 : -25,
                Attack = 0.004,
                Sustain = big ? 0.05 : 0.02,
                Decay = big ? 0.16 : 0.07,
                DecayCurve = 2,
                Volume = big ? rng.Range(0.7, 1.0) : rng.Range(0.25, 0.45),
            };
            ToneRenderer.AddIntoLoop(loop, (long)Math.Round(t * LavaSampleRate), tone, LavaSampleRate, Rng.Hash($"LavaBubble/{bubble}"));
            // a tiny pop as the skin breaks
            var pop = new Tone
            {
                Wave = Wave.Noise,
                Frequency = 1800,
                Attack = 0.001,
                Sustain = 0.004,
                Decay = 0.02,
                DecayCurve = 2,
                LowPass = 2500,
                Volume = big ? 0.25 : 0.12,
            };
            double popAt = t + tone.Attack + tone.Sustain + tone.Decay * 0.4;
            ToneRenderer.AddIntoLoop(loop, (long)Math.Round(popAt * LavaSampleRate), pop, LavaSampleRate, Rng.Hash($"LavaBubble/pop/{bubble}"));
            t += rng.Range(0.12, 0.45);
            bubble++;
        }

        return Master.FinishLoop(loop, LavaSampleRate, -4);
    }
}
