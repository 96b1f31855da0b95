namespace Quillfray.Game.Backend.Models;

/// <summary>Client-owned <c>userdata</c> entries to store.</summary>
public sealed class SetUserDataRequest : BackendRequestCommon
{
    public Dictionary<string, string> data = [];
}

/// <summary>One user field to set, for example "username".</summary>
public sealed class SetUserDataValue : BackendRequestCommon
{
    public string? field;
    public string? value;
}

/// <summary>A short outcome text; "ko" reports a refusal.</summary>
public sealed class CommonResult : BackendResultCommon
{
    public string? result;
}

/// <summary>An answer without fields.</summary>
public sealed class EmptyResult : BackendResultCommon
{
}

/// <summary>
/// The final scores of a competitive match, and the board they were played on (<see cref="boardid"/>; left out when
/// not known, as older clients send it), by which the server records a repeated result only once.
/// </summary>
public sealed class SendMatchResultRequest : BackendRequestCommon
{
    public int myscore;
    public int enemyscore;

    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public int? boardid;
}

/// <summary>The player's new statistics and win streak after a match.</summary>
public sealed class SendMatchResultResponse : BackendResultCommon
{
    public int elo;
    public int xp;
    public int xp_progression;
    public int consecutivewins;
}

/// <summary>A board for a match against <see cref="opponentid"/> (1: the bot) in a board language.</summary>
public sealed class GetBoardRequest : BackendRequestCommon
{
    public int opponentid;
    public string? language;
    public int boardtype;
}

/// <summary>A served board: its id, its letters and its word list (both JSON texts).</summary>
public sealed class GetBoardResult : BackendResultCommon
{
    public int id;
    public string? boardconf;
    public string? words;
}

/// <summary>The status poll: the friend requests this player waits on.</summary>
public sealed class GetPlayerStatusRequest : BackendRequestCommon
{
    public List<int> friendrequests = [];
    public int playrequests;
}

/// <summary>The status poll's answer.</summary>
public sealed class GetPlayerStatusResult : BackendResultCommon
{
    public List<OnlineFriends>? onlineFriends;
    public List<FriendRequest>? requestSentPending;
    public List<FriendRequest>? requestReceivedPending;
    public List<FriendRequest>? requestUpdated;
    public FriendlyMatchResponse? friendlyMatch;
    public LivesInfo? lives;
    public AppConfiguration? appconf;
}

/// <summary>A friend and the time of their last activity.</summary>
public sealed class OnlineFriends
{
    public int id;
    public DateTime lastupdate;
}

/// <summary>A friend request (status 1: accepted).</summary>
public sealed class FriendRequest
{
    public int id;
    public int userid;
    public string? username;
    public string? facebookid;
    public int elo;
    public int xp;
    public int status;
}

/// <summary>Lives available and the server time of the next life.</summary>
public sealed class LivesInfo
{
    public double nextlive;
    public int numlives;
}

/// <summary>An answer to a friend request or a friendly-match request.</summary>
public sealed class SetRequest : BackendRequestCommon
{
    public int requestid;
    public bool accepted;
}

/// <summary>The new friend after an accepted request.</summary>
public sealed class SetFriendResponse : BackendResultCommon
{
    public PlayerFriend? friend;
}

/// <summary>The social-network ids of the player's social-network friends.</summary>
public sealed class AddSocialFriendsRequest : BackendRequestCommon
{
    public List<string> FBIDs = [];
}

/// <summary>The friends the server added.</summary>
public sealed class AddSocialFriendsResponse : BackendResultCommon
{
    public List<PlayerFriend>? friends;
}

/// <summary>A friendly-match invitation.</summary>
public sealed class SendFriendlyMatchRequest : BackendRequestCommon
{
    public int userid;
    public string? language;
}

/// <summary>A friendly-match request: id, room name, sender's name, expiry, board language.</summary>
public sealed class FriendlyMatchResponse : BackendResultCommon
{
    public int id;
    public string? roomname;
    public string? username;
    public DateTime expires_at;
    public string? language;
}

/// <summary>The friendly-match request to poll.</summary>
public sealed class GetRequest : BackendRequestCommon
{
    public int requestid;
}

/// <summary>A request's state: 0 open, 1 accepted, 2 turned down.</summary>
public sealed class GetRequestStatus : BackendResultCommon
{
    public int status;
}
