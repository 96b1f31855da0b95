/*
 * Shapes the data that successful calls answer, written to JSON by the contracts in WireJson.
 * Handlers fill these models from store records; the required members make the compiler insist on
 * a value, while the others fall back to 0, false or null. Nulls are written out, so a client sees
 * an optional member as null and not as missing. A null in a member whose type does not allow one
 * makes the writing fail. Player ids are int here but long in the store, so they are narrowed on
 * the way out.
 */
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Quillfray.Server.Wire;

// Answer models: the "data" member of the success envelope. Dates are texts in the wire date format and
// server timestamps are seconds since 0001-01-01 UTC (see WireTime).

public sealed class LoginResult
{
    [JsonPropertyName("userid")]
    public int UserId { get; init; }

    [JsonPropertyName("token")]
    public required string Token { get; init; }

    /// <summary>
    /// A double because the count outgrows int: the Unix epoch is already 62135596800 on this
    /// scale, which a double still holds exactly.
    /// </summary>
    [JsonPropertyName("servertime")]
    public double ServerTime { get; init; }

    /// <summary>
    /// On the same scale as ServerTime, so the difference between the two is in seconds and does
    /// not depend on the device's clock.
    /// </summary>
    [JsonPropertyName("expiretime")]
    public double ExpireTime { get; init; }

    [JsonPropertyName("usercreated")]
    public bool UserCreated { get; init; }

    [JsonPropertyName("beuid")]
    public required string Beuid { get; init; }

    [JsonPropertyName("playerData")]
    public required PlayerDataModel PlayerData { get; init; }

    [JsonPropertyName("appconf")]
    public required AppConfiguration AppConf { get; init; }

    [JsonPropertyName("titledata")]
    public required IReadOnlyDictionary<string, string> TitleData { get; init; }

    /// <summary>
    /// Null when the login has no duplicate to report, as in LoginOutcome.
    /// </summary>
    [JsonPropertyName("duplicatedProfile")]
    public DuplicatedProfile? DuplicatedProfile { get; init; }
}

/// <summary>
/// Shared by the login and the user info answers, so a changed member shows in both.
/// </summary>
public sealed class DuplicatedProfile
{
    [JsonPropertyName("id")]
    public int Id { get; init; }

    [JsonPropertyName("username")]
    public required string Username { get; init; }

    [JsonPropertyName("elo")]
    public int Elo { get; init; }

    /// <summary>
    /// The store's DuplicateRecord holds this number under the name Xp.
    /// </summary>
    [JsonPropertyName("level")]
    public int Level { get; init; }

    [JsonPropertyName("created_at")]
    public required string CreatedAt { get; init; }
}

/// <summary>
/// Part of both the login and the restore answers, which lets a client load a whole player from
/// either.
/// </summary>
public sealed class PlayerDataModel
{
    [JsonPropertyName("id")]
    public int Id { get; init; }

    [JsonPropertyName("username")]
    public required string Username { get; init; }

    [JsonPropertyName("region")]
    public required string Region { get; init; }

    [JsonPropertyName("beuid")]
    public required string Beuid { get; init; }

    [JsonPropertyName("facebookid")]
    public required string FacebookId { get; init; }

    [JsonPropertyName("platformid")]
    public required string PlatformId { get; init; }

    [JsonPropertyName("deviceid")]
    public required string DeviceId { get; init; }

    [JsonPropertyName("created_at")]
    public required string CreatedAt { get; init; }

    [JsonPropertyName("userstatistics")]
    public required UserStatisticsModel UserStatistics { get; init; }

    /// <summary>
    /// Values are JSON nodes, so they may be objects, numbers or null, although the store and
    /// SetUserDataRequest hold plain strings.
    /// </summary>
    [JsonPropertyName("userdata")]
    public required Dictionary<string, JsonNode?> UserData { get; init; }

    [JsonPropertyName("friends")]
    public required List<PlayerFriend> Friends { get; init; }
}

/// <summary>
/// Carries the same five values as the store's FriendRecord. It serves the player data, the answer
/// to a friend request and the social friends list, so a change reaches all three.
/// </summary>
public sealed class PlayerFriend
{
    [JsonPropertyName("id")]
    public int Id { get; init; }

    [JsonPropertyName("username")]
    public required string Username { get; init; }

    [JsonPropertyName("facebookid")]
    public required string FacebookId { get; init; }

    [JsonPropertyName("elo")]
    public int Elo { get; init; }

    [JsonPropertyName("xp")]
    public int Xp { get; init; }
}

public sealed class AppConfiguration
{
    [JsonPropertyName("version")]
    public required string Version { get; init; }

    [JsonPropertyName("force")]
    public bool Force { get; init; }
}

public sealed class UpdateUserInfoResponse
{
    [JsonPropertyName("duplicatedProfile")]
    public DuplicatedProfile? DuplicatedProfile { get; init; }
}

/// <summary>
/// A session belongs to one user id, so moving to the restored player takes a token of its own,
/// sent together with that player's data.
/// </summary>
public sealed class RestoreResponse
{
    [JsonPropertyName("token")]
    public required string Token { get; init; }

    [JsonPropertyName("expiretime")]
    public double ExpireTime { get; init; }

    [JsonPropertyName("playerData")]
    public required PlayerDataModel PlayerData { get; init; }
}

public sealed class CommonResult
{
    /// <summary>
    /// Both instances can be shared between requests because Result can only be set during
    /// construction. Ko still travels as the data of a success envelope; errors with a code go
    /// through ApiError.
    /// </summary>
    public static readonly CommonResult Ok = new() { Result = "ok" };
    public static readonly CommonResult Ko = new() { Result = "ko" };

    [JsonPropertyName("result")]
    public required string Result { get; init; }
}

public sealed class EmptyResult
{
    /// <summary>
    /// Has no members, so it is written as {} and not as null.
    /// </summary>
    public static readonly EmptyResult Instance = new();
}

/// <summary>
/// Holds the values after the match, not the differences. A result sent twice gets the first answer
/// again, so a client can set these numbers without counting a match double.
/// </summary>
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

public sealed class GetBoardResult
{
    /// <summary>
    /// Clients send this id back as boardid with the result, which binds the result to this board.
    /// </summary>
    [JsonPropertyName("id")]
    public int Id { get; init; }

    [JsonPropertyName("boardconf")]
    public required string BoardConf { get; init; }

    [JsonPropertyName("words")]
    public required string Words { get; init; }
}

public sealed class GetPlayerStatusResult
{
    /// <summary>
    /// The lists are required and not nullable: with nothing to report they must be empty, not
    /// null.
    /// </summary>
    [JsonPropertyName("onlineFriends")]
    public required List<OnlineFriends> OnlineFriends { get; init; }

    [JsonPropertyName("requestSentPending")]
    public required List<FriendRequest> RequestSentPending { get; init; }

    [JsonPropertyName("requestReceivedPending")]
    public required List<FriendRequest> RequestReceivedPending { get; init; }

    [JsonPropertyName("requestUpdated")]
    public required List<FriendRequest> RequestUpdated { get; init; }

    /// <summary>
    /// Null when no invitation is waiting.
    /// </summary>
    [JsonPropertyName("friendlyMatch")]
    public FriendlyMatchResponse? FriendlyMatch { get; init; }

    [JsonPropertyName("lives")]
    public LivesInfo? Lives { get; init; }

    [JsonPropertyName("appconf")]
    public required AppConfiguration AppConf { get; init; }
}

public sealed class OnlineFriends
{
    [JsonPropertyName("id")]
    public int Id { get; init; }

    /// <summary>
    /// OnlineFriendRecord.LastSeen may be null but this text may not, so a friend without a stored
    /// poll needs a text chosen for it.
    /// </summary>
    [JsonPropertyName("lastupdate")]
    public required string LastUpdate { get; init; }
}

public sealed class FriendRequest
{
    /// <summary>
    /// The request's own id; UserId is a player's. FriendRequestView keeps the two apart in the
    /// same way.
    /// </summary>
    [JsonPropertyName("id")]
    public int Id { get; init; }

    [JsonPropertyName("userid")]
    public int UserId { get; init; }

    [JsonPropertyName("username")]
    public required string Username { get; init; }

    [JsonPropertyName("facebookid")]
    public required string FacebookId { get; init; }

    [JsonPropertyName("elo")]
    public int Elo { get; init; }

    [JsonPropertyName("xp")]
    public int Xp { get; init; }

    /// <summary>
    /// A bare number on the wire. FriendRequestStatus fixes its values (0 pending, 1 accepted, 2
    /// declined), so they must not be renumbered.
    /// </summary>
    [JsonPropertyName("status")]
    public int Status { get; init; }
}

/// <summary>
/// LivesState stores a count and the moment it was true, so the current lives have to be computed
/// before this is filled.
/// </summary>
public sealed class LivesInfo
{
    [JsonPropertyName("nextlive")]
    public double NextLive { get; init; }

    [JsonPropertyName("numlives")]
    public int NumLives { get; init; }
}

public sealed class SetFriendResponse
{
    /// <summary>
    /// Stays null unless the request was accepted, since FriendAnswerOutcome has a friend only
    /// then.
    /// </summary>
    [JsonPropertyName("friend")]
    public PlayerFriend? Friend { get; init; }
}

public sealed class AddSocialFriendsResponse
{
    [JsonPropertyName("friends")]
    public required List<PlayerFriend> Friends { get; init; }
}

public sealed class FriendlyMatchResponse
{
    [JsonPropertyName("id")]
    public int Id { get; init; }

    [JsonPropertyName("roomname")]
    public required string RoomName { get; init; }

    [JsonPropertyName("username")]
    public required string Username { get; init; }

    [JsonPropertyName("expires_at")]
    public required string ExpiresAt { get; init; }

    [JsonPropertyName("language")]
    public required string Language { get; init; }
}

public sealed class GetRequestStatus
{
    [JsonPropertyName("status")]
    public int Status { get; init; }
}

public sealed class GetFilesVersionResult
{
    [JsonPropertyName("files")]
    public required Dictionary<string, ServerFileModel> Files { get; init; }
}

public sealed class ServerFileModel
{
    [JsonPropertyName("fileid")]
    public required string FileId { get; init; }

    [JsonPropertyName("version")]
    public int Version { get; init; }

    [JsonPropertyName("hash")]
    public required string Hash { get; init; }
}

public sealed class GetFilesContentResult
{
    [JsonPropertyName("s3filesContent")]
    public required Dictionary<string, string> S3FilesContent { get; init; }
}

public sealed class GetServerTimeResult
{
    /// <summary>
    /// A date text here, unlike the number of seconds that LoginResult sends under the same JSON
    /// name.
    /// </summary>
    [JsonPropertyName("servertime")]
    public required string ServerTime { get; init; }
}

public sealed class GetTitleDataResult
{
    [JsonPropertyName("titledata")]
    public required IReadOnlyDictionary<string, string> TitleData { get; init; }
}

public sealed class ErrorReportResult
{
    [JsonPropertyName("outcome")]
    public required string Outcome { get; init; }
}
