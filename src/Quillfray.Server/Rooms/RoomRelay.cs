using Quillfray.Online.Contracts;

namespace Quillfray.Server.Rooms;

/// <summary>
/// The relay of in-room messages to the other players of the sender's room, numbered per seat; every seat's log keeps
/// them for a rejoin (<see cref="SeatLog"/>, replayed by <see cref="RoomReplay"/>), which is how a player away or on a
/// lost link gets them. The sender's node checks a message; its room's grain numbers, routes and delivers it.
/// </summary>
internal sealed partial class RoomRelay(IRoomClients clients, ILogger logger)
{
    private static readonly RoomReply NegativeMessageNumber = RoomReply.Refused(RoomError.BadRequest, "A message number is 0 (unnumbered) or more.");

    /// <summary>Checks one message of the player <paramref name="senderId"/>; null when it may be relayed.</summary>
    public static RoomReply? Check(long senderId, RelayedEvent message, long messageNumber) =>
        RoomLimits.CheckEvent(message)
        ?? PlayerIdentityRules.CheckEvent(message.ByteValue, message.IntValue, senderId)
        ?? (messageNumber < 0 ? NegativeMessageNumber : null);

    /// <summary>
    /// Relays one message of the player holding <paramref name="seat"/>. A message whose sender's number the seat has
    /// sent already is taken without being relayed again.
    /// </summary>
    public async Task RelayAsync(Room room, RoomMember seat, RelayedEvent message, long messageNumber)
    {
        if (messageNumber > 0 && !seat.SentNumbers.TryTake(messageNumber))
        {
            return; // resent after a rejoin, but its first sending was relayed
        }

        var first = room.Route(seat, message, out var more);
        if (first is { } delivery)
        {
            await DeliverAsync(clients, logger, room, delivery, message);
        }

        if (more is not null)
        {
            foreach (var other in more)
            {
                await DeliverAsync(clients, logger, room, other, message);
            }
        }
    }

    /// <summary>
    /// Sends one message to the connection of <paramref name="delivery"/>, under the number its seat gave it. A message
    /// that cannot be sent to that client leaves the seat's log, so no rejoin tries it again, and the connection stays.
    /// </summary>
    public static async Task DeliverAsync(IRoomClients clients, ILogger logger, Room room, Delivery delivery, RelayedEvent message)
    {
        try
        {
            var client = clients.Client(delivery.ConnectionId);
            await (delivery.WithSender
                ? client.ReceiveEventFrom(
                    room.Name, delivery.Number, message.SenderActor, message.SenderNumber, message.ByteValue, message.StrValue, message.StrExtraInfo,
                    message.IntValue, message.FlValue, message.BoolValue, message.DouValue, message.StrBoardModifiersInfo)
                : client.ReceiveEvent(
                    room.Name, delivery.Number, message.ByteValue, message.StrValue, message.StrExtraInfo, message.IntValue, message.FlValue,
                    message.BoolValue, message.DouValue, message.StrBoardModifiersInfo));
        }
        catch (Exception failure) when (failure is not OperationCanceledException)
        {
            room.SeatOn(delivery.ConnectionId)?.Log.Drop(delivery.Number);
            LogUndeliverable(logger, room.Name, delivery.Number, failure.GetType().Name);
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Room {Room}: message {Number} could not be sent to its seat ({Failure}) and left the seat's log.")]
    private static partial void LogUndeliverable(ILogger logger, string room, long number, string failure);
}
