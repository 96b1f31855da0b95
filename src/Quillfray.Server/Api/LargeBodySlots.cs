using System.Net;
using Quillfray.Server.Limits;

namespace Quillfray.Server.Api;

/// <summary>
/// The slots for bodies larger than one chunk: <c>total</c> at once, of which one client address (an IPv6 /64)
/// holds at most <c>perAddress</c>, so slow senders from one place cannot take every slot from the other players.
/// </summary>
public sealed class LargeBodySlots(int total, int perAddress)
{
    private readonly Dictionary<string, int> _held = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private int _taken;

    /// <summary>How many slots are free now.</summary>
    public int Free
    {
        get
        {
            lock (_lock)
            {
                return total - _taken;
            }
        }
    }

    /// <summary>A slot for a body from <paramref name="from"/>, given back on dispose; null when none is free to it.</summary>
    public IDisposable? TryTake(IPAddress? from)
    {
        var key = ClientNetwork.KeyOf(from);
        lock (_lock)
        {
            var held = _held.GetValueOrDefault(key);
            if (_taken >= total || held >= perAddress)
            {
                return null;
            }

            _taken++;
            _held[key] = held + 1;
        }

        return new Slot(this, key);
    }

    private void GiveBack(string key)
    {
        lock (_lock)
        {
            _taken--;
            if (--_held[key] == 0)
            {
                _held.Remove(key);
            }
        }
    }

    private sealed class Slot(LargeBodySlots slots, string key) : IDisposable
    {
        private int _returned;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _returned, 1) == 0)
            {
                slots.GiveBack(key);
            }
        }
    }
}
