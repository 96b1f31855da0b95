namespace Quillfray.Server.Rooms;

/// <summary>
/// The replay on a rejoin: what a seat's log kept after the last number its client received reaches the new
/// connection in order, each message once, before the rejoin's answer. The seat taken back starts it under the room's
/// lock (<see cref="SeatLog.BeginReplay"/>); the relay meanwhile leaves new messages in the log behind the replayed ones.
/// </summary>
internal sealed partial class RoomReplay(IRoomClients clients, ILogger logger)
{
    /// <summary>
    /// Delivers what the seat's log keeps after the rejoin's last received number until nothing is left and live
    /// relays reach the seat again; stops when the connection loses the seat. <paramref name="missed"/> messages were
    /// no longer kept (a warning names them). The client holds callbacks that arrive before its join's answer and
    /// replays them after the room's snapshot.
    /// </summary>
    public async Task ReplayAsync(Room room, RoomMember seat, string connectionId, long missed)
    {
        if (missed > 0)
        {
            LogReplayGap(room.Name, seat.ActorNumber, missed);
        }

        while (true)
        {
            List<NumberedEvent> next;
            lock (room.Gate)
            {
                if (seat.ConnectionId != connectionId || !seat.Log.IsReplaying)
                {
                    return;
                }

                next = seat.Log.TakeNext();
            }

            foreach (var (number, message) in next)
            {
                await RoomRelay.DeliverAsync(clients, logger, room, new Delivery(connectionId, number), message);
            }
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Room {Room}: player {Actor} rejoined after {Missed} message(s) that its seat no longer kept.")]
    private partial void LogReplayGap(string room, int actor, long missed);
}
