using System.Globalization;

namespace Leapwood.Game;

/// <summary>
/// The time text of the stopwatch, the records and the time board: "mm':'ss'.'ff" — minutes within the
/// hour, seconds and hundredths, two digits each. The seconds are first rounded to the millisecond,
/// then the hundredths are cut, so 0.999 s shows as 00:00.99.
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

    /// <summary>Characters of the longest time text.</summary>
    public const int MaxLength = 8;

    /// <summary>Formats a duration as mm:ss.ff.</summary>
    public static string Format(TimeSpan duration) => duration.ToString(Pattern, CultureInfo.InvariantCulture);

    /// <summary>Formats a duration as mm:ss.ff into <paramref name="into"/> (at least <see cref="MaxLength"/>
    /// long); returns the characters written. Allocates nothing.</summary>
    public static int Format(TimeSpan duration, Span<char> into) =>
        duration.TryFormat(into, out int written, Pattern, CultureInfo.InvariantCulture) ? written : 0;
}
