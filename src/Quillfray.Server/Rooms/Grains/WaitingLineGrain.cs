using Orleans.Placement;
using Quillfray.Online.Contracts;

namespace Quillfray.Server.Rooms.Grains;

/// <summary>
/// One waiting line's grain: the names of its rooms, oldest first. It runs one claim at a time, in the order the
/// claims arrive, asking each room in turn until one seats the joiner; rooms that will never wait again leave the
/// line. While it holds rooms it stays active; once empty it goes away within two minutes.
/// </summary>
[CollectionAgeLimit(Minutes = 2)]
[PreferLocalPlacement] // on the node of its first searcher, which makes the room it seats that searcher in there too
internal sealed class WaitingLineGrain : Grain, IWaitingLineGrain
{
    private static readonly TimeSpan KeptWhileWaiting = TimeSpan.FromDays(1);

    private readonly LinkedList<string> _rooms = [];

    public async Task<RoomReply> Claim(RoomJoiner joiner, JoinRandomRequest search, NewRoom? createAs)
    {
        var scope = RoomKeys.ScopeOf(this.GetPrimaryKeyString());
        for (var place = _rooms.First; place is not null;)
        {
            var next = place.Next;
            var claim = await GrainFactory.GetGrain<IRoomGrain>(RoomKeys.Room(scope, place.Value)).Claim(joiner, search);
            if (claim.Outcome is ClaimOutcome.Gone or ClaimOutcome.SeatedAndFull)
            {
                _rooms.Remove(place);
            }

            if (claim.Outcome is not (ClaimOutcome.Passed or ClaimOutcome.Gone))
            {
                KeepWhileWaiting();
                return claim.Reply!;
            }

            place = next;
        }

        var reply = createAs is null
            ? RoomReply.Refused(RoomError.NoRoom, "No room matches.")
            : await CreateAsync(scope, joiner, createAs);
        KeepWhileWaiting();
        return reply;
    }

    public Task Add(string roomName)
    {
        _rooms.AddLast(roomName);
        KeepWhileWaiting();
        return Task.CompletedTask;
    }

    public Task Remind(string roomName) => _rooms.Contains(roomName) ? Task.CompletedTask : Add(roomName);

    public Task Forget(string roomName)
    {
        _rooms.Remove(roomName);
        KeepWhileWaiting();
        return Task.CompletedTask;
    }

    public Task<int> Count() => Task.FromResult(_rooms.Count);

    /// <summary>Makes a room for the joiner; it waits in this line when it is visible.</summary>
    private async Task<RoomReply> CreateAsync(string scope, RoomJoiner joiner, NewRoom room)
    {
        var reply = await GrainFactory.GetGrain<IRoomGrain>(RoomKeys.Room(scope, room.Name)).Enter(joiner, room.Options, RoomEntry.Create, 0);
        if (reply.Succeeded && room.Options.IsVisible)
        {
            _rooms.AddLast(room.Name);
        }

        return reply;
    }

    /// <summary>A line with rooms stays active (it alone knows their order); an empty one goes away.</summary>
    private void KeepWhileWaiting()
    {
        if (_rooms.Count == 0)
        {
            DelayDeactivation(TimeSpan.Zero); // idle collection takes it within two minutes
        }
        else
        {
            DelayDeactivation(KeptWhileWaiting);
        }
    }
}
