namespace Quillfray.Server.Rooms;

/// <summary>One relayed in-room message, as <see cref="Online.Contracts.IRoomListener.ReceiveEvent"/> delivers it.</summary>
internal sealed record RelayedEvent(
    byte ByteValue, string? StrValue, string? StrExtraInfo, int IntValue, float FlValue, bool BoolValue, double DouValue, string? StrBoardModifiersInfo)
{
    /// <summary>Characters of text it carries, with a little for its fixed values.</summary>
    public int Size { get; } = 32 + (StrValue?.Length ?? 0) + (StrExtraInfo?.Length ?? 0) + (StrBoardModifiersInfo?.Length ?? 0);
}

/// <summary>
/// The messages relayed to a seat while its player is away, kept for its rejoin: at most
/// <see cref="RoomLimits.MaxHeldEvents"/> messages and <see cref="RoomLimits.MaxHeldEventText"/> characters; past
/// either, the oldest go first. While a rejoin replays the hold (<see cref="IsReplaying"/>) new messages join its end,
/// so the player gets them in the order they were sent. Guarded by its room's lock.
/// </summary>
internal sealed class SeatHold
{
    private readonly Queue<RelayedEvent> _events = new();
    private int _size;

    public bool IsReplaying { get; private set; }

    public int Count => _events.Count;

    /// <summary>Keeps the message; answers how many older ones were dropped to make room for it.</summary>
    public int Add(RelayedEvent message)
    {
        _events.Enqueue(message);
        _size += message.Size;
        var dropped = 0;
        while (_events.Count > RoomLimits.MaxHeldEvents || _size > RoomLimits.MaxHeldEventText)
        {
            _size -= _events.Dequeue().Size;
            dropped++;
        }

        return dropped;
    }

    /// <summary>Starts a replay for a rejoin when something is held; new messages are held behind it until it ends.</summary>
    public void BeginReplay() => IsReplaying = _events.Count > 0;

    /// <summary>The messages to deliver next, each handed out once; empty (and the replay over) when none is left.</summary>
    public List<RelayedEvent> TakeNext()
    {
        List<RelayedEvent> next = [.. _events];
        _events.Clear();
        _size = 0;
        IsReplaying = next.Count > 0;
        return next;
    }
}
