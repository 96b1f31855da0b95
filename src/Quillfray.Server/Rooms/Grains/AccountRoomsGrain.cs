namespace Quillfray.Server.Rooms.Grains;

/// <summary>One account's rooms: the keys of the rooms where it holds a seat. Goes away within two minutes once it holds none.</summary>
[CollectionAgeLimit(Minutes = 2)]
internal sealed class AccountRoomsGrain : Grain, IAccountRoomsGrain
{
    private static readonly TimeSpan KeptWhileSeated = TimeSpan.FromDays(1);

    private readonly HashSet<string> _rooms = new(StringComparer.Ordinal);

    public Task<bool> TryHold(string roomKey, int limit)
    {
        var held = _rooms.Contains(roomKey) || (_rooms.Count < limit && _rooms.Add(roomKey));
        KeepWhileSeated();
        return Task.FromResult(held);
    }

    public Task Release(string roomKey)
    {
        _rooms.Remove(roomKey);
        KeepWhileSeated();
        return Task.CompletedTask;
    }

    public Task<int> Count() => Task.FromResult(_rooms.Count);

    private void KeepWhileSeated()
    {
        if (_rooms.Count == 0)
        {
            DelayDeactivation(TimeSpan.Zero); // idle collection takes it within two minutes
        }
        else
        {
            DelayDeactivation(KeptWhileSeated);
        }
    }
}
