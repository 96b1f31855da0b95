namespace Quillfray.Server.Rooms;

/// <summary>
/// The replay on a rejoin: what a seat's log kept after the last number its client received reaches the new
/// connection in order, each message once, before the rejoin's answer. The room's grain runs it as one step, so no
/// relay comes between the seat taken back and its replay.
/// </summary>
internal sealed partial class RoomReplay(IRoomClients clients, ILogger logger)
{
    /// <summary>
    /// Delivers what the seat's log keeps after <paramref name="lastReceived"/>, the rejoin's last received number;
    /// a warning names the messages no longer kept. The client holds callbacks that arrive before its join's answer
    /// and replays them after the room's snapshot.
    /// </summary>
    public async Task ReplayAsync(Room room, RoomMember seat, string connectionId, long lastReceived)
    {
        var missed = seat.Log.BeginReplay(lastReceived);
        if (missed > 0)
        {
            LogReplayGap(room.Name, seat.ActorNumber, missed);
        }

        while (seat.Log.IsReplaying)
        {
            foreach (var (number, message) in seat.Log.TakeNext())
            {
                await RoomRelay.DeliverAsync(clients, logger, room, new Delivery(connectionId, number, seat.TakesSenderNumbers), message);
            }
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Room {Room}: player {Actor} rejoined after {Missed} message(s) that its seat no longer kept.")]
    private partial void LogReplayGap(string room, int actor, long missed);
}
