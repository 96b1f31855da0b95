using Quillfray.Backend.Contracts;
using Quillfray.Game.Core;
using Quillfray.Online.Contracts;

namespace Quillfray.Game.Online;

/// <summary>
/// The service's notifications to the room client, arriving on any thread: each is queued to the main thread and
/// handed to the membership, which holds it while a join waits and drops one of another room. An in-room message
/// reaches the messenger once: a number seen before is a repeat. A friendly-match request pushed for the player goes
/// to <c>friendlyMatch</c> as the status poll would bring it.
/// </summary>
internal sealed class RoomNotifications(
    RoomCaller caller, Func<RoomMembership> membership, Func<RoomMessenger?> messenger, Action<FriendlyMatchResponse> friendlyMatch) : IRoomListener
{
    public Task PlayerEntered(string roomName, RoomPlayer player) => Post(() => membership().OnPlayerEntered(roomName, player));

    public Task PlayerLeft(string roomName, RoomPlayer player) => Post(() => membership().OnPlayerLeft(roomName, player));

    public Task RoomPropertiesChanged(string roomName, Dictionary<string, RoomValue?> changed) =>
        Post(() => membership().Notice(roomName, room => room.MergeProperties(changed)));

    public Task PlayerPropertiesChanged(string roomName, int actorNumber, Dictionary<string, RoomValue?> changed) =>
        Post(() => membership().Notice(roomName, room => room.MergePlayerProperties(actorNumber, changed)));

    public Task ReceiveEvent(
        string roomName, long number,
        byte byteValue, string? stringValue, string? extraInfo, int intValue, float floatValue, bool boolValue, double doubleValue, string? boardModifiersInfo) =>
        Post(() => membership().Notice(roomName, _ =>
        {
            if (membership().TakeMessageNumber(number))
            {
                messenger()?.Receive(new RoomMessage(
                    (RoomMessageKind)byteValue, stringValue, extraInfo, intValue, floatValue, boolValue, doubleValue, boardModifiersInfo));
            }
            else
            {
                GameLog.Debug($"Message {number} of room {roomName} arrived again and was dropped");
            }
        }));

    public Task FriendlyMatchRequested(FriendlyMatchNotice notice) => Post(() => friendlyMatch(new FriendlyMatchResponse
    {
        Id = notice.Id, RoomName = notice.RoomName, UserName = notice.UserName, ExpiresAt = notice.ExpiresAt, Language = notice.Language,
    }));

    private Task Post(Action action)
    {
        caller.Post(action);
        return Task.CompletedTask;
    }
}
