namespace Leapwood.SoundGen.Audio;

/// <summary>Level figures of a clip, as fractions of full scale and in dBFS.</summary>
public sealed record Levels(double Peak, double Rms, double ActiveRms, double Dc, int FullScaleSamples, double FirstSample, double LastSample)
{
    public double PeakDb => Analysis.ToDb(Peak);

    public double RmsDb => Analysis.ToDb(Rms);

    /// <summary>RMS over the 10 ms blocks that hold any sound: how loud the sound is while it sounds.</summary>
    public double ActiveRmsDb => Analysis.ToDb(ActiveRms);
}

/// <summary>How a loop's end meets its start.</summary>
/// <param name="WrapStep">Jump from the last sample to the first.</param>
/// <param name="TypicalStep">The 99.9th percentile of sample-to-sample jumps inside the loop.</param>
/// <param name="DcJump">Difference of the mean level over the last and the first 50 ms.</param>
/// <param name="HighFrequencyRatio">Energy of the sample-to-sample changes in a short window across the join, over that of the windows on either side: a click shows as a burst of high frequencies.</param>
/// <param name="SpectralJumpDb">Mean band-level difference between the spectrum just before and just after the join.</param>
/// <param name="TypicalSpectralJumpDb">The same figure at points spread through the loop, the largest of them: what the music's own changes give.</param>
public sealed record JoinReport(double WrapStep, double TypicalStep, double DcJump, double HighFrequencyRatio, double SpectralJumpDb, double TypicalSpectralJumpDb);

public static class Analysis
{
    public static double ToDb(double level) => level <= 0 ? double.NegativeInfinity : 20.0 * Math.Log10(level);

    public static double[] ToDoubles(short[] samples)
    {
        var x = new double[samples.Length];
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = samples[i] / 32768.0;
        }
        return x;
    }

    public static Levels Measure(short[] samples, int sampleRate)
    {
        double[] x = ToDoubles(samples);
        double peak = 0, sum = 0, sumSq = 0;
        int full = 0;
        foreach (double v in x)
        {
            peak = Math.Max(peak, Math.Abs(v));
            sum += v;
            sumSq += v * v;
            if (Math.Abs(v) >= 32767.0 / 32768.0)
            {
                full++;
            }
        }
        int n = Math.Max(1, x.Length);
        int block = Math.Max(1, sampleRate / 100);
        double activeSq = 0;
        int activeCount = 0;
        for (int start = 0; start < x.Length; start += block)
        {
            int end = Math.Min(x.Length, start + block);
            double blockSq = 0;
            for (int i = start; i < end; i++)
            {
                blockSq += x[i] * x[i];
            }
            if (Math.Sqrt(blockSq / (end - start)) > 0.001) // above -60 dBFS
            {
                activeSq += blockSq;
                activeCount += end - start;
            }
        }
        return new Levels(peak, Math.Sqrt(sumSq / n), activeCount == 0 ? 0 : Math.Sqrt(activeSq / activeCount), sum / n, full,
            x.Length > 0 ? x[0] : 0, x.Length > 0 ? x[^1] : 0);
    }

    public static JoinReport MeasureJoin(short[] samples, int sampleRate)
    {
        double[] x = ToDoubles(samples);
        int n = x.Length;
        double At(long i) => x[(int)(((i % n) + n) % n)];

        var steps = new double[n - 1];
        for (int i = 0; i + 1 < n; i++)
        {
            steps[i] = Math.Abs(x[i + 1] - x[i]);
        }
        Array.Sort(steps);
        double typical = steps[(int)(0.999 * (steps.Length - 1))];
        double wrap = Math.Abs(x[0] - x[n - 1]);

        int dcWindow = Math.Min(n / 4, sampleRate / 20);
        double tail = 0, head = 0;
        for (int i = 0; i < dcWindow; i++)
        {
            tail += x[n - 1 - i];
            head += x[i];
        }
        double dcJump = Math.Abs(tail - head) / dcWindow;

        // high-frequency burst: energy of first differences, across the join against either side
        const int w = 128;
        double DiffEnergy(long from)
        {
            double e = 0;
            for (long i = from; i < from + w; i++)
            {
                double d = At(i + 1) - At(i);
                e += d * d;
            }
            return e / w;
        }
        double across = DiffEnergy(-w / 2 - 1);
        double before = DiffEnergy(-w / 2 - 1 - w);
        double after = DiffEnergy(w / 2 - 1);
        double floor = 1e-10;
        double hfRatio = (across + floor) / (Math.Max(before, after) + floor);

        double spectral = SpectralJump(At, 0);
        double typicalSpectral = 0;
        for (int k = 1; k < 16; k++)
        {
            typicalSpectral = Math.Max(typicalSpectral, SpectralJump(At, (long)n * k / 16));
        }
        return new JoinReport(wrap, typical, dcJump, hfRatio, spectral, typicalSpectral);
    }

    /// <summary>Mean difference in dB of 24 band levels, 1024 samples before <paramref name="at"/> against 1024 samples from it.</summary>
    private static double SpectralJump(Func<long, double> at, long position)
    {
        const int size = 1024;
        double[] before = BandLevels(at, position - size, size);
        double[] after = BandLevels(at, position, size);
        double total = 0;
        for (int b = 0; b < before.Length; b++)
        {
            total += Math.Abs(before[b] - after[b]);
        }
        return total / before.Length;
    }

    private static double[] BandLevels(Func<long, double> at, long from, int size)
    {
        var re = new double[size];
        var im = new double[size];
        for (int i = 0; i < size; i++)
        {
            double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (size - 1));
            re[i] = at(from + i) * hann;
        }
        Fft(re, im);
        const int bands = 24;
        var levels = new double[bands];
        int half = size / 2;
        for (int b = 0; b < bands; b++)
        {
            // log-spaced bands from bin 2 to the top
            int lo = (int)(2 * Math.Pow(half / 2.0, (double)b / bands));
            int hi = Math.Max(lo + 1, (int)(2 * Math.Pow(half / 2.0, (double)(b + 1) / bands)));
            double e = 0;
            for (int k = lo; k < hi && k < half; k++)
            {
                e += re[k] * re[k] + im[k] * im[k];
            }
            levels[b] = 10 * Math.Log10(e / (hi - lo) + 1e-12);
        }
        return levels;
    }

    /// <summary>In-place radix-2 FFT; the length must be a power of two.</summary>
    public static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
            {
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(angle * k), wi = Math.Sin(angle * k);
                    double ur = re[i + k], ui = im[i + k];
                    double vr = re[i + k + len / 2] * wr - im[i + k + len / 2] * wi;
                    double vi = re[i + k + len / 2] * wi + im[i + k + len / 2] * wr;
                    re[i + k] = ur + vr;
                    im[i + k] = ui + vi;
                    re[i + k + len / 2] = ur - vr;
                    im[i + k + len / 2] = ui - vi;
                }
            }
        }
    }
}
