using Leapwood.SoundGen.Effects;

namespace Leapwood.SoundGen.Dsp;

/// <summary>
/// Phase-accumulating oscillator for the five waves. Square and saw edges are smoothed over
/// about a sample (polynomial band-limiting) so high notes do not fold back into harsh buzz.
/// </summary>
public struct Oscillator
{
    private double _phase;
    private int _noiseStep;
    private double _noiseValue;
    private readonly Rng _rng;

    public Oscillator(Rng rng)
    {
        _rng = rng;
        _phase = 0;
        _noiseStep = -1;
        _noiseValue = 0;
    }

    /// <summary>Next sample at <paramref name="frequency"/> Hz; <paramref name="duty"/> is used by the square.</summary>
    public double Next(Wave wave, double frequency, double duty, int sampleRate)
    {
        double dt = frequency / sampleRate;
        double t = _phase;
        double value = wave switch
        {
            Wave.Square => Square(t, dt, duty),
            Wave.Saw => 2.0 * t - 1.0 - Blep(t, dt),
            Wave.Sine => DetMath.SinCycles(t),
            Wave.Triangle => t < 0.25 ? 4.0 * t : t < 0.75 ? 2.0 - 4.0 * t : 4.0 * t - 4.0,
            Wave.Noise => Noise(t),
            _ => 0.0,
        };
        _phase += dt;
        if (_phase >= 1.0)
        {
            _phase -= Math.Floor(_phase);
            _noiseStep = -1;
        }
        return value;
    }

    private double Noise(double t)
    {
        // a new random value 32 times per cycle: low "pitches" crunch, high ones hiss
        int step = (int)(t * 32.0);
        if (step != _noiseStep)
        {
            _noiseStep = step;
            _noiseValue = _rng.NextSigned();
        }
        return _noiseValue;
    }

    private static double Square(double t, double dt, double duty)
    {
        double v = t < duty ? 1.0 : -1.0;
        v += Blep(t, dt);
        double t2 = t - duty;
        if (t2 < 0.0)
        {
            t2 += 1.0;
        }
        v -= Blep(t2, dt);
        // centre the wave so narrow duties carry no offset
        return v - (2.0 * duty - 1.0);
    }

    private static double Blep(double t, double dt)
    {
        if (dt <= 0.0)
        {
            return 0.0;
        }
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0.0;
    }
}
