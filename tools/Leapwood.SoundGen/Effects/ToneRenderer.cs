/*
 * Synthesises one voice and mixes it into a caller's buffer. AddInto and AddIntoLoop fill a
 * scratch buffer through Render, then add it, dropping or wrapping what passes the end. In Render
 * each sample goes from pitch to oscillator, low-pass, high-pass and envelope. Oscillator and
 * filters carry state, so samples must be made in order from the start.
 */
using Leapwood.SoundGen.Dsp;

namespace Leapwood.SoundGen.Effects;

public static class ToneRenderer
{
    /// <summary>Adds <paramref name="tone"/> into <paramref name="target"/> starting at sample <paramref name="offset"/>; samples past the end are dropped.</summary>
    public static void AddInto(double[] target, int offset, Tone tone, int sampleRate, ulong seed, double gain = 1.0)
    {
        int length = (int)Math.Round(tone.Length * sampleRate);
        var buffer = new double[length];
        Render(tone, sampleRate, seed, buffer);
        for (int i = 0; i < length && offset + i < target.Length; i++)
        {
            if (offset + i >= 0)
            {
                target[offset + i] += buffer[i] * gain;
            }
        }
    }

    /// <summary>Adds <paramref name="tone"/> into a looping buffer: whatever runs past its end wraps round to its start.</summary>
    public static void AddIntoLoop(double[] loop, long offset, Tone tone, int sampleRate, ulong seed, double gain = 1.0)
    {
        int length = (int)Math.Round(tone.Length * sampleRate);
        var buffer = new double[length];
        Render(tone, sampleRate, seed, buffer);
        long n = loop.Length;
        // % keeps the sign of its left side, so n is added before a second %: offset -3 with n =
        // 10 gives -3, then 7. The loop must not be empty, or this divides by zero.
        long start = ((offset % n) + n) % n;
        for (int i = 0; i < length; i++)
        {
            loop[(start + i) % n] += buffer[i] * gain;
        }
    }

    /// <summary>Renders the tone from its own start (its delay is the caller's business) into <paramref name="output"/>.</summary>
    public static void Render(Tone tone, int sampleRate, ulong seed, double[] output)
    {
        var osc = new Oscillator(new Rng(seed));
        var lowPass = new LowPassFilter();
        var highPass = new HighPassFilter();
        bool useLowPass = tone.LowPass > 0;
        bool useHighPass = tone.HighPass > 0;
        if (useLowPass)
        {
            lowPass.SetCutoff(tone.LowPass, tone.Resonance, sampleRate);
        }
        if (useHighPass)
        {
            highPass.SetCutoff(tone.HighPass, sampleRate);
        }

        double jump = tone.ArpeggioTime > 0 ? DetMath.Exp2(tone.ArpeggioSemitones / 12.0) : 1.0;
        double maxFrequency = 0.45 * sampleRate;
        for (int i = 0; i < output.Length; i++)
        {
            double time = (double)i / sampleRate;
            // Folds time into the current repeat: with RepeatTime 0.1, 0.25 s becomes 0.05 s.
            // Slide and jump follow this; vibrato, duty, filter sweeps and envelope stay on
            // unbroken time.
            double pitchTime = tone.RepeatTime > 0 ? time - tone.RepeatTime * Math.Floor(time / tone.RepeatTime) : time;

            // Integral of a slide rate that itself changes: Slide -2 and DeltaSlide 4 give -1 +
            // 0.5 = -0.5 octaves at 0.5 s, taking 440 Hz to about 311 Hz.
            double octaves = tone.Slide * pitchTime + 0.5 * tone.DeltaSlide * pitchTime * pitchTime;
            if (tone.VibratoDepth != 0)
            {
                octaves += tone.VibratoDepth / 12.0 * DetMath.SinCycles(tone.VibratoRate * time);
            }
            double frequency = tone.Frequency * DetMath.Exp2(octaves);
            if (tone.ArpeggioTime > 0 && pitchTime >= tone.ArpeggioTime)
            {
                frequency *= jump;
            }
            // Comes last so that vibrato and jump are bounded too. The top stays under half the
            // sample rate; MinFrequency must not exceed it, since Math.Clamp throws when min is
            // above max.
            frequency = Math.Clamp(frequency, tone.MinFrequency, maxFrequency);

            double duty = Math.Clamp(tone.Duty + tone.DutySweep * time, 0.05, 0.95);
            double sample = osc.Next(tone.Wave, frequency, duty, sampleRate);

            if (useLowPass)
            {
                if (tone.LowPassSweep != 0)
                {
                    lowPass.SetCutoff(tone.LowPass * DetMath.Exp2(tone.LowPassSweep * time), tone.Resonance, sampleRate);
                }
                sample = lowPass.Process(sample);
            }
            if (useHighPass)
            {
                if (tone.HighPassSweep != 0)
                {
                    highPass.SetCutoff(tone.HighPass * DetMath.Exp2(tone.HighPassSweep * time), sampleRate);
                }
                sample = highPass.Process(sample);
            }

            output[i] = sample * Envelope(tone, time) * tone.Volume;
        }
    }

    /// <summary>Attack rises to the punch level, the sustain settles from it to full, the decay falls to silence.</summary>
    public static double Envelope(Tone tone, double time)
    {
        // A stage of zero length fails its own test below, so its division by zero is never
        // reached.
        double peak = 1.0 + tone.Punch;
        if (time < tone.Attack)
        {
            return peak * time / tone.Attack;
        }
        time -= tone.Attack;
        if (time < tone.Sustain)
        {
            // With Punch 0.5 and Sustain 0.1, 0.05 s in gives 1.5 - 0.25 = 1.25; the end
            // approaches 1, where the decay starts.
            return peak - tone.Punch * time / tone.Sustain;
        }
        time -= tone.Sustain;
        if (time < tone.Decay)
        {
            double left = 1.0 - time / tone.Decay;
            double level = left;
            // Raises left to the power DecayCurve: halfway through, curve 1 gives 0.5 and curve 2
            // gives 0.25. Values below 1 act as 1.
            for (int k = 1; k < tone.DecayCurve; k++)
            {
                level *= left;
            }
            return level;
        }
        return 0.0;
    }
}
