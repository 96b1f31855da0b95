using Quillfray.Backend.Contracts;
using Quillfray.Game.Backend;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;

namespace Quillfray.Game.Player;

/// <summary>
/// The local player's friendships kept in step with the backend: the friend requests sent and received (from every
/// status poll), which friends were active in the last minute, the friends made through requests, and the friends
/// found through the social network. The accepted friends live in the profile's <c>friends</c> list; this class adds
/// to it and removes from it. News: <see cref="GameEvent.NewFriendRequest"/> (<c>IntValue</c> = new received
/// requests) and <see cref="GameEvent.FriendsChanged"/>; failures as <see cref="GameEvent.ErrorRaised"/> with a popup.
/// </summary>
public sealed class FriendController
{
    /// <summary>A friend counts as online when their last activity is less than this many seconds old.</summary>
    public const double OnlineSeconds = 60;

    /// <summary>The placeholder of the player's name in the invitation text.</summary>
    public const string NamePlaceholder = "NAME";

    private readonly PlayerDataController _playerDataController;
    private readonly Func<double> _serverTime;
    private readonly HashSet<int> _friendsLookedUp = [];
    private List<string> _socialFriendIds = [];
    private int _numRequestReceived;
    private bool _firstCallCheck = true;
    private List<PlayerFriend> _friendListCopy = [];

    /// <summary>The friends of <paramref name="owner"/>; <paramref name="serverTime"/> is the server clock (seconds since 0001-01-01).</summary>
    public FriendController(PlayerDataController owner, Func<double> serverTime)
    {
        _playerDataController = owner ?? throw new ArgumentNullException(nameof(owner));
        _serverTime = serverTime ?? throw new ArgumentNullException(nameof(serverTime));
        InitializeRequests();
    }

    /// <summary>Requests this player sent that the server still reports as pending.</summary>
    public IReadOnlyList<FriendRequest> RequestSent { get; private set; } = [];

    /// <summary>Requests sent to this player that are still pending.</summary>
    public IReadOnlyList<FriendRequest> RequestReceived { get; private set; } = [];

    /// <summary>The ids of the pending sent requests, sent with the next status poll so the server reports their outcome.</summary>
    public List<int> RequestSentPending { get; private set; } = [];

    /// <summary>Friend user id → active in the last minute, as of the last status poll that listed the friend.</summary>
    public Dictionary<int, bool> OnlineFriends { get; } = [];

    /// <summary>The social-network ids of the player's social-network friends (empty without a social-network login).</summary>
    public IReadOnlyList<string> SocialFriendIds => _socialFriendIds;

    /// <summary>The list <see cref="GetFriendList"/> built last.</summary>
    public IReadOnlyList<PlayerFriend> LastFriendList => _friendListCopy;

    /// <summary>Empties the request lists before a status answer is taken.</summary>
    public void InitializeRequests()
    {
        RequestSent = [];
        RequestReceived = [];
        RequestSentPending = [];
    }

    /// <summary>Takes the pending sent requests; their ids go back to the server with the next poll.</summary>
    public void CheckForSentFriendRequestPending(IReadOnlyList<FriendRequest> theRequests)
    {
        RequestSent = theRequests;
        RequestSentPending = [.. theRequests.Select(request => request.Id)];
    }

    /// <summary>
    /// Takes the pending received requests; more of them than at the last report that listed any raises
    /// <see cref="GameEvent.NewFriendRequest"/>, except on the first report.
    /// </summary>
    public void CheckForReceivedFriendRequestPending(IReadOnlyList<FriendRequest> theRequests)
    {
        RequestReceived = theRequests;
        if (!_firstCallCheck && _numRequestReceived < theRequests.Count)
        {
            EventManager.TriggerEvent(GameEvent.NewFriendRequest, new EventParam { IntValue = theRequests.Count - _numRequestReceived });
        }

        _firstCallCheck = false;
        _numRequestReceived = theRequests.Count;
    }

    /// <summary>Sent requests the other player accepted become friends (once, however often the server reports them).</summary>
    public void CheckForRequestSentUpdated(IEnumerable<FriendRequest> theRequests)
    {
        foreach (var request in theRequests.Where(request => request.Status == 1))
        {
            AddFriend(new PlayerFriend { Id = request.UserId, UserName = request.UserName, SocialId = request.SocialId, Elo = request.Elo, Xp = request.Xp });
        }
    }

    /// <summary>
    /// Marks each listed friend online when their last activity is less than <see cref="OnlineSeconds"/> old. A listed
    /// friend missing from the profile's list made the friendship on their side (a social-network friend who joined
    /// later): the social-network friends are registered again, once for each such friend, and the answer names them.
    /// </summary>
    public void CheckOnlineFriends(IEnumerable<OnlineFriends> onlineFriends)
    {
        var now = _serverTime();
        var unknown = false;
        foreach (var friend in onlineFriends)
        {
            OnlineFriends[friend.Id] = now - GenericFunctions.ConvertDateTimeToSeconds(friend.LastUpdate, false) < OnlineSeconds;
            unknown |= !_playerDataController.IsFriend(friend.Id) && _friendsLookedUp.Add(friend.Id);
        }

        if (unknown)
        {
            CheckForNewSocialFriends();
        }
    }

    /// <summary>True when the last status poll that listed <paramref name="userid"/> had them active in the last minute.</summary>
    public bool IsOnline(int userid) => OnlineFriends.TryGetValue(userid, out var online) && online;

    /// <summary>Asks the server to send a friend request to <paramref name="userId"/> (it shows as pending after the next poll).</summary>
    public void SendFriendRequest(int userId) =>
        BackendRequestQueue.Add(BackendCall.SendFriendRequest, new UserIdRequest { UserId = userId }, null,
            error => PlayerDataController.Fail(Constants.ErrorCodeSendFriendRequest, error), 1);

    /// <summary>Accepts or refuses a request (the sender may refuse their own); an acceptance adds the new friend.</summary>
    public void SetFriendRequest(int requestId, bool accepted) =>
        BackendRequestQueue.Add(BackendCall.SetFriendRequest, new SetRequest { RequestId = requestId, Accepted = accepted }, answer =>
        {
            if (accepted && answer.Result is SetFriendResponse { Friend: { } friend })
            {
                AddFriend(friend);
            }
        }, error => PlayerDataController.Fail(Constants.ErrorCodeSetFriendRequest, error), 1);

    /// <summary>Ends the friendship with <paramref name="userid"/>; once the server confirmed it, every entry with that id goes.</summary>
    public void RemoveFriend(int userid) =>
        BackendRequestQueue.Add(BackendCall.RemoveFriend, new UserIdRequest { UserId = userid },
            _ => _playerDataController.PlayerModel.Friends.RemoveAll(friend => friend.Id == userid),
            error => PlayerDataController.Fail(Constants.ErrorCodeRemoveFriend, error), 3);

    /// <summary>
    /// Takes the social-network friends' ids (the social layer's input: after every social-network login, and an empty
    /// list after a logout). They tell social-network friends from game friends and are registered on the server by
    /// <see cref="CheckForNewSocialFriends"/>.
    /// </summary>
    public void SetSocialFriends(IEnumerable<string> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        _socialFriendIds = [.. ids.Where(id => !string.IsNullOrEmpty(id)).Distinct(StringComparer.Ordinal)];
    }

    /// <summary>True when <paramref name="socialId"/> is one of the player's social-network friends.</summary>
    public bool IsSocialFriend(string? socialId) => !string.IsNullOrEmpty(socialId) && _socialFriendIds.Contains(socialId, StringComparer.Ordinal);

    /// <summary>Registers on the server the social-network friends who are not yet friends here; the answer's players become friends.</summary>
    public void CheckForNewSocialFriends()
    {
        var friends = _playerDataController.PlayerModel.Friends;
        var newIds = _socialFriendIds.Where(id => !friends.Exists(friend => friend.SocialId == id)).ToList();
        if (newIds.Count == 0)
        {
            return;
        }

        BackendRequestQueue.Add(BackendCall.AddSocialFriends, new AddSocialFriendsRequest { SocialIds = newIds }, answer =>
        {
            if (answer.Result is AddSocialFriendsResponse { Friends: { } added })
            {
                added.ForEach(AddFriend);
            }

            EventManager.TriggerEvent(GameEvent.FriendsChanged);
        }, error => PlayerDataController.Fail(Constants.ErrorCodeAddSocialFriend, error), 3);
    }

    /// <summary>The friends of one section, in profile order: social-network friends when <paramref name="returnSocialFriends"/>, game friends otherwise.</summary>
    public List<PlayerFriend> GetFriendList(bool returnSocialFriends)
    {
        _friendListCopy = _playerDataController.PlayerModel.Friends.FindAll(friend => IsSocialFriend(friend.SocialId) == returnSocialFriends);
        return _friendListCopy;
    }

    /// <summary>The invitation to share with friends outside the game, naming the player.</summary>
    public string InvitationText() =>
        Language.GetText("SHARE_INVITATION", [NamePlaceholder], [_playerDataController.UserName]);

    /// <summary>A friend appears once in the profile's list, however often the server reports them.</summary>
    private void AddFriend(PlayerFriend friend)
    {
        var friends = _playerDataController.PlayerModel.Friends;
        if (!friends.Exists(known => known.Id == friend.Id))
        {
            friends.Add(friend);
        }
    }
}
