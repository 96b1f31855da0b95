namespace Quillfray.Server.Rooms;

/// <summary>One relayed in-room message, as <see cref="Online.Contracts.IRoomListener.ReceiveEvent"/> delivers it.</summary>
/// <remarks>
/// Its sender: the seat's actor number and the sender's own number for it (0: unnumbered), which a client that takes
/// sender numbers gets too (<see cref="Online.Contracts.IRoomListener.ReceiveEventFrom"/>).
/// </remarks>
internal sealed record RelayedEvent(
    byte ByteValue, string? StrValue, string? StrExtraInfo, int IntValue, float FlValue, bool BoolValue, double DouValue, string? StrBoardModifiersInfo,
    int SenderActor = 0, long SenderNumber = 0)
{
    /// <summary>What <see cref="Size"/> counts for the fixed values.</summary>
    public const int FixedSize = 32;

    /// <summary>Characters of text it carries, with a little for its fixed values.</summary>
    public int Size { get; } = FixedSize + (StrValue?.Length ?? 0) + (StrExtraInfo?.Length ?? 0) + (StrBoardModifiersInfo?.Length ?? 0);
}

/// <summary>A message with the number its seat gave it.</summary>
internal readonly record struct NumberedEvent(long Number, RelayedEvent Message);

/// <summary>
/// The messages relayed to one seat, numbered from 1, the recent ones kept for a rejoin: at most
/// <see cref="RoomLimits.MaxHeldEvents"/> messages and <see cref="RoomLimits.MaxHeldEventText"/> characters, past
/// either the oldest go first. A rejoin names the last number its client received; the messages after it reach the
/// new connection in order (<see cref="IsReplaying"/>), and new messages join the log's end meanwhile, so nothing is
/// delivered twice or out of order from this side. Guarded by its room's lock.
/// </summary>
internal sealed class SeatLog
{
    /// <summary>
    /// How far a recovered log's numbering jumps past the last number persisted for it: more than a seat is ever
    /// relayed between two of its room's persisted moments, so no new message takes a number its client has seen.
    /// </summary>
    public const long RecoveryGap = 1L << 40;

    private readonly Queue<NumberedEvent> _events = new();
    private long _lastNumber;
    private long _recoveredAfter;
    private long _replayedUpTo;
    private int _size;

    /// <summary>The number of the last message relayed to the seat (0 before the first).</summary>
    public long LastNumber => _lastNumber;

    /// <summary>A replay is under way: new messages wait in the log behind the replayed ones.</summary>
    public bool IsReplaying { get; private set; }

    /// <summary>Numbers and keeps a message; the oldest messages go when the log is full.</summary>
    public long Add(RelayedEvent message)
    {
        var number = ++_lastNumber;
        _events.Enqueue(new NumberedEvent(number, message));
        _size += message.Size;
        while (_events.Count > RoomLimits.MaxHeldEvents || _size > RoomLimits.MaxHeldEventText)
        {
            _size -= _events.Dequeue().Message.Size;
        }

        return number;
    }

    /// <summary>
    /// The log of a room recovered after its node's death: its messages died there, and its numbering goes on
    /// <see cref="RecoveryGap"/> past <paramref name="persistedLastNumber"/>, the last number persisted for it.
    /// </summary>
    public static SeatLog Recovered(long persistedLastNumber)
    {
        var after = persistedLastNumber + RecoveryGap;
        return new SeatLog { _lastNumber = after, _recoveredAfter = after };
    }

    /// <summary>Forgets the message numbered <paramref name="number"/> (one that could not be sent to the seat).</summary>
    public void Drop(long number)
    {
        for (var left = _events.Count; left > 0; left--)
        {
            var entry = _events.Dequeue();
            if (entry.Number == number)
            {
                _size -= entry.Message.Size;
            }
            else
            {
                _events.Enqueue(entry);
            }
        }
    }

    /// <summary>
    /// Starts the replay for a rejoin whose client last received <paramref name="lastReceived"/>; answers how many
    /// messages after it are no longer kept (lost to the log's bounds).
    /// </summary>
    public long BeginReplay(long lastReceived)
    {
        _replayedUpTo = Math.Clamp(Math.Max(lastReceived, _recoveredAfter), 0, _lastNumber); // what the dead node held, the senders send again
        var oldestKept = _events.Count > 0 ? _events.Peek().Number : _lastNumber + 1;
        IsReplaying = _replayedUpTo < _lastNumber;
        return Math.Max(0, oldestKept - 1 - _replayedUpTo);
    }

    /// <summary>The messages to deliver next, each handed out once; empty (and the replay over) when none is left.</summary>
    public List<NumberedEvent> TakeNext()
    {
        List<NumberedEvent> next = [];
        foreach (var entry in _events)
        {
            if (entry.Number > _replayedUpTo)
            {
                next.Add(entry);
            }
        }

        _replayedUpTo = _lastNumber;
        IsReplaying = next.Count > 0;
        return next;
    }
}
