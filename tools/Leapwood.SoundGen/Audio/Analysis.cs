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
/// <param name="SpectralExcessDb">Energy that the spectrum across the join holds beyond both sides (mean dB over bands): the tone colour should flow from one side to the other.</param>
/// <param name="TypicalSpectralExcessDb">The same figure at 63 points spread through the loop, the largest of them: what the music's own changes give.</param>
public sealed record JoinReport(double WrapStep, double TypicalStep, double DcJump, double HighFrequencyRatio, double SpectralExcessDb, double TypicalSpectralExcessDb)
{
    /// <summary>Largest jump from the last sample to the first that still counts as smooth, in full scale.</summary>
    public const double MaxWrapStep = 0.1;

    /// <summary>Largest difference of the mean level on the two sides of the join.</summary>
    public const double MaxDcJump = 0.03;

    /// <summary>Largest burst of high frequencies across the join, against either side.</summary>
    public const double MaxHighFrequencyRatio = 2.0;

    /// <summary>How much more spectral excess the join may show than the loop's own busiest moments, in dB.</summary>
    public const double SpectralMarginDb = 3.0;

    /// <summary>
    /// The join sounds like any other moment of the loop: no jump larger than the loop's own,
    /// no step in the mean level, no burst of high frequencies, no sudden change of tone colour.
    /// </summary>
    public bool Seamless =>
        WrapStep <= Math.Min(TypicalStep, MaxWrapStep)
        && DcJump <= MaxDcJump
        && HighFrequencyRatio <= MaxHighFrequencyRatio
        && SpectralExcessDb <= TypicalSpectralExcessDb + SpectralMarginDb;
}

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

        double spectral = SpectralExcess(At, 0);
        double typicalSpectral = 0;
        for (int k = 1; k < 64; k++)
        {
            typicalSpectral = Math.Max(typicalSpectral, SpectralExcess(At, (long)n * k / 64));
        }
        return new JoinReport(wrap, typical, dcJump, hfRatio, spectral, typicalSpectral);
    }

    /// <summary>
    /// Extra energy in dB, averaged over 24 bands, that a window centred on <paramref name="position"/>
    /// holds beyond the louder of its two neighbours. Music that changes passes from one
    /// neighbour's colour to the other's and adds nothing; a click or a cut adds energy that
    /// neither side has.
    /// </summary>
    private static double SpectralExcess(Func<long, double> at, long position)
    {
        const int size = 1024;
        double[] before = BandLevels(at, position - size / 2 - size, size);
        double[] across = BandLevels(at, position - size / 2, size);
        double[] after = BandLevels(at, position + size / 2, size);
        double total = 0;
        for (int b = 0; b < across.Length; b++)
        {
            total += Math.Max(0, across[b] - Math.Max(before[b], after[b]));
        }
        return total / across.Length;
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

    /// <summary>The strongest frequency in Hz of <paramref name="size"/> samples from <paramref name="from"/> (size a power of two).</summary>
    public static double DominantFrequency(short[] samples, int sampleRate, int from, int size = 4096)
    {
        (double[] power, _) = Spectrum(samples, from, size);
        int best = 1;
        for (int k = 2; k < power.Length - 1; k++)
        {
            if (power[k] > power[best])
            {
                best = k;
            }
        }
        // parabolic fit through the log powers round the peak
        double a = Math.Log(power[best - 1] + 1e-30), b = Math.Log(power[best] + 1e-30), c = Math.Log(power[best + 1] + 1e-30);
        double offset = 0.5 * (a - c) / (a - 2 * b + c);
        return (best + (double.IsFinite(offset) ? offset : 0)) * sampleRate / size;
    }

    /// <summary>Power-weighted mean frequency in Hz of <paramref name="size"/> samples from <paramref name="from"/>: how bright they sound.</summary>
    public static double SpectralCentroid(short[] samples, int sampleRate, int from, int size = 4096)
    {
        (double[] power, _) = Spectrum(samples, from, size);
        double weighted = 0, total = 0;
        for (int k = 1; k < power.Length; k++)
        {
            weighted += k * power[k];
            total += power[k];
        }
        return total <= 0 ? 0 : weighted / total * sampleRate / size;
    }

    /// <summary>
    /// The colour of a whole sound from its average power spectrum: centroid in Hz (brightness)
    /// and flatness from 0 (pure tones) to 1 (white noise).
    /// </summary>
    public static (double Centroid, double Flatness) Colour(short[] samples, int sampleRate, int size = 2048)
    {
        var average = new double[size / 2];
        for (int from = 0; from + size <= samples.Length || from == 0; from += size / 2)
        {
            (double[] power, _) = Spectrum(samples, from, size);
            for (int k = 0; k < average.Length; k++)
            {
                average[k] += power[k];
            }
            if (from + size >= samples.Length)
            {
                break;
            }
        }
        double weighted = 0, total = 0, logSum = 0;
        int bins = 0;
        for (int k = 1; k < average.Length; k++)
        {
            weighted += k * average[k];
            total += average[k];
            logSum += Math.Log(average[k] + 1e-20);
            bins++;
        }
        if (total <= 0)
        {
            return (0, 0);
        }
        double centroid = weighted / total * sampleRate / size;
        double flatness = Math.Exp(logSum / bins) / (total / bins);
        return (centroid, flatness);
    }

    private static (double[] Power, int Size) Spectrum(short[] samples, int from, int size)
    {
        var re = new double[size];
        var im = new double[size];
        for (int i = 0; i < size; i++)
        {
            int at = from + i;
            double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (size - 1));
            re[i] = at >= 0 && at < samples.Length ? samples[at] / 32768.0 * hann : 0;
        }
        Fft(re, im);
        var power = new double[size / 2];
        for (int k = 0; k < power.Length; k++)
        {
            power[k] = re[k] * re[k] + im[k] * im[k];
        }
        return (power, size);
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
