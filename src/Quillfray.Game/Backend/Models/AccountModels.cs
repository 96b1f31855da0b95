using System.Text.Json.Nodes;

namespace Quillfray.Game.Backend.Models;

/// <summary>
/// The login: device identifier, its login hash, and the social-network id with the access token that proves it
/// (both empty when none).
/// </summary>
public sealed class LoginRequest : BackendRequestCommon
{
    public string deviceid = string.Empty;
    public string hash = string.Empty;
    public string platformid = string.Empty;
    public string facebookid = string.Empty;
    public string facebooktoken = string.Empty;

    /// <summary>Never prints the token.</summary>
    public override string ToString() => $"LoginRequest {{ deviceid = {deviceid}, facebookid = {facebookid} }}";
}

/// <summary>The login answer: session, server clock, profile, version information and title data.</summary>
public sealed class LoginResult : BackendResultCommon
{
    public int userid;
    public string? token;
    public double servertime;
    public double expiretime;
    public bool usercreated;
    public string? beuid;
    public PlayerData? playerData;
    public AppConfiguration? appconf;
    public Dictionary<string, string>? titledata;
    public DuplicatedProfile? duplicatedProfile;
}

/// <summary>Another profile that matches this player.</summary>
public sealed class DuplicatedProfile
{
    public int id;
    public string? username;
    public int elo;

    /// <summary>The other profile's level; null from a server that does not send it.</summary>
    public int? level;
    public DateTime created_at;
}

/// <summary>The player record as the backend keeps it.</summary>
public sealed class PlayerData
{
    public int id;
    public string username = string.Empty;
    public string? region;
    public string? beuid;
    public string facebookid = string.Empty;
    public string platformid = string.Empty;
    public string? deviceid;
    public DateTime created_at;
    public UserStatistics userstatistics = new();

    /// <summary>The server-side key/value store of the player (values of any JSON kind).</summary>
    public Dictionary<string, JsonNode?> userdata = [];
    public List<PlayerFriend> friends = [];
}

/// <summary>Rating, level, progress inside the level and three counters. Also sent as a request.</summary>
public sealed class UserStatistics : BackendRequestCommon
{
    public int elo;
    public int xp;
    public int xp_progression;
    public int gold;
    public int plasm;
    public int gems;
}

/// <summary>A friend.</summary>
public sealed class PlayerFriend
{
    public int id;
    public string? username;
    public string? facebookid;
    public int elo;
    public int xp;
}

/// <summary>The newest version of the game the server knows, and whether an update is required.</summary>
public sealed class AppConfiguration : BackendResultCommon
{
    public string? version;
    public bool force;
}

/// <summary>The identity fields pushed after a social-network login or logout, or a name change.</summary>
public sealed class UserInfoRequest : BackendRequestCommon
{
    public string? username;
    public string? platformid;
    public string? facebookid;
    public string? facebooktoken;
    public string? region;

    /// <summary>Never prints the token.</summary>
    public override string ToString() => $"UserInfoRequest {{ username = {username}, facebookid = {facebookid} }}";
}

/// <summary>The answer to an identity push.</summary>
public sealed class UpdateUserInfoResponse : BackendResultCommon
{
    public DuplicatedProfile? duplicatedProfile;
}

/// <summary>The user a call is about.</summary>
public sealed class UserIdRequest : BackendRequestCommon
{
    public int userid;
}

/// <summary>The session and profile of a restored profile.</summary>
public sealed class RestoreResponse : BackendResultCommon
{
    public string? token;
    public double expiretime;
    public PlayerData? playerData;
}

/// <summary>The device description sent after every login.</summary>
public sealed class DeviceInfoRequest : BackendRequestCommon
{
    public string? GameBundle;
    public string? GameVersion;
    public string? DeviceUniqueId;
    public string? DeviceName;
    public string? DeviceModel;
    public string? DeviceType;
    public string? OperatingSystem;
}
