namespace Leapwood.SoundGen.Dsp;

/// <summary>Last steps from a mixed buffer to 16-bit samples: offset removal, fades, level.</summary>
public static class Master
{
    public const double FadeInSeconds = 0.002;
    public const double FadeOutSeconds = 0.008;
    private const double DcCutoffHz = 15;

    /// <summary>For one-shot sounds: block DC, fade both ends so neither clicks, bring the peak to <paramref name="peakDb"/>.</summary>
    public static short[] FinishOneShot(double[] mix, int sampleRate, double peakDb)
    {
        var dc = new HighPassFilter();
        dc.SetCutoff(DcCutoffHz, sampleRate);
        for (int i = 0; i < mix.Length; i++)
        {
            mix[i] = dc.Process(mix[i]);
        }
        int fadeIn = Math.Min(mix.Length / 2, (int)Math.Round(FadeInSeconds * sampleRate));
        int fadeOut = Math.Min(mix.Length / 2, (int)Math.Round(FadeOutSeconds * sampleRate));
        for (int i = 0; i < fadeIn; i++)
        {
            mix[i] *= (double)i / fadeIn;
        }
        for (int i = 0; i < fadeOut; i++)
        {
            mix[mix.Length - 1 - i] *= (double)i / fadeOut;
        }
        return ToPcm16(Normalize(mix, peakDb));
    }

    /// <summary>
    /// For loops: the DC blocker runs round the loop twice and only the second lap is kept, so its
    /// state at the end flows into the start exactly as in endless playback; no fades.
    /// </summary>
    public static short[] FinishLoop(double[] loop, int sampleRate, double peakDb)
    {
        var dc = new HighPassFilter();
        dc.SetCutoff(DcCutoffHz, sampleRate);
        CircularFilter(loop, dc.Process);
        return ToPcm16(Normalize(loop, peakDb));
    }

    /// <summary>Runs a stateful filter round a loop twice, keeping the second lap.</summary>
    public static void CircularFilter(double[] loop, Func<double, double> process)
    {
        for (int i = 0; i < loop.Length; i++)
        {
            process(loop[i]);
        }
        for (int i = 0; i < loop.Length; i++)
        {
            loop[i] = process(loop[i]);
        }
    }

    public static double[] Normalize(double[] mix, double peakDb)
    {
        double peak = 0;
        foreach (double v in mix)
        {
            peak = Math.Max(peak, Math.Abs(v));
        }
        if (peak <= 0)
        {
            return mix;
        }
        double gain = DetMath.DbToGain(peakDb) / peak;
        for (int i = 0; i < mix.Length; i++)
        {
            mix[i] *= gain;
        }
        return mix;
    }

    public static short[] ToPcm16(double[] mix)
    {
        var pcm = new short[mix.Length];
        for (int i = 0; i < mix.Length; i++)
        {
            pcm[i] = (short)Math.Clamp(Math.Round(mix[i] * 32767.0), -32767, 32767);
        }
        return pcm;
    }
}
