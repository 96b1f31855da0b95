using Quillfray.Server.Storage;

namespace Quillfray.Server.Domain;

/// <summary>
/// Lives: at most <see cref="MaxLives"/>; below that, one life comes back every <see cref="SecondsForNewLife"/>
/// seconds counted from the stored anchor. Nothing runs on a timer: the value is computed whenever it is read.
/// </summary>
public sealed record LivesRule(int MaxLives, int SecondsForNewLife)
{
    /// <summary>The lives held at <paramref name="now"/>, with the anchor moved past every life already regained.</summary>
    public LivesState Current(LivesState stored, DateTimeOffset now)
    {
        if (stored.Count >= MaxLives)
        {
            return new LivesState(MaxLives, stored.Anchor);
        }

        var count = Math.Max(stored.Count, 0);
        var period = TimeSpan.FromSeconds(Math.Max(SecondsForNewLife, 1));
        var elapsed = now - stored.Anchor;
        if (elapsed < TimeSpan.Zero)
        {
            return new LivesState(count, stored.Anchor);
        }

        var regained = (long)(elapsed.Ticks / period.Ticks);
        if (count + regained >= MaxLives)
        {
            return new LivesState(MaxLives, now);
        }

        return new LivesState(count + (int)regained, stored.Anchor + (period * regained));
    }

    /// <summary>When the next life arrives; <paramref name="now"/> when the lives are full.</summary>
    public DateTimeOffset NextLife(LivesState current, DateTimeOffset now) =>
        current.Count >= MaxLives ? now : current.Anchor + TimeSpan.FromSeconds(Math.Max(SecondsForNewLife, 1));

    /// <summary>
    /// Spends one life at <paramref name="now"/>; null when none is left. Spending from full starts the refill clock.
    /// </summary>
    public LivesState? Spend(LivesState stored, DateTimeOffset now)
    {
        var current = Current(stored, now);
        if (current.Count <= 0)
        {
            return null;
        }

        var anchor = current.Count >= MaxLives ? now : current.Anchor;
        return new LivesState(current.Count - 1, anchor);
    }
}
