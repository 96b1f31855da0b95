namespace Quillfray.Server.Wire;

/// <summary>The wire's number form of time (its date texts are <c>Quillfray.Backend.Contracts.WireDate</c>).</summary>
public static class WireTime
{
    /// <summary>Seconds from 0001-01-01 00:00 UTC, the time base of the game's server clock.</summary>
    public static double ToServerSeconds(DateTimeOffset time) => time.UtcTicks / (double)TimeSpan.TicksPerSecond;
}
