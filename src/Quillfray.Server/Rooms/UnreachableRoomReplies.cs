using Quillfray.Online.Contracts;

namespace Quillfray.Server.Rooms;

/// <summary>
/// Answers a hub call whose grain could not be reached (its silo died, or it did not answer in time) with the room
/// service's own refusal instead of SignalR's generic error: <see cref="RoomError.NotConnected"/>, which the game's
/// client takes as "not now" (it keeps its message for the rejoin, tries its rejoin again, or searches again). Each
/// such call is logged once, with its room's name.
/// </summary>
internal sealed partial class UnreachableRoomReplies(ILogger<UnreachableRoomReplies> logger)
{
    public static RoomReply Unreachable { get; } =
        RoomReply.Refused(RoomError.NotConnected, "The room could not be reached just now (its node may have stopped); try again.");

    /// <summary>
    /// The call's own answer, or <see cref="Unreachable"/> when its grain could not be reached. The room is the one
    /// named in the call, else the session's current one. No extra work for a call that completed at once.
    /// </summary>
    public Task<RoomReply> Answer(Task<RoomReply> call, RoomSession session, string? roomName = null) =>
        call.IsCompletedSuccessfully ? call : AnswerAsync(call, session, roomName);

    private async Task<RoomReply> AnswerAsync(Task<RoomReply> call, RoomSession session, string? roomName)
    {
        try
        {
            return await call;
        }
        catch (Exception failure) when (failure is OrleansException or TimeoutException)
        {
            LogUnreachable(roomName ?? session.Current?.Name ?? "(a random join's)", session.UserId, failure.GetType().Name, failure.Message);
            return Unreachable;
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Room {RoomName} could not be reached for a call of player {UserId}: {Failure} {Reason}")]
    private partial void LogUnreachable(string roomName, long userId, string failure, string reason);
}
