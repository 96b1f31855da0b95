/*
 * Gives JSON bodies sent by clients a typed shape, read through the contracts in WireJson. Reading
 * checks only form: member names are case-sensitive, a number sent as text is refused, and so is
 * one outside the range of int. Ranges, empty texts and whether an id exists are not looked at
 * here. Who is calling and when are not members either; the store's commands carry them as UserId
 * and Now.
 */
using System.Text.Json.Serialization;

namespace Quillfray.Server.Wire;

// Request bodies as the game writes them: every member under exactly its lower-case name. Members marked
// required must be present; a null where the type does not allow one is refused.

public sealed class LoginRequest
{
    [JsonPropertyName("deviceid")]
    public required string DeviceId { get; init; }

    [JsonPropertyName("hash")]
    public required string Hash { get; init; }

    /// <summary>
    /// Left out and sent as null both arrive as null, whereas LoginCommand takes a non-null text,
    /// so a value has to be chosen in between.
    /// </summary>
    [JsonPropertyName("platformid")]
    public string? PlatformId { get; init; }

    [JsonPropertyName("facebookid")]
    public string? FacebookId { get; init; }

    /// <summary>The social network's access token that proves <see cref="FacebookId"/>; without it the id is ignored.</summary>
    [JsonPropertyName("facebooktoken")]
    public string? FacebookToken { get; init; }
}

/// <summary>
/// No member has a JsonPropertyName and WireJson sets no naming policy, so the JSON names are the
/// C# names, capitals included: renaming a property here changes the wire.
/// </summary>
public sealed class DeviceInfoRequest
{
    public string? GameBundle { get; init; }

    public string? GameVersion { get; init; }

    public string? DeviceUniqueId { get; init; }

    public string? DeviceName { get; init; }

    public string? DeviceModel { get; init; }

    public string? DeviceType { get; init; }

    public string? OperatingSystem { get; init; }
}

public sealed class ErrorReportRequest
{
    [JsonPropertyName("version")]
    public string? Version { get; init; }

    [JsonPropertyName("errormessage")]
    public string? ErrorMessage { get; init; }

    [JsonPropertyName("function")]
    public string? Function { get; init; }

    [JsonPropertyName("type")]
    public string? Type { get; init; }
}

public sealed class UserInfoRequest
{
    /// <summary>
    /// Null stands for no change of name, as in IdentityUpdate; an empty text is a different value.
    /// </summary>
    [JsonPropertyName("username")]
    public string? Username { get; init; }

    [JsonPropertyName("platformid")]
    public string? PlatformId { get; init; }

    [JsonPropertyName("facebookid")]
    public string? FacebookId { get; init; }

    /// <summary>The social network's access token that proves <see cref="FacebookId"/>; without it the id is ignored.</summary>
    [JsonPropertyName("facebooktoken")]
    public string? FacebookToken { get; init; }

    [JsonPropertyName("region")]
    public string? Region { get; init; }
}

public sealed class UserIdRequest
{
    [JsonPropertyName("userid")]
    public required int UserId { get; init; }
}

public sealed class GetFilesContentRequest
{
    [JsonPropertyName("fileids")]
    public required string[] FileIds { get; init; }
}

public sealed class PutFileContentRequest
{
    [JsonPropertyName("fileid")]
    public required string FileId { get; init; }

    [JsonPropertyName("type")]
    public string? Type { get; init; }

    [JsonPropertyName("content")]
    public required string Content { get; init; }
}

/// <summary>
/// Also travels outward, as the userstatistics of PlayerDataModel. When read, a left-out member
/// becomes 0 and cannot be told from a zero that was sent.
/// </summary>
public sealed class UserStatisticsModel
{
    [JsonPropertyName("elo")]
    public int Elo { get; init; }

    [JsonPropertyName("xp")]
    public int Xp { get; init; }

    [JsonPropertyName("xp_progression")]
    public int XpProgression { get; init; }

    [JsonPropertyName("gold")]
    public int Gold { get; init; }

    [JsonPropertyName("plasm")]
    public int Plasm { get; init; }

    [JsonPropertyName("gems")]
    public int Gems { get; init; }
}

public sealed class SetUserDataRequest
{
    /// <summary>
    /// Values must be JSON strings: {"a":"1"} is read, {"a":1} is refused. A key given twice keeps
    /// its last value.
    /// </summary>
    [JsonPropertyName("data")]
    public required Dictionary<string, string> Data { get; init; }
}

public sealed class SetUserDataValue
{
    [JsonPropertyName("field")]
    public required string Field { get; init; }

    [JsonPropertyName("value")]
    public required string Value { get; init; }
}

public sealed class ActionLogSaveRequest
{
    [JsonPropertyName("actions")]
    public required string Actions { get; init; }
}

public sealed class SendMatchResultRequest
{
    /// <summary>
    /// Both scores are required, so a left-out score fails instead of counting as 0. The upper
    /// bound depends on the board and shows up later as MatchResultStatus.ScoreTooHigh.
    /// </summary>
    [JsonPropertyName("myscore")]
    public required int MyScore { get; init; }

    [JsonPropertyName("enemyscore")]
    public required int EnemyScore { get; init; }

    /// <summary>The board the match was played on (the id <c>getBoard</c> answered); older clients send none.</summary>
    [JsonPropertyName("boardid")]
    public int? BoardId { get; init; }
}

public sealed class GetBoardRequest
{
    [JsonPropertyName("opponentid")]
    public required int OpponentId { get; init; }

    [JsonPropertyName("language")]
    public required string Language { get; init; }

    [JsonPropertyName("boardtype")]
    public required int BoardType { get; init; }
}

public sealed class GetPlayerStatusRequest
{
    [JsonPropertyName("friendrequests")]
    public int[]? FriendRequests { get; init; }
}

public sealed class SetRequest
{
    [JsonPropertyName("requestid")]
    public required int RequestId { get; init; }

    /// <summary>
    /// Required because a left-out bool would otherwise read as false, which is a refusal.
    /// </summary>
    [JsonPropertyName("accepted")]
    public required bool Accepted { get; init; }
}

public sealed class AddSocialFriendsRequest
{
    /// <summary>
    /// Matched as FBIDs in capitals, since no attribute gives it another name.
    /// </summary>
    public required string[] FBIDs { get; init; }
}

public sealed class SendFriendlyMatchRequest
{
    [JsonPropertyName("userid")]
    public required int UserId { get; init; }

    [JsonPropertyName("language")]
    public required string Language { get; init; }
}

public sealed class GetRequest
{
    [JsonPropertyName("requestid")]
    public required int RequestId { get; init; }
}
