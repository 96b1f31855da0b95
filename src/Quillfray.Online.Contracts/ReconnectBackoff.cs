namespace Quillfray.Online.Contracts;

/// <summary>
/// The waits between connection attempts: the first is <c>baseSeconds</c>, each failure after it doubles the wait
/// up to <see cref="CapSeconds"/>, and every wait is spread by ±20 % so that clients dropped together do not all
/// come back in the same instant. A success starts over. The room client's fresh connections and the SignalR
/// transport's automatic reconnect both wait by it.
/// </summary>
public sealed class ReconnectBackoff(Random random)
{
    public const double CapSeconds = 10;
    public const double Jitter = 0.2;

    private int _failures;

    /// <summary>The wait before the next attempt.</summary>
    public double NextDelay(double baseSeconds) => Delay(baseSeconds, _failures++, random);

    /// <summary>The wait after <paramref name="failures"/> failed attempts.</summary>
    public static double Delay(double baseSeconds, int failures, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var wait = Math.Min(CapSeconds, baseSeconds * Math.Pow(2, Math.Min(failures, 16)));
        return wait * (1 + (((random.NextDouble() * 2) - 1) * Jitter));
    }

    public void Reset() => _failures = 0;
}
