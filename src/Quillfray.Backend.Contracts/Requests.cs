using System.Text.Json.Serialization;

namespace Quillfray.Backend.Contracts;

// Request bodies as the game writes them and the server reads them: every member under exactly its wire name, in
// the order written. Members marked required must be present; the server refuses a null where the type allows none.

/// <summary>
/// The login (<c>login</c>): device identifier, its login hash, and the social-network id with the access token that
/// proves it (both empty for a guest).
/// </summary>
public sealed class LoginRequest
{
    [JsonPropertyName("deviceid")]
    public required string DeviceId { get; init; }

    /// <summary>
    /// MD5 (lower-case hex) of the device id, then <see cref="Nonce"/> when there is one, then the shared login key.
    /// </summary>
    [JsonPropertyName("hash")]
    public required string Hash { get; init; }

    /// <summary>The server's fresh login nonce for this device (<c>loginNonce</c>); older clients send none.</summary>
    [JsonPropertyName("nonce")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Nonce { get; init; }

    [JsonPropertyName("platformid")]
    public string? PlatformId { get; init; }

    [JsonPropertyName("facebookid")]
    public string? SocialId { get; init; }

    /// <summary>The social network's access token that proves <see cref="SocialId"/>; without it the id is ignored.</summary>
    [JsonPropertyName("facebooktoken")]
    public string? SocialToken { get; init; }

    /// <summary>Never prints the token.</summary>
    public override string ToString() => $"LoginRequest {{ deviceid = {DeviceId}, facebookid = {SocialId} }}";
}

/// <summary>Asks for a login nonce for the device (<c>loginNonce</c>).</summary>
public sealed class LoginNonceRequest
{
    [JsonPropertyName("deviceid")]
    public required string DeviceId { get; init; }
}

/// <summary>The device description sent after every login (<c>setDeviceInfo</c>).</summary>
public sealed class DeviceInfoRequest
{
    [JsonPropertyName("GameBundle")]
    public string? GameBundle { get; init; }

    [JsonPropertyName("GameVersion")]
    public string? GameVersion { get; init; }

    [JsonPropertyName("DeviceUniqueId")]
    public string? DeviceUniqueId { get; init; }

    [JsonPropertyName("DeviceName")]
    public string? DeviceName { get; init; }

    [JsonPropertyName("DeviceModel")]
    public string? DeviceModel { get; init; }

    [JsonPropertyName("DeviceType")]
    public string? DeviceType { get; init; }

    [JsonPropertyName("OperatingSystem")]
    public string? OperatingSystem { get; init; }
}

/// <summary>An error report (<c>reportAppError</c>).</summary>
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

/// <summary>The identity fields pushed after a social-network login or logout, or a name change (<c>setUserInfo</c>).</summary>
public sealed class UserInfoRequest
{
    [JsonPropertyName("username")]
    public string? UserName { get; init; }

    [JsonPropertyName("platformid")]
    public string? PlatformId { get; init; }

    /// <summary>The social-network id to link; empty unlinks, null keeps the link proved before.</summary>
    [JsonPropertyName("facebookid")]
    public string? SocialId { get; init; }

    /// <summary>The social network's access token that proves <see cref="SocialId"/>; without it the id is ignored.</summary>
    [JsonPropertyName("facebooktoken")]
    public string? SocialToken { get; init; }

    [JsonPropertyName("region")]
    public string? Region { get; init; }

    /// <summary>Never prints the token.</summary>
    public override string ToString() => $"UserInfoRequest {{ username = {UserName}, facebookid = {SocialId} }}";
}

/// <summary>The player a call is about (<c>friendRequest</c>, <c>removeFriend</c>, <c>discardProfile</c>, <c>restoreProfile</c>).</summary>
public sealed class UserIdRequest
{
    [JsonPropertyName("userid")]
    public required int UserId { get; init; }
}

/// <summary>Remote files to download (<c>getFilesContent</c>).</summary>
public sealed class GetFilesContentRequest
{
    [JsonPropertyName("fileids")]
    public required List<string> FileIds { get; init; }
}

/// <summary>A file to upload, its content in base64 (<c>putFilesContent</c>).</summary>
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
/// Rating, level (<see cref="Xp"/>), steps inside the level and three counters: part of the player record, and sent
/// as <c>updateUserStatistics</c>, which the server refuses (it owns statistics).
/// </summary>
public sealed class UserStatistics
{
    [JsonPropertyName("elo")]
    public int Elo { get; set; }

    [JsonPropertyName("xp")]
    public int Xp { get; set; }

    [JsonPropertyName("xp_progression")]
    public int XpProgression { get; set; }

    [JsonPropertyName("gold")]
    public int Gold { get; set; }

    [JsonPropertyName("plasm")]
    public int Plasm { get; set; }

    [JsonPropertyName("gems")]
    public int Gems { get; set; }
}

/// <summary>Client-owned <c>userdata</c> entries to store (<c>setUserData</c>).</summary>
public sealed class SetUserDataRequest
{
    [JsonPropertyName("data")]
    public required Dictionary<string, string> Data { get; init; }
}

/// <summary>One user field to set, for example "username" (<c>saveUserDataValue</c>).</summary>
public sealed class SetUserDataValue
{
    [JsonPropertyName("field")]
    public required string Field { get; init; }

    [JsonPropertyName("value")]
    public required string Value { get; init; }
}

/// <summary>The whole action log text (<c>saveActionLog</c>).</summary>
public sealed class ActionLogSaveRequest
{
    [JsonPropertyName("actions")]
    public required string Actions { get; init; }
}

/// <summary>
/// The final scores of a competitive match (<c>sendMatchResult</c>), and the board they were played on, by which the
/// server records a repeated result only once.
/// </summary>
public sealed class SendMatchResultRequest
{
    [JsonPropertyName("myscore")]
    public required int MyScore { get; init; }

    [JsonPropertyName("enemyscore")]
    public required int EnemyScore { get; init; }

    /// <summary>The board the match was played on (the id <c>getBoard</c> answered); left out when not known, as older clients send it.</summary>
    [JsonPropertyName("boardid")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? BoardId { get; init; }

    /// <summary>The player's best word of the match, for their profile; left out when they found none.</summary>
    [JsonPropertyName("bestword")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? BestWord { get; init; }

    [JsonPropertyName("bestwordpoints")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? BestWordPoints { get; init; }

    /// <summary>"left" when the player left the match (a defeat), "opponentleft" when the opponent did; left out otherwise.</summary>
    [JsonPropertyName("leave")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Leave { get; init; }

    public const string LeftMatch = "left";
    public const string OpponentLeftMatch = "opponentleft";
}

/// <summary>
/// A life spent as a competitive match starts (<c>spendLive</c>), and the board it is spent on, by which the server
/// takes a resent life only once. Older clients send no body; the server then spends it for their latest open board.
/// </summary>
public sealed class SpendLifeRequest
{
    /// <summary>The board the match is played on (the id <c>getBoard</c> answered, or the one the room's creator sent); left out when not known.</summary>
    [JsonPropertyName("boardid")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? BoardId { get; init; }
}

/// <summary>A board for a match against <see cref="OpponentId"/> (1: the bot) in a board language (<c>getBoard</c>).</summary>
public sealed class GetBoardRequest
{
    [JsonPropertyName("opponentid")]
    public required int OpponentId { get; init; }

    [JsonPropertyName("language")]
    public required string Language { get; init; }

    /// <summary>The number of tiles: 16 (4 × 4) or 25 (5 × 5).</summary>
    [JsonPropertyName("boardtype")]
    public required int BoardType { get; init; }
}

/// <summary>The status poll (<c>getPlayerStatus</c>): the friend requests this player waits on.</summary>
public sealed class GetPlayerStatusRequest
{
    [JsonPropertyName("friendrequests")]
    public List<int>? FriendRequests { get; init; }

    /// <summary>Always 0; sent by the game and read by no one.</summary>
    [JsonPropertyName("playrequests")]
    public int PlayRequests { get; init; }

    /// <summary>Lists the pending requests sent with an id past this one (0, or absent, for the first page).</summary>
    [JsonPropertyName("sentafter")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public int SentAfter { get; init; }

    /// <summary>Lists the pending requests received with an id past this one (0, or absent, for the first page).</summary>
    [JsonPropertyName("receivedafter")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public int ReceivedAfter { get; init; }
}

/// <summary>An answer to a friend request or a friendly-match request (<c>friendResponse</c>, <c>setFriendlyMatchRequest</c>).</summary>
public sealed class SetRequest
{
    [JsonPropertyName("requestid")]
    public required int RequestId { get; init; }

    [JsonPropertyName("accepted")]
    public required bool Accepted { get; init; }
}

/// <summary>The social-network ids of the player's social-network friends (<c>addFBFriends</c>).</summary>
public sealed class AddSocialFriendsRequest
{
    [JsonPropertyName("FBIDs")]
    public required List<string> SocialIds { get; init; }
}

/// <summary>A friendly-match invitation (<c>sendFriendlyMatchRequest</c>).</summary>
public sealed class SendFriendlyMatchRequest
{
    [JsonPropertyName("userid")]
    public required int UserId { get; init; }

    [JsonPropertyName("language")]
    public required string Language { get; init; }
}

/// <summary>The friendly-match request to poll (<c>getFriendlyMatchRequest</c>).</summary>
public sealed class GetRequest
{
    [JsonPropertyName("requestid")]
    public required int RequestId { get; init; }
}

/// <summary>
/// A player's report on a word of a board language (<c>reportWord</c>): kind "notaword" for a word of the list that
/// is not a word, "missing" for a word the board refused that is one.
/// </summary>
public sealed class ReportWordRequest
{
    /// <summary>The kind of a report on a word of the list.</summary>
    public const string NotAWord = "notaword";

    /// <summary>The kind of a suggestion of a word the list lacks.</summary>
    public const string Missing = "missing";

    [JsonPropertyName("language")]
    public required string Language { get; init; }

    [JsonPropertyName("word")]
    public required string Word { get; init; }

    [JsonPropertyName("kind")]
    public required string Kind { get; init; }
}
