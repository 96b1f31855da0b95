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
        Deliver(
            roomName, () => membership().TakeMessageNumber(number), $"{number}",
            new RoomMessage((RoomMessageKind)byteValue, stringValue, extraInfo, intValue, floatValue, boolValue, doubleValue, boardModifiersInfo));

    public Task ReceiveEventFrom(
        string roomName, long number, int senderActor, long senderNumber,
        byte byteValue, string? stringValue, string? extraInfo, int intValue, float floatValue, bool boolValue, double doubleValue, string? boardModifiersInfo) =>
        Deliver(
            roomName, () => membership().TakeMessageNumbers(number, senderActor, senderNumber), $"{number} ({senderActor}/{senderNumber})",
            new RoomMessage((RoomMessageKind)byteValue, stringValue, extraInfo, intValue, floatValue, boolValue, doubleValue, boardModifiersInfo));

    public Task RoomRecovered(string roomName) => Post(() => membership().OnRoomRecovered(roomName));

    public Task FriendlyMatchRequested(FriendlyMatchNotice notice) => Post(() => friendlyMatch(new FriendlyMatchResponse
    {
        Id = notice.Id, RoomName = notice.RoomName, UserName = notice.UserName, ExpiresAt = notice.ExpiresAt, Language = notice.Language,
    }));

    /// <summary>Hands an in-room message to the messenger when <paramref name="isNew"/> says it is no repeat.</summary>
    private Task Deliver(string roomName, Func<bool> isNew, string numbers, RoomMessage message) => Post(() => membership().Notice(roomName, _ =>
    {
        if (isNew())
        {
            messenger()?.Receive(message);
        }
        else
        {
            GameLog.Debug($"Message {numbers} of room {roomName} arrived again and was dropped");
        }
    }));

    private Task Post(Action action)
    {
        caller.Post(action);
        return Task.CompletedTask;
    }
}
