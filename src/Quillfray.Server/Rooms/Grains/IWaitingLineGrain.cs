using Orleans.Concurrency;
using Quillfray.Online.Contracts;

namespace Quillfray.Server.Rooms.Grains;

/// <summary>
/// The rooms waiting for random joiners of one application scope, size and set of lobby properties (board language,
/// kind), oldest first (key: <see cref="RoomKeys.WaitingLine"/>). Claims are served one at a time, in the order
/// they arrive; a line with no room left goes away (within two minutes).
/// </summary>
internal interface IWaitingLineGrain : IGrainWithStringKey
{
    /// <summary>
    /// Seats the joiner in the oldest room that takes it; with <paramref name="createAs"/>, makes that room in the same
    /// step when none does (<see cref="RoomError.NoRoom"/> otherwise).
    /// </summary>
    Task<RoomReply> Claim(RoomJoiner joiner, JoinRandomRequest search, NewRoom? createAs);

    /// <summary>A new visible room waits at the end of the line.</summary>
    Task Add(string roomName);

    /// <summary>The room will never wait again.</summary>
    [OneWay]
    Task Forget(string roomName);

    /// <summary>
    /// A waiting room reminds its line of itself (one-way, as a room never waits on its line): added at the end when
    /// the line does not hold it, as after the line was rebuilt empty on another node.
    /// </summary>
    [OneWay]
    Task Remind(string roomName);

    /// <summary>How many rooms wait.</summary>
    Task<int> Count();
}
