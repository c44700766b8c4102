using System.Globalization;

namespace Leapwood.Game;

/// <summary>
/// The time text of the stopwatch, the records and the time board: "mm':'ss'.'ff" — minutes, seconds
/// and hundredths, two digits each — and from one hour on the whole hours in front ("1:01:33.28"), so
/// a long run never loses its hours. The seconds are first rounded to the millisecond, then the
/// hundredths are cut, so 0.999 s shows as 00:00.99.
/// </summary>
public static class TimeText
{
    /// <summary>Seconds as a duration rounded to the nearest millisecond.</summary>
    public static TimeSpan ToDuration(float seconds)
    {
        double ms = Math.Floor((double)seconds * 1000.0 + 0.5);
        return TimeSpan.FromTicks((long)ms * TimeSpan.TicksPerMillisecond);
    }

    private const string Pattern = @"mm\:ss\.ff";

    /// <summary>Room for any time text (hours included).</summary>
    public const int MaxLength = 32;

    /// <summary>Formats a duration as mm:ss.ff, or h:mm:ss.ff from one hour on.</summary>
    public static string Format(TimeSpan duration)
    {
        string withinHour = duration.ToString(Pattern, CultureInfo.InvariantCulture);
        long hours = duration.Ticks / TimeSpan.TicksPerHour;
        return hours < 1 ? withinHour : hours.ToString(CultureInfo.InvariantCulture) + ":" + withinHour;
    }

    /// <summary>The same text written into <paramref name="into"/> (at least <see cref="MaxLength"/> long);
    /// returns the characters written. Allocates nothing.</summary>
    public static int Format(TimeSpan duration, Span<char> into)
    {
        int n = 0;
        long hours = duration.Ticks / TimeSpan.TicksPerHour;
        if (hours >= 1)
        {
            if (!hours.TryFormat(into, out n, default, CultureInfo.InvariantCulture)) return 0;
            into[n++] = ':';
        }
        return duration.TryFormat(into[n..], out int written, Pattern, CultureInfo.InvariantCulture) ? n + written : 0;
    }
}
