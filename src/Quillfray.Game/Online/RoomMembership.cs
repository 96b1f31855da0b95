using Microsoft.Extensions.Logging;
using Quillfray.Engine.Core;
using Quillfray.Game.Core;
using Quillfray.Online.Contracts;

namespace Quillfray.Game.Online;

/// <summary>
/// The room client's membership: random matchmaking on board language and competitive flag (creating a room when none
/// waits), friendly rooms by name, leaving, the rejoin of the last room within the window a reconnect opened, the room
/// as this device knows it (the join's snapshot with the notifications merged in) and the numbers of the messages
/// that reached this device's seat. Notifications that arrive while a join is waiting for its answer are held and
/// applied once the room's snapshot is taken; a notification of another room than the current one is ignored. A join,
/// rejoin or leave waits at most the client's call timeout on the game's clock. Main thread only.
/// </summary>
internal sealed class RoomMembership
{
    /// <summary>
    /// How often a random join that failed on the service's side (the call failed while the link stayed up: the node
    /// holding its waiting line died) is asked again, a second apart, before the search fails.
    /// </summary>
    public const int MaxSearchRetries = 2;

    private readonly Behaviour _owner;
    private readonly RoomCaller _caller;
    private readonly RoomConnector _connector;
    private readonly Func<IOnlineServices> _services;
    private readonly PlayerCards _cards;
    private readonly Func<RoomMessenger?> _messenger;
    private readonly Random _random;
    private readonly RoomOptions _matchmakingOptions;
    private readonly RoomOptions _namedRoomOptions;
    private readonly int _maxPlayers;
    private readonly Func<TimeSpan> _callTimeout;
    private readonly List<(string Room, Action<RoomState> Apply)> _held = [];
    private readonly SeenEventNumbers _seenEvents = new();
    private readonly SeenSenderNumbers _seenFromSenders = new();
    private bool _isRejoiningRoom;
    private bool _isLeavingRoom;
    private int _joinsInFlight;
    private int _searchRetries;

    /// <param name="owner">The behaviour whose timers run the rejoin's retries.</param>
    /// <param name="caller">The client's one call path.</param>
    /// <param name="connector">The connection, its state and its rejoin window.</param>
    /// <param name="services">The player's board language and the friendly-match record.</param>
    /// <param name="cards">The cards published on a join.</param>
    /// <param name="messenger">The in-room messages, once the first connection made them.</param>
    /// <param name="random">For the id of a room this device creates.</param>
    /// <param name="matchmakingOptions">The options of a room a random join creates.</param>
    /// <param name="namedRoomOptions">The options of a room a join by name creates.</param>
    /// <param name="callTimeout">How long a join, rejoin or leave waits for the service's answer.</param>
    public RoomMembership(
        Behaviour owner, RoomCaller caller, RoomConnector connector, Func<IOnlineServices> services, PlayerCards cards, Func<RoomMessenger?> messenger,
        Random random, RoomOptions matchmakingOptions, RoomOptions namedRoomOptions, Func<TimeSpan> callTimeout)
    {
        _callTimeout = callTimeout;
        _owner = owner;
        _caller = caller;
        _connector = connector;
        _services = services;
        _cards = cards;
        _messenger = messenger;
        _random = random;
        _matchmakingOptions = matchmakingOptions;
        _namedRoomOptions = namedRoomOptions;
        _maxPlayers = matchmakingOptions.MaxPlayers;
        connector.Reconnected += OnReconnected;
    }

    /// <inheritdoc cref="IRoomClient.Joined"/>
    public event Action<RoomJoin>? Joined;

    /// <inheritdoc cref="IRoomClient.JoinFailed"/>
    public event Action<string?>? JoinFailed;

    /// <inheritdoc cref="IRoomClient.Left"/>
    public event Action? Left;

    /// <inheritdoc cref="IRoomClient.PlayerEntered"/>
    public event Action<RoomPlayer>? PlayerEntered;

    /// <inheritdoc cref="IRoomClient.PlayerLeft"/>
    public event Action<RoomPlayer>? PlayerLeft;

    public RoomStatus PlayerStatus { get; private set; } = RoomStatus.None;

    /// <summary>The current room as this device knows it; null outside a room.</summary>
    public RoomState? CurrentRoom { get; private set; }

    /// <summary>The filter of the last random join.</summary>
    public IReadOnlyDictionary<string, RoomValue?> ExpectedCustomRoomProperties { get; private set; } = new Dictionary<string, RoomValue?>();

    public bool IsRoomCreator { get; private set; }

    public int CurrentRoomId { get; private set; }

    /// <summary>The name of the last room joined.</summary>
    public string RoomName { get; private set; } = string.Empty;

    public void JoinRoom(string? roomName)
    {
        PlayerStatus = RoomStatus.JoiningRoom;
        if (!ReportIfNotConnected())
        {
            return;
        }

        _services().IsFriendlyMatch = false;
        GameLog.Debug($"Joining Room... ROOM NAME: {roomName}");
        if (string.IsNullOrEmpty(roomName))
        {
            _searchRetries = 0;
            Search();
        }
        else
        {
            JoinByName(roomName);
        }
    }

    public void JoinFriendlyRoom(string roomName)
    {
        if (!ReportIfNotConnected())
        {
            return;
        }

        _services().IsFriendlyMatch = true;
        JoinByName(roomName);
    }

    public void LeaveRoom()
    {
        _isLeavingRoom = true;
        PlayerStatus = RoomStatus.None;
        IsRoomCreator = false;
        CurrentRoom = null;
        _caller.CallWithin(_callTimeout(), hub => hub.LeaveRoom(becomeInactive: true), _ => OnReturnedFromRoom());
    }

    /// <summary>
    /// Gives the seat up on the service at once, for good, without an answer awaited: nobody joins the room after it.
    /// The room as this device knows it stays until it leaves.
    /// </summary>
    public void GiveUpSeat() => _caller.Call(hub => hub.LeaveRoom(becomeInactive: false), _ => { });

    /// <summary>Applies a notification of the service now, or holds it while a join waits for its answer.</summary>
    public void Notice(string roomName, Action<RoomState> apply)
    {
        if (_joinsInFlight > 0)
        {
            _held.Add((roomName, apply));
            return;
        }

        Apply(roomName, apply);
    }

    /// <summary>A player entered the room or came back to it.</summary>
    public void OnPlayerEntered(string roomName, RoomPlayer player) => Notice(roomName, room =>
    {
        room.PutPlayer(player);
        PlayerEntered?.Invoke(player);
    });

    /// <summary>A player left the room (or dropped, keeping its seat for a while).</summary>
    public void OnPlayerLeft(string roomName, RoomPlayer player) => Notice(roomName, room =>
    {
        room.PutPlayer(player);
        PlayerLeft?.Invoke(player);
    });

    /// <summary>
    /// Whether a message numbered <paramref name="number"/> reaches the game: the first time only, a number seen
    /// before being a repeat.
    /// </summary>
    public bool TakeMessageNumber(long number) => _seenEvents.TryTake(number);

    /// <summary>
    /// Whether a message the service numbered <paramref name="number"/>, and its sender <paramref name="senderActor"/>
    /// numbered <paramref name="senderNumber"/>, reaches the game: neither number seen before (a message sent again after
    /// its room was recovered on another node comes under a new number of the service's, but its sender's own).
    /// </summary>
    public bool TakeMessageNumbers(long number, int senderActor, long senderNumber) =>
        _seenEvents.TryTake(number) && _seenFromSenders.TryTake(senderActor, senderNumber);

    /// <summary>
    /// The current room was recovered on another node after the death of the one that held it: its seat is kept but
    /// away, so the client rejoins it as after a lost link (unless it already does).
    /// </summary>
    public void OnRoomRecovered(string roomName)
    {
        if (roomName == RoomName && PlayerStatus == RoomStatus.InRoom && !_isRejoiningRoom)
        {
            GameLog.Debug("<Color=Yellow>The room " + roomName + " was recovered on another node: rejoining it</Color>");
            _connector.OpenRejoinWindow();
            TryRejoinRoom();
        }
    }

    private void Search()
    {
        var filter = MatchmakingProperties();
        ExpectedCustomRoomProperties = filter;
        var options = _matchmakingOptions with { InitialProperties = MatchmakingProperties() };
        Join(hub => hub.JoinRandomOrCreateRoom(new JoinRandomRequest(filter, _maxPlayers), options), byName: false);
    }

    /// <summary>The search asked again after the service failed it; it fails for good when the link is down by now.</summary>
    private void SearchAgain()
    {
        if (PlayerStatus != RoomStatus.JoiningRoom)
        {
            return;
        }

        if (_connector.IsConnected)
        {
            Search();
        }
        else
        {
            JoinFailed?.Invoke("The room service could not be reached.");
        }
    }

    private Dictionary<string, RoomValue?> MatchmakingProperties() => new()
    {
        ["lang"] = RoomValue.Of(_services().BoardLanguage),
        ["iscompetitive"] = RoomValue.Of(_services().FriendlyMatchId == 0),
    };

    private bool ReportIfNotConnected()
    {
        if (_connector.IsConnected)
        {
            return true;
        }

        GameLog.Debug("<Color=Red>Not connected to server...</Color>");
        EventManager.TriggerEvent(GameEvent.RoomServiceDisconnected, new EventParam { StringValue = "Not connected to the room service", IntValue = -1 });
        return false;
    }

    private void OnReconnected()
    {
        if (PlayerStatus is RoomStatus.JoiningRoom or RoomStatus.InRoom)
        {
            _connector.OpenRejoinWindow();
            TryRejoinRoom();
        }
    }

    private void TryRejoinRoom()
    {
        if (_connector.IsRejoinWindowOpen)
        {
            GameLog.Debug("<Color=Yellow>Trying to rejoin the room " + RoomName + "</Color>");
            _isRejoiningRoom = true;
            PlayerStatus = RoomStatus.JoiningRoom;
            Join(hub => hub.RejoinRoom(RoomName, _seenEvents.Highest), byName: true);
            return;
        }

        FailRejoin();
    }

    /// <summary>The room cannot be rejoined: its seat is gone, and so is what was kept for it.</summary>
    private void FailRejoin()
    {
        GameLog.Debug("<Color=Yellow>Unable to rejoin the room</Color>");
        _connector.CloseRejoinWindow();
        _isRejoiningRoom = false;
        PlayerStatus = RoomStatus.None;
        CurrentRoom = null; // the seat is gone: nothing more of that room applies here
        _messenger()?.ForgetUnsent();
        EventManager.TriggerEvent(GameEvent.RoomRejoinFailed);
    }

    /// <summary>
    /// Joins or creates the named room; when it is the last room joined, the service replays to a seat taken back the
    /// messages after the last one that arrived here.
    /// </summary>
    private void JoinByName(string roomName)
    {
        var lastEventNumber = roomName == RoomName ? _seenEvents.Highest : 0;
        Join(hub => hub.JoinOrCreateRoom(roomName, _namedRoomOptions, lastEventNumber), byName: true);
    }

    private void Join(Func<IRoomHub, Task<RoomReply>> call, bool byName)
    {
        _joinsInFlight++;
        _caller.CallWithin(_callTimeout(), call, reply =>
        {
            _joinsInFlight--;
            if (reply is { Succeeded: true, Room: { } room })
            {
                if (room.Created)
                {
                    OnCreatedRoom();
                }

                OnJoinedRoom(room);
            }
            else
            {
                OnJoinRoomFailed(reply, byName);
            }

            ReplayHeld();
        });
    }

    private void OnCreatedRoom()
    {
        IsRoomCreator = true;
        CurrentRoomId = _random.Next(0, int.MaxValue);
        GameLog.Debug("<Color=Green>New Room created (" + CurrentRoomId + ")</Color>");
    }

    private void OnJoinedRoom(RoomSnapshot snapshot)
    {
        GameLog.Debug("<Color=Green>OnJoinedRoom</Color> Room Name: " + snapshot.Name + "\r\nPlayers: " + snapshot.Players.Count);
        PlayerStatus = RoomStatus.InRoom;
        var messenger = _messenger();
        if (!snapshot.Rejoined || snapshot.Name != RoomName)
        {
            _seenEvents.Reset();
            _seenFromSenders.Reset();
            messenger?.StartNewSeat();
        }

        var room = new RoomState(snapshot);
        CurrentRoom = room;
        RoomName = room.Name;
        var isRejoin = _isRejoiningRoom;
        if (isRejoin)
        {
            GameLog.Debug("<Color=Yellow>Rejoined room, Yeah!</Color>");
            _isRejoiningRoom = false;
            EventManager.TriggerEvent(GameEvent.RoomRejoined);
            if (snapshot.Recovered)
            {
                messenger?.ResendAll(); // the messages in flight died with the node: the others drop those they have
            }
            else
            {
                messenger?.ResendUnsent();
            }
        }
        else if (IsRoomCreator)
        {
            messenger?.ForgetUnsent();
            Publish(room, _cards.CreatorProperties(CurrentRoomId));
        }
        else
        {
            messenger?.ForgetUnsent();
            GameLog.Logger.LogInformation("I'm the opponent");
            if (room.CustomProperties.GetValueOrDefault("CurrentRoomID") is { Kind: RoomValueKind.Number, Number: var id and >= 0 and <= int.MaxValue })
            {
                CurrentRoomId = (int)id;
                GameLog.Debug("Room ID: " + CurrentRoomId);
            }

            Publish(room, _cards.JoinerProperties());
        }

        Joined?.Invoke(new RoomJoin(room.Name, isRejoin));
    }

    private void OnJoinRoomFailed(RoomReply reply, bool byName)
    {
        GameLog.Debug(reply.Error + " : " + reply.Message);
        if (byName && _isRejoiningRoom)
        {
            if (reply.Error == RoomError.NoRoom)
            {
                FailRejoin(); // the room is gone: no later try can find it
            }
            else
            {
                _owner.Invoke(TryRejoinRoom, 0.5f, nameof(TryRejoinRoom));
            }

            return;
        }

        if (!byName && reply.Error == RoomError.NotConnected && _connector.IsConnected && _searchRetries < MaxSearchRetries)
        {
            _searchRetries++; // the call failed on the service's side: its waiting line comes back (empty) on another node
            _owner.Invoke(SearchAgain, 1f, nameof(SearchAgain));
            return;
        }

        if (reply.Error == RoomError.NoAnswer)
        {
            GiveUpSeat(); // a late answer may still have seated this player: nobody is to wait for it there
        }

        JoinFailed?.Invoke(reply.Message);
    }

    private void OnReturnedFromRoom()
    {
        if (!_isLeavingRoom)
        {
            return;
        }

        _isLeavingRoom = false;
        GameLog.Debug("Returning to the lobby");
        Left?.Invoke();
    }

    private void Publish(RoomState room, Dictionary<string, RoomValue?> properties)
    {
        room.MergeProperties(properties);
        _caller.Call(hub => hub.SetRoomProperties(properties), reply =>
        {
            if (!reply.Succeeded)
            {
                GameLog.Warning($"The room refused our properties: {reply.Error} {reply.Message}");
            }
        });
    }

    private void ReplayHeld()
    {
        if (_joinsInFlight > 0)
        {
            return;
        }

        var held = _held.ToArray();
        _held.Clear();
        foreach (var (roomName, apply) in held)
        {
            Apply(roomName, apply);
        }
    }

    private void Apply(string roomName, Action<RoomState> apply)
    {
        if (CurrentRoom is { } room && roomName == room.Name)
        {
            apply(room);
        }
    }
}
