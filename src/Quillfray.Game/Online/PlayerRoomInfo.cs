using System.Text;
using System.Text.Json;

namespace Quillfray.Game.Online;

/// <summary>
/// A player's card as published in a room: backend user id, name, rating, experience and social-network id (may be
/// empty). Its JSON form has the keys "userid", "username", "elo", "xp", "FBid" in that order.
/// </summary>
public sealed class PlayerRoomInfo
{
    public int UserId;
    public string Username = string.Empty;
    public int Elo;
    public int Xp;
    public string SocialId = string.Empty;

    /// <summary>The card's JSON text.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("userid", UserId);
            json.WriteString("username", Username);
            json.WriteNumber("elo", Elo);
            json.WriteNumber("xp", Xp);
            json.WriteString("FBid", SocialId);
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Reads a card's JSON text; null when it is not a card (missing or mistyped members count as their defaults).</summary>
    public static PlayerRoomInfo? FromJson(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("userid", out var id) || !id.TryGetInt32(out var userId))
            {
                return null;
            }

            return new PlayerRoomInfo
            {
                UserId = userId,
                Username = Text(root, "username"),
                Elo = Number(root, "elo"),
                Xp = Number(root, "xp"),
                SocialId = Text(root, "FBid"),
            };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : string.Empty;

    private static int Number(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.TryGetInt32(out var number) ? number : 0;
}

/// <summary>
/// The opponent of the match being started or played: the room client puts the other player's card here when a
/// match against a player starts, the match starter the bot's for a bot match, and the gameplay screen reads it. The
/// scene builder hands one instance to all three.
/// </summary>
public sealed class MatchOpponent
{
    /// <summary>The opponent's card; an empty card before the first match.</summary>
    public PlayerRoomInfo Card { get; set; } = new();
}
