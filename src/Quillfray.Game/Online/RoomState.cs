using Quillfray.Engine.Core;
using Quillfray.Online.Contracts;

namespace Quillfray.Game.Online;

/// <summary>
/// The room as this device knows it: the service's snapshot at the join, then the notifications merged in. Read and
/// written on the main thread only (checked: a call from another thread is a fault).
/// </summary>
public sealed class RoomState(RoomSnapshot snapshot)
{
    private readonly Dictionary<string, RoomValue?> _properties = new(snapshot.Properties, StringComparer.Ordinal);
    private readonly List<RoomPlayer> _players = [.. snapshot.Players];

    public string Name { get; } = snapshot.Name;

    public int LocalActorNumber { get; } = snapshot.LocalActorNumber;

    /// <summary>The room's custom properties.</summary>
    public IReadOnlyDictionary<string, RoomValue?> CustomProperties
    {
        get
        {
            EnsureMainThread();
            return _properties;
        }
    }

    /// <summary>Every seat, this device's included.</summary>
    public IReadOnlyList<RoomPlayer> Players
    {
        get
        {
            EnsureMainThread();
            return _players;
        }
    }

    public int PlayerCount => Players.Count;

    public RoomPlayer? LocalPlayer => Players.FirstOrDefault(p => p.ActorNumber == LocalActorNumber);

    /// <summary>The other seats.</summary>
    public List<RoomPlayer> OtherPlayers => [.. Players.Where(p => p.ActorNumber != LocalActorNumber)];

    /// <summary>A text property, or null when absent or not a text.</summary>
    public string? Text(string key) => CustomProperties.GetValueOrDefault(key) is { Kind: RoomValueKind.Text } value ? value.Text : null;

    public void MergeProperties(IReadOnlyDictionary<string, RoomValue?> changes) => Merge(_properties, changes);

    public void MergePlayerProperties(int actorNumber, IReadOnlyDictionary<string, RoomValue?> changes)
    {
        EnsureMainThread();
        if (_players.Find(p => p.ActorNumber == actorNumber) is { } player)
        {
            Merge(player.Properties, changes);
        }
    }

    /// <summary>Takes in a player who entered or came back (replacing its old seat record).</summary>
    public void PutPlayer(RoomPlayer player)
    {
        EnsureMainThread();
        var index = _players.FindIndex(p => p.ActorNumber == player.ActorNumber);
        if (index >= 0)
        {
            _players[index] = player;
        }
        else
        {
            _players.Add(player);
        }
    }

    private static void Merge(Dictionary<string, RoomValue?> target, IReadOnlyDictionary<string, RoomValue?> changes)
    {
        EnsureMainThread();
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

    /// <summary>Room state belongs to the engine's main thread, where its synchronisation context is installed during a frame.</summary>
    internal static void EnsureMainThread()
    {
        if (SynchronizationContext.Current is not EngineSynchronizationContext)
        {
            throw new InvalidOperationException("Room state is read and written on the main thread only.");
        }
    }
}
