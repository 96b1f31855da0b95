using System.Globalization;

namespace Quillfray.Server.Wire;

/// <summary>The two time forms of the wire: date texts and seconds since 0001-01-01 00:00 UTC.</summary>
public static class WireTime
{
    /// <summary>The date format the game reads first ("yyyy-MM-ddTHH:mm:ss.FFFZ"), always in UTC.</summary>
    public const string DateFormat = "yyyy-MM-dd'T'HH:mm:ss.FFF'Z'";

    public static string FormatDate(DateTimeOffset time) =>
        time.UtcDateTime.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>Seconds from 0001-01-01 00:00 UTC, the time base of the game's server clock.</summary>
    public static double ToServerSeconds(DateTimeOffset time) => time.UtcTicks / (double)TimeSpan.TicksPerSecond;
}
