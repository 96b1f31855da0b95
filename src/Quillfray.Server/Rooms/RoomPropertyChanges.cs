using Quillfray.Online.Contracts;

namespace Quillfray.Server.Rooms;

/// <summary>
/// Changes to room and player properties, run by the room's grain: a merge (a null value removes a key) checked
/// against the limits and the identity rules; the other players hear of it.
/// </summary>
internal sealed class RoomPropertyChanges(IRoomClients clients)
{
    /// <summary>Merges changes into the properties of <paramref name="room"/>, where <paramref name="seat"/> is the caller's.</summary>
    public async Task<RoomReply> SetRoomPropertiesAsync(Room room, RoomMember seat, Dictionary<string, RoomValue?> changes)
    {
        if ((CheckMerge(room, changes, room.Properties) ?? PlayerIdentityRules.CheckCardSlots(changes, seat.ActorNumber)) is { } refused)
        {
            return refused;
        }

        Merge(room.Properties, changes);
        foreach (var id in room.OtherConnections(seat))
        {
            await clients.Client(id).RoomPropertiesChanged(room.Name, changes);
        }

        return RoomReply.Ok;
    }

    /// <summary>Merges changes into the properties of the caller's <paramref name="seat"/>.</summary>
    public async Task<RoomReply> SetPlayerPropertiesAsync(Room room, RoomMember seat, Dictionary<string, RoomValue?> changes)
    {
        if (CheckMerge(room, changes, seat.Properties) is { } refused)
        {
            return refused;
        }

        Merge(seat.Properties, changes);
        foreach (var id in room.OtherConnections(seat))
        {
            await clients.Client(id).PlayerPropertiesChanged(room.Name, seat.ActorNumber, changes);
        }

        return RoomReply.Ok;
    }

    public static void Merge(Dictionary<string, RoomValue?> target, Dictionary<string, RoomValue?> changes)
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

    /// <summary>Checks a merge into one of the room's tables, and the room's text with it merged.</summary>
    private static RoomReply? CheckMerge(Room room, Dictionary<string, RoomValue?> changes, Dictionary<string, RoomValue?> table) =>
        RoomLimits.CheckMerge(changes, table)
        ?? RoomLimits.CheckRoomText(room.TextSize() - RoomLimits.TableSize(table) + RoomLimits.MergedSize(changes, table));
}
