using System.Text.Json.Serialization;

namespace Quillfray.Backend.Contracts;

// The profile and leaderboard calls. A player reads only their own history: the server takes the player from the
// session, never from the request.

/// <summary>One page of the caller's own match history (<c>getMatchHistory</c>): page 0 is the newest.</summary>
public sealed class MatchHistoryRequest
{
    [JsonPropertyName("page")]
    public required int Page { get; init; }

    /// <summary>Matches per page, 1 to 50; left out for 20.</summary>
    [JsonPropertyName("pagesize")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? PageSize { get; init; }
}

/// <summary>A page of the caller's history with their totals; <see cref="HasMore"/> says whether an older page exists.</summary>
public sealed class MatchHistoryResult
{
    [JsonPropertyName("statistics")]
    public ProfileStatistics Statistics { get; init; } = new();

    [JsonPropertyName("matches")]
    public List<MatchHistoryEntry> Matches { get; init; } = [];

    [JsonPropertyName("hasmore")]
    public bool HasMore { get; init; }
}

/// <summary>A player's totals: matches and wins recorded, the best word ever with its points, the longest winning streak.</summary>
public sealed class ProfileStatistics
{
    [JsonPropertyName("matches")]
    public int Matches { get; init; }

    [JsonPropertyName("wins")]
    public int Wins { get; init; }

    [JsonPropertyName("bestword")]
    public string BestWord { get; init; } = string.Empty;

    [JsonPropertyName("bestwordpoints")]
    public int BestWordPoints { get; init; }

    [JsonPropertyName("longeststreak")]
    public int LongestStreak { get; init; }
}

/// <summary>
/// One recorded match: the opponent (id 1 and an empty name for the bot), both scores, the rating change
/// (0 for a casual match), when it was recorded, the player's best word, and whether the player left it.
/// </summary>
public sealed class MatchHistoryEntry
{
    [JsonPropertyName("opponentid")]
    public int OpponentId { get; init; }

    [JsonPropertyName("opponentname")]
    public string OpponentName { get; init; } = string.Empty;

    [JsonPropertyName("myscore")]
    public int MyScore { get; init; }

    [JsonPropertyName("enemyscore")]
    public int EnemyScore { get; init; }

    [JsonPropertyName("elochange")]
    public int EloChange { get; init; }

    [JsonPropertyName("played_at")]
    [JsonConverter(typeof(WireDateConverter))]
    public DateTime PlayedAt { get; init; }

    [JsonPropertyName("bestword")]
    public string BestWord { get; init; } = string.Empty;

    [JsonPropertyName("competitive")]
    public bool Competitive { get; init; }

    [JsonPropertyName("left")]
    public bool Left { get; init; }
}

/// <summary>The leaderboard (<c>getLeaderboard</c>): <c>"all"</c> players or the caller's <c>"friends"</c>.</summary>
public sealed class LeaderboardRequest
{
    public const string All = "all";
    public const string Friends = "friends";

    [JsonPropertyName("scope")]
    public required string Scope { get; init; }
}

/// <summary>The top players by rating (at most 100) and the caller's own rank among all players (or among friends).</summary>
public sealed class LeaderboardResult
{
    [JsonPropertyName("players")]
    public List<LeaderboardEntry> Players { get; init; } = [];

    [JsonPropertyName("myrank")]
    public int MyRank { get; init; }
}

/// <summary>One leaderboard row: rank (ties share one), player id, name, rating and level figure.</summary>
public sealed class LeaderboardEntry
{
    [JsonPropertyName("rank")]
    public int Rank { get; init; }

    [JsonPropertyName("id")]
    public int Id { get; init; }

    [JsonPropertyName("username")]
    public string UserName { get; init; } = string.Empty;

    [JsonPropertyName("elo")]
    public int Elo { get; init; }

    [JsonPropertyName("xp")]
    public int Xp { get; init; }
}
