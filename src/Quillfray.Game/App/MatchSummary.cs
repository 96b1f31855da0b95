using System.Text.Json;
using System.Text.Json.Serialization;
using Quillfray.Game.Match;

namespace Quillfray.Game.App;

/// <summary>
/// The outcome of one match as a host reports it:
/// {"result":"win|defeat|draw","player":A,"opponent":B,"playerWords":n,"opponentWords":m,"bestWord":"..."}; a match
/// played from the home screen adds "competitive", the lives, rating and level before and after, "resultSent"
/// (true once the server answered the result), "friendly" (a match a friend's invitation led to),
/// both players' names ("playerName", "opponentName"), whether the opponent was the bot ("opponentIsBot"), the
/// room service's room the match was met in ("roomName"), for a rematch in that room "rematch" true, and whether the
/// result offered to add the opponent as a friend ("canAddFriend").
/// </summary>
public sealed record MatchSummary(
    [property: JsonPropertyName("result")] string Result,
    [property: JsonPropertyName("player")] int Player,
    [property: JsonPropertyName("opponent")] int Opponent,
    [property: JsonPropertyName("playerWords")] int PlayerWords,
    [property: JsonPropertyName("opponentWords")] int OpponentWords,
    [property: JsonPropertyName("bestWord")] string BestWord)
{
    private static readonly JsonSerializerOptions Json = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    [JsonPropertyName("competitive")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? Competitive { get; init; }

    [JsonPropertyName("livesBefore")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? LivesBefore { get; init; }

    [JsonPropertyName("livesAfter")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? LivesAfter { get; init; }

    [JsonPropertyName("eloBefore")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? EloBefore { get; init; }

    [JsonPropertyName("eloAfter")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? EloAfter { get; init; }

    [JsonPropertyName("xpBefore")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? XpBefore { get; init; }

    [JsonPropertyName("xpAfter")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? XpAfter { get; init; }

    [JsonPropertyName("opponentIsBot")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? OpponentIsBot { get; init; }

    /// <summary>The room the match was met in; empty for a match found without the room service.</summary>
    [JsonPropertyName("roomName")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? RoomName { get; init; }

    [JsonPropertyName("resultSent")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? ResultSent { get; init; }

    [JsonPropertyName("friendly")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? Friendly { get; init; }

    /// <summary>True for a rematch: the second match of a room, which both players asked for on the first's result.</summary>
    [JsonPropertyName("rematch")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? Rematch { get; init; }

    [JsonPropertyName("playerName")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? PlayerName { get; init; }

    [JsonPropertyName("opponentName")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? OpponentName { get; init; }

    /// <summary>True when the result's "Add friend" could be pressed (not friends, no request either way, not the bot).</summary>
    [JsonPropertyName("canAddFriend")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? CanAddFriend { get; init; }

    /// <summary>"left" when the player left the match, "opponentLeft" when the opponent did; absent when it was played out.</summary>
    [JsonPropertyName("leave")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Leave { get; init; }

    /// <summary>The summary of the match kept by <paramref name="score"/>, which ended as <paramref name="ending"/> says.</summary>
    public static MatchSummary From(ScoreController score, MatchEnding ending = MatchEnding.PlayedOut)
    {
        ArgumentNullException.ThrowIfNull(score);
        var verdict = FinishedMatch.Verdict(score.PlayerScore, score.OpponentScore, ending);
        var result = verdict > 0 ? "win" : verdict < 0 ? "defeat" : "draw";
        return new MatchSummary(result, score.PlayerScore, score.OpponentScore, score.PlayerWords.Count, score.OpponentWords.Count, score.BestWord)
        {
            Leave = ending switch
            {
                MatchEnding.Left => "left",
                MatchEnding.OpponentLeft => "opponentLeft",
                _ => null,
            },
        };
    }

    /// <summary>The one-line JSON form.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, Json);
}
