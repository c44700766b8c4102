/*
 * Filters a signal one sample at a time with small structs that carry their state between calls,
 * so each signal needs its own instance and a copy goes its own way. Call SetCutoff before
 * Process: with zero coefficients the two low-passes return 0 and the high-pass returns its input.
 * Calling it again keeps the state, so a sweep runs on without a restart.
 */
namespace Leapwood.SoundGen.Dsp;

/// <summary>
/// Resonant two-pole low-pass (trapezoidal state-variable form): stays stable for any cutoff
/// below half the sample rate, so sweeps can run freely.
/// </summary>
public struct LowPassFilter
{
    private double _ic1;
    private double _ic2;
    private double _a1;
    private double _a2;
    private double _a3;

    public void SetCutoff(double cutoffHz, double resonance, int sampleRate)
    {
        double g = Tan(Math.PI * ClampCutoff(cutoffHz, sampleRate) / sampleRate);
        // Damping: resonance 0 gives 2, and the cap of 0.95 gives 0.1, so k stays above 0, where
        // ringing would not die away.
        double k = 2.0 - 2.0 * Math.Clamp(resonance, 0.0, 0.95);
        _a1 = 1.0 / (1.0 + g * (g + k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public double Process(double x)
    {
        double v3 = x - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2.0 * v1 - _ic1;
        _ic2 = 2.0 * v2 - _ic2;
        return v2;
    }

    /// <summary>
    /// Keeps the angle given to Tan below π/2, where it would blow up: at 44100 Hz the ceiling is
    /// 19845 Hz.
    /// </summary>
    internal static double ClampCutoff(double hz, int sampleRate) => Math.Clamp(hz, 10.0, 0.45 * sampleRate);

    internal static double Tan(double radians)
    {
        double cycles = radians / DetMath.TwoPi;
        // Cosine is sine a quarter cycle ahead, so DetMath alone is enough and results stay the
        // same on every machine.
        return DetMath.SinCycles(cycles) / DetMath.SinCycles(cycles + 0.25);
    }
}

/// <summary>One-pole high-pass (trapezoidal form); also serves as the DC blocker.</summary>
public struct HighPassFilter
{
    private double _s;
    private double _g;

    public void SetCutoff(double cutoffHz, int sampleRate)
    {
        double g = LowPassFilter.Tan(Math.PI * LowPassFilter.ClampCutoff(cutoffHz, sampleRate) / sampleRate);
        _g = g / (1.0 + g);
    }

    public double Process(double x)
    {
        double v = (x - _s) * _g;
        double lp = v + _s;
        _s = lp + v;
        return x - lp;
    }
}

/// <summary>One-pole low-pass, for gentle smoothing of a mix.</summary>
public struct SmoothingFilter
{
    private double _s;
    private double _g;

    public void SetCutoff(double cutoffHz, int sampleRate)
    {
        double g = LowPassFilter.Tan(Math.PI * LowPassFilter.ClampCutoff(cutoffHz, sampleRate) / sampleRate);
        _g = g / (1.0 + g);
    }

    public double Process(double x)
    {
        double v = (x - _s) * _g;
        double lp = v + _s;
        _s = lp + v;
        return lp;
    }
}
