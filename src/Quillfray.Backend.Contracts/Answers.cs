using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Quillfray.Backend.Contracts;

// Answer models: the "data" member of the success envelope, in the order the server writes them. Dates are wire
// date texts (WireDate); server timestamps are seconds since 0001-01-01 00:00 UTC. The game reads them leniently:
// a member left out keeps the default given here.

/// <summary>The login answer: session, server clock, profile, version information and title data.</summary>
public sealed class LoginResult
{
    [JsonPropertyName("userid")]
    public int UserId { get; init; }

    [JsonPropertyName("token")]
    public string? Token { get; init; }

    [JsonPropertyName("servertime")]
    public double ServerTime { get; init; }

    [JsonPropertyName("expiretime")]
    public double ExpireTime { get; init; }

    [JsonPropertyName("usercreated")]
    public bool UserCreated { get; init; }

    [JsonPropertyName("beuid")]
    public string? Beuid { get; init; }

    [JsonPropertyName("playerData")]
    public PlayerData? PlayerData { get; init; }

    [JsonPropertyName("appconf")]
    public AppConfiguration? AppConf { get; init; }

    [JsonPropertyName("titledata")]
    public IReadOnlyDictionary<string, string>? TitleData { get; init; }

    [JsonPropertyName("duplicatedProfile")]
    public DuplicatedProfile? DuplicatedProfile { get; init; }
}

/// <summary>Another profile linked to the same social-network account as this player.</summary>
public sealed class DuplicatedProfile
{
    [JsonPropertyName("id")]
    public int Id { get; init; }

    [JsonPropertyName("username")]
    public string? UserName { get; init; }

    [JsonPropertyName("elo")]
    public int Elo { get; init; }

    /// <summary>The other profile's level; null from a server that does not send it.</summary>
    [JsonPropertyName("level")]
    public int? Level { get; init; }

    [JsonPropertyName("created_at")]
    [JsonConverter(typeof(WireDateConverter))]
    public DateTime CreatedAt { get; init; }
}

/// <summary>The player record as the backend keeps it.</summary>
public sealed class PlayerData
{
    [JsonPropertyName("id")]
    public int Id { get; set; }

    [JsonPropertyName("username")]
    public string UserName { get; set; } = string.Empty;

    [JsonPropertyName("region")]
    public string? Region { get; set; }

    [JsonPropertyName("beuid")]
    public string? Beuid { get; set; }

    [JsonPropertyName("facebookid")]
    public string SocialId { get; set; } = string.Empty;

    [JsonPropertyName("platformid")]
    public string PlatformId { get; set; } = string.Empty;

    /// <summary>The device of the current session (never the device that created the profile).</summary>
    [JsonPropertyName("deviceid")]
    public string? DeviceId { get; set; }

    [JsonPropertyName("created_at")]
    [JsonConverter(typeof(WireDateConverter))]
    public DateTime CreatedAt { get; set; }

    [JsonPropertyName("userstatistics")]
    public UserStatistics Statistics { get; set; } = new();

    /// <summary>The server-side key/value store of the player (values of any JSON kind).</summary>
    [JsonPropertyName("userdata")]
    public Dictionary<string, JsonNode?> UserData { get; set; } = [];

    [JsonPropertyName("friends")]
    public List<PlayerFriend> Friends { get; set; } = [];
}

/// <summary>A friend; the social-network id is shown only to accepted friends.</summary>
public sealed class PlayerFriend
{
    [JsonPropertyName("id")]
    public int Id { get; init; }

    [JsonPropertyName("username")]
    public string? UserName { get; init; }

    [JsonPropertyName("facebookid")]
    public string? SocialId { get; init; }

    [JsonPropertyName("elo")]
    public int Elo { get; init; }

    [JsonPropertyName("xp")]
    public int Xp { get; init; }
}

/// <summary>The newest version of the game the server knows, and whether an update is required (also <c>getAppconf</c>).</summary>
public sealed class AppConfiguration
{
    [JsonPropertyName("version")]
    public string? Version { get; init; }

    [JsonPropertyName("force")]
    public bool Force { get; init; }

    /// <summary>Where players get the new build, when the server names it; left out of the JSON otherwise.</summary>
    [JsonPropertyName("downloadurl")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? DownloadUrl { get; init; }
}

/// <summary>The answer to an identity push.</summary>
public sealed class UpdateUserInfoResponse
{
    [JsonPropertyName("duplicatedProfile")]
    public DuplicatedProfile? DuplicatedProfile { get; init; }
}

/// <summary>The session and profile of a restored profile.</summary>
public sealed class RestoreResponse
{
    [JsonPropertyName("token")]
    public string? Token { get; init; }

    [JsonPropertyName("expiretime")]
    public double ExpireTime { get; init; }

    [JsonPropertyName("playerData")]
    public PlayerData? PlayerData { get; init; }
}

/// <summary>A short outcome text; "ko" reports a refusal.</summary>
public sealed class CommonResult
{
    /// <summary>The outcome "ok".</summary>
    public static readonly CommonResult Ok = new() { Result = "ok" };

    /// <summary>The outcome "ko" (refused).</summary>
    public static readonly CommonResult Ko = new() { Result = "ko" };

    [JsonPropertyName("result")]
    public string? Result { get; init; }
}

/// <summary>An answer without members.</summary>
public sealed class EmptyResult
{
    /// <summary>The one empty answer.</summary>
    public static readonly EmptyResult Instance = new();
}

/// <summary>The player's new statistics and win streak after a match.</summary>
public sealed class SendMatchResultResponse
{
    [JsonPropertyName("elo")]
    public int Elo { get; init; }

    [JsonPropertyName("xp")]
    public int Xp { get; init; }

    [JsonPropertyName("xp_progression")]
    public int XpProgression { get; init; }

    [JsonPropertyName("consecutivewins")]
    public int ConsecutiveWins { get; init; }
}

/// <summary>A served board: its id, its letters and its word list (both JSON texts).</summary>
public sealed class GetBoardResult
{
    [JsonPropertyName("id")]
    public int Id { get; init; }

    [JsonPropertyName("boardconf")]
    public string? BoardConf { get; init; }

    [JsonPropertyName("words")]
    public string? Words { get; init; }
}

/// <summary>The status poll's answer.</summary>
public sealed class GetPlayerStatusResult
{
    [JsonPropertyName("onlineFriends")]
    public List<OnlineFriends>? OnlineFriends { get; init; }

    [JsonPropertyName("requestSentPending")]
    public List<FriendRequest>? RequestSentPending { get; init; }

    [JsonPropertyName("requestReceivedPending")]
    public List<FriendRequest>? RequestReceivedPending { get; init; }

    /// <summary>More pending requests sent wait past this page: ask again with <c>sentafter</c> = the last id listed.</summary>
    [JsonPropertyName("requestSentMore")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public bool RequestSentMore { get; init; }

    /// <summary>More pending requests received wait past this page: ask again with <c>receivedafter</c> = the last id listed.</summary>
    [JsonPropertyName("requestReceivedMore")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public bool RequestReceivedMore { get; init; }

    [JsonPropertyName("requestUpdated")]
    public List<FriendRequest>? RequestUpdated { get; init; }

    [JsonPropertyName("friendlyMatch")]
    public FriendlyMatchResponse? FriendlyMatch { get; init; }

    [JsonPropertyName("lives")]
    public LivesInfo? Lives { get; init; }

    [JsonPropertyName("appconf")]
    public AppConfiguration? AppConf { get; init; }
}

/// <summary>A login nonce: good for one login of the device that asked, from the same network, for a short while.</summary>
public sealed class LoginNonceResult
{
    [JsonPropertyName("nonce")]
    public required string Nonce { get; init; }
}

/// <summary>A friend and the time of their last activity.</summary>
public sealed class OnlineFriends
{
    [JsonPropertyName("id")]
    public int Id { get; init; }

    [JsonPropertyName("lastupdate")]
    [JsonConverter(typeof(WireDateConverter))]
    public DateTime LastUpdate { get; init; }
}

/// <summary>A friend request (status 0 pending, 1 accepted, 2 declined).</summary>
public sealed class FriendRequest
{
    [JsonPropertyName("id")]
    public int Id { get; init; }

    [JsonPropertyName("userid")]
    public int UserId { get; init; }

    [JsonPropertyName("username")]
    public string? UserName { get; init; }

    [JsonPropertyName("facebookid")]
    public string? SocialId { get; init; }

    [JsonPropertyName("elo")]
    public int Elo { get; init; }

    [JsonPropertyName("xp")]
    public int Xp { get; init; }

    [JsonPropertyName("status")]
    public int Status { get; init; }
}

/// <summary>Lives available and the server time of the next life.</summary>
public sealed class LivesInfo
{
    [JsonPropertyName("nextlive")]
    public double NextLife { get; init; }

    [JsonPropertyName("numlives")]
    public int Count { get; init; }
}

/// <summary>The new friend after an accepted request.</summary>
public sealed class SetFriendResponse
{
    [JsonPropertyName("friend")]
    public PlayerFriend? Friend { get; init; }
}

/// <summary>The friends the server added.</summary>
public sealed class AddSocialFriendsResponse
{
    [JsonPropertyName("friends")]
    public List<PlayerFriend>? Friends { get; init; }
}

/// <summary>A friendly-match request: id, room name, sender's name, expiry, board language.</summary>
public sealed class FriendlyMatchResponse
{
    [JsonPropertyName("id")]
    public int Id { get; set; }

    [JsonPropertyName("roomname")]
    public string? RoomName { get; set; }

    [JsonPropertyName("username")]
    public string? UserName { get; set; }

    [JsonPropertyName("expires_at")]
    [JsonConverter(typeof(WireDateConverter))]
    public DateTime ExpiresAt { get; set; }

    [JsonPropertyName("language")]
    public string? Language { get; set; }
}

/// <summary>A request's state: 0 open, 1 accepted, 2 turned down.</summary>
public sealed class GetRequestStatus
{
    [JsonPropertyName("status")]
    public int Status { get; init; }
}

/// <summary>The remote files by file id.</summary>
public sealed class GetFilesVersionResult
{
    [JsonPropertyName("files")]
    public Dictionary<string, ServerFileModel>? Files { get; init; }
}

/// <summary>A remote file's id, version number and content hash (MD5, lower-case hex).</summary>
public sealed class ServerFileModel
{
    [JsonPropertyName("fileid")]
    public string? FileId { get; init; }

    [JsonPropertyName("version")]
    public int Version { get; init; }

    [JsonPropertyName("hash")]
    public string? Hash { get; init; }
}

/// <summary>Content by file id, in base64 (empty for a file the server does not have).</summary>
public sealed class GetFilesContentResult
{
    [JsonPropertyName("s3filesContent")]
    public Dictionary<string, string>? FilesContent { get; init; }
}

/// <summary>The server's time as text (seconds since 0001-01-01 00:00 UTC).</summary>
public sealed class GetServerTimeResult
{
    [JsonPropertyName("servertime")]
    public string? ServerTime { get; init; }
}

/// <summary>The title data: each entry's JSON text by key.</summary>
public sealed class GetTitleDataResult
{
    [JsonPropertyName("titledata")]
    public IReadOnlyDictionary<string, string>? TitleData { get; init; }
}

/// <summary>The error report's answer (not read by the game).</summary>
public sealed class ErrorReportResult
{
    [JsonPropertyName("outcome")]
    public string? Outcome { get; init; }
}
