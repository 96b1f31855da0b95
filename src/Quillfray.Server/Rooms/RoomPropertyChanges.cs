using Quillfray.Online.Contracts;

namespace Quillfray.Server.Rooms;

/// <summary>
/// Changes to room and player properties: a merge (a null value removes a key) checked against the limits and the
/// identity rules under the room's lock; the other players hear of it after the lock.
/// </summary>
internal sealed class RoomPropertyChanges(IRoomClients clients)
{
    /// <summary>Merges changes into the properties of <paramref name="room"/>, where <paramref name="seat"/> is the caller's.</summary>
    public async Task<RoomReply> SetRoomPropertiesAsync(RoomSession session, Room room, RoomMember seat, Dictionary<string, RoomValue?>? changes)
    {
        List<string> others;
        lock (room.Gate)
        {
            if ((RoomLimits.CheckMerge(changes, room.Properties) ?? PlayerIdentityRules.CheckCardSlots(changes!, seat.ActorNumber)) is { } refused)
            {
                return refused;
            }

            Merge(room.Properties, changes!);
            others = [.. room.OtherConnections(seat)];
        }

        foreach (var id in others)
        {
            await clients.Client(id).RoomPropertiesChanged(room.Name, changes!);
        }

        return RoomReply.Ok;
    }

    /// <summary>Merges changes into the caller's player properties, and into its seat's when it is in a room.</summary>
    public async Task<RoomReply> SetPlayerPropertiesAsync(RoomSession session, Dictionary<string, RoomValue?>? changes)
    {
        if (session.Current is not var (room, seat))
        {
            lock (session.Gate)
            {
                if (RoomLimits.CheckMerge(changes, session.Properties) is { } refused)
                {
                    return refused;
                }

                Merge(session.Properties, changes!);
                return RoomReply.Ok;
            }
        }

        List<string> others;
        lock (room.Gate)
        {
            if (RoomLimits.CheckMerge(changes, seat.Properties) is { } refused)
            {
                return refused;
            }

            Merge(seat.Properties, changes!);
            lock (session.Gate)
            {
                Merge(session.Properties, changes!);
            }

            others = [.. room.OtherConnections(seat)];
        }

        foreach (var id in others)
        {
            await clients.Client(id).PlayerPropertiesChanged(room.Name, seat.ActorNumber, changes!);
        }

        return RoomReply.Ok;
    }

    private static void Merge(Dictionary<string, RoomValue?> target, Dictionary<string, RoomValue?> changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value is null)
            {
                target.Remove(key);
            }
            else
            {
                target[key] = value;
            }
        }
    }
}
