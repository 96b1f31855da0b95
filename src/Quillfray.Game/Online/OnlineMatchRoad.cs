using Quillfray.Engine.Core;
using Quillfray.Game.App;
using Quillfray.Game.Core;

namespace Quillfray.Game.Online;

/// <summary>
/// The competitive road through the room service: the room client connects once the player has logged in (the
/// service asks for the backend session), and each search from the waiting room (random, or a friend's room) readies
/// the match engine: competitive exactly when no friendly-match record is held. The room client, the handshake and the waiting room do the rest: a random room of the
/// player's board language, the handshake with the other player, or the bot after
/// <see cref="SyncWaitingController.TimeToPlayAgainstBot"/> seconds alone.
/// </summary>
public sealed class OnlineMatchRoad : Behaviour
{
    private bool _connectAsked;

    /// <summary>The account whose login opens the connection.</summary>
    public IPlayerAccount? Account { get; set; }

    /// <summary>The room client.</summary>
    public IRoomClient? RoomClient { get; set; }

    /// <summary>The friendly-match record that decides whether a search is competitive.</summary>
    public IOnlineServices? OnlineServices { get; set; }

    /// <summary>The match services, marked competitive for a search while no friendly-match record is held.</summary>
    public ShellMatchServices? Services { get; set; }

    /// <summary>Readies the board and the match length.</summary>
    public MatchStarter? Starter { get; set; }

    /// <inheritdoc/>
    protected override void Start()
    {
        EventManager.StartListening(GameEvent.PlayerLoaded, OnLoggedIn);
        EventManager.StartListening(GameEvent.WaitingForJoin, OnWaitingJoin);
        EventManager.StartListening(GameEvent.FriendlyGameAccepted, OnWaitingJoin);
        if (Account is { Player.UserId: > 0 })
        {
            OnLoggedIn(EventManager.EmptyParam);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        EventManager.StopListening(GameEvent.PlayerLoaded, OnLoggedIn);
        EventManager.StopListening(GameEvent.WaitingForJoin, OnWaitingJoin);
        EventManager.StopListening(GameEvent.FriendlyGameAccepted, OnWaitingJoin);
    }

    private void OnLoggedIn(EventParam param)
    {
        if (_connectAsked || RoomClient is null || Account is null)
        {
            return;
        }

        _connectAsked = true;
        RoomClient.SetPlayerInformation();
        RoomClient.Connect(Account.Player.UserName);
    }

    private void OnWaitingJoin(EventParam param)
    {
        Starter?.PrepareBoard();
        if (Services is not null)
        {
            Services.IsCompetitiveMatch = OnlineServices?.FriendlyMatchId is null or 0;
        }
    }
}
