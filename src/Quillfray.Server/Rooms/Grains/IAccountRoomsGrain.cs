namespace Quillfray.Server.Rooms.Grains;

/// <summary>The rooms in which one account holds a seat (key: the backend user id), so no account fills the service.</summary>
internal interface IAccountRoomsGrain : IGrainWithIntegerKey
{
    /// <summary>Counts a seat in the room; false when the account holds seats in <paramref name="limit"/> other rooms already.</summary>
    Task<bool> TryHold(string roomKey, int limit);

    /// <summary>The account's seat in the room is gone.</summary>
    Task Release(string roomKey);

    Task<int> Count();
}
