using Quillfray.Game.Core;

namespace Quillfray.Game.Backend;

/// <summary>
/// The server clock: the device clock plus the offset learnt at login, in seconds since 0001-01-01. Before the first
/// <see cref="SetServerTime"/> it equals the device clock.
/// </summary>
public sealed class ServerClock
{
    /// <summary>The last time received from the server.</summary>
    public double ServerTime { get; private set; }

    /// <summary>Seconds to add to the device clock to get the server clock.</summary>
    public double TimeZoneDiff { get; private set; }

    /// <summary>True once the server has told its time.</summary>
    public bool HasServerTime { get; private set; }

    /// <summary>Learns the server's time <paramref name="serverTime"/> (seconds since 0001-01-01).</summary>
    public void SetServerTime(double serverTime)
    {
        ServerTime = serverTime;
        TimeZoneDiff = serverTime - GenericFunctions.GetLocalTime();
        HasServerTime = true;
    }

    /// <summary>The server clock now.</summary>
    public double GetServerTime() => GenericFunctions.GetLocalTime() + TimeZoneDiff;

    /// <summary>The server clock now as a date (UTC).</summary>
    public DateTime GetServerDateTime() => CommonFunctions.TimestampToDate(GetServerTime());
}
