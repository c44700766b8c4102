/*
 * Holds one colour whose alpha is stored apart from its channels, with the parsing, mixing and
 * compositing that the canvas builds on. Values cannot change, so each operation returns a new
 * colour.
 */
namespace Leapwood.ArtGen.Imaging;

/// <summary>One 8-bit RGBA pixel.</summary>
internal readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public bool IsClear => A == 0;

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static Rgba Hex(string hex)
    {
        string s = hex.TrimStart('#');
        byte P(int i) => byte.Parse(s.AsSpan(i, 2), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
        return s.Length switch
        {
            6 => new Rgba(P(0), P(2), P(4)),
            8 => new Rgba(P(0), P(2), P(4), P(6)),
            _ => throw new FormatException("colour must be #rrggbb or #rrggbbaa: " + hex),
        };
    }

    public Rgba WithAlpha(int a) => new(R, G, B, (byte)Math.Clamp(a, 0, 255));

    /// <summary>Linear mix towards <paramref name="other"/>; t in 0..1.</summary>
    public Rgba Mix(Rgba other, double t)
    {
        // Alpha is mixed as well. Halfway from 10 to 20 gives 15, and results beyond a byte are
        // clamped.
        static byte L(byte a, byte b, double t) => (byte)Math.Clamp((int)Math.Round(a + (b - a) * t), 0, 255);
        return new Rgba(L(R, other.R, t), L(G, other.G, t), L(B, other.B, t), L(A, other.A, t));
    }

    /// <summary>Source-over compositing of <paramref name="top"/> onto this colour.</summary>
    public Rgba Under(Rgba top)
    {
        // These early returns also leave top.A at 1 or more, so the division by oa cannot be by
        // zero.
        if (top.A == 255 || A == 0) return top;
        if (top.A == 0) return this;
        // Alpha 128 over an opaque pixel gives ba = 127 and oa = 255, so white over black becomes
        // 128.
        int ta = top.A, ba = A * (255 - ta) / 255;
        int oa = ta + ba;
        byte C(byte t, byte b) => (byte)((t * ta + b * ba + oa / 2) / oa);
        return new Rgba(C(top.R, R), C(top.G, G), C(top.B, B), (byte)oa);
    }
}
