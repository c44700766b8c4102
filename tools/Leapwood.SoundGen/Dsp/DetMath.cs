namespace Leapwood.SoundGen.Dsp;

/// <summary>
/// Sine and powers of two built from plain IEEE additions and multiplications, so a sound
/// renders to the same bits on every machine and runtime (library sin/exp may differ in the
/// last bit between platforms, which would change a rounded sample now and then).
/// </summary>
public static class DetMath
{
    public const double TwoPi = 6.283185307179586;

    /// <summary>sin(2π·cycles).</summary>
    public static double SinCycles(double cycles)
    {
        double p = cycles - Math.Floor(cycles); // [0, 1)
        // fold into the first quarter: sin is odd around 0.5 and symmetric around 0.25
        double sign = 1.0;
        if (p >= 0.5)
        {
            p -= 0.5;
            sign = -1.0;
        }
        if (p > 0.25)
        {
            p = 0.5 - p;
        }
        double x = p * TwoPi; // [0, π/2]
        double x2 = x * x;
        // Taylor series to x^15: error below 1e-12 on [0, π/2]
        double s = x * (1.0 + x2 * (-1.0 / 6 + x2 * (1.0 / 120 + x2 * (-1.0 / 5040 + x2 * (1.0 / 362880
            + x2 * (-1.0 / 39916800 + x2 * (1.0 / 6227020800 + x2 * (-1.0 / 1307674368000))))))));
        return sign * s;
    }

    /// <summary>sin(x) for x in radians.</summary>
    public static double Sin(double radians) => SinCycles(radians / TwoPi);

    /// <summary>2^x.</summary>
    public static double Exp2(double x)
    {
        double n = Math.Floor(x);
        double f = (x - n) * 0.6931471805599453; // f·ln2 in [0, ln2)
        // e^f by Taylor series to f^14: error below 1e-15 on [0, ln2)
        double e = 1.0;
        double term = 1.0;
        for (int k = 1; k <= 14; k++)
        {
            term *= f / k;
            e += term;
        }
        return Math.ScaleB(e, (int)n);
    }

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double NoteFrequency(double midiNote) => 440.0 * Exp2((midiNote - 69.0) / 12.0);

    /// <summary>Linear gain of a level in decibels.</summary>
    public static double DbToGain(double db) => Exp2(db / 6.020599913279624);
}
