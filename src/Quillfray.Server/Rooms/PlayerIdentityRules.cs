using System.Text.Json;
using Quillfray.Online.Contracts;

namespace Quillfray.Server.Rooms;

/// <summary>
/// What the service knows of the game's messages so that nobody plays as someone else: a player card published as a
/// room property ("Player1Info", "Player2Info", ...) must carry the publisher's own backend user id in "userid" and
/// may not replace another player's card, and a user-id message (kind 2) must carry the sender's own id, since the
/// receiver binds the match's board to it.
/// </summary>
internal static class PlayerIdentityRules
{
    /// <summary>The in-room message kind that introduces the sender by its backend user id.</summary>
    public const byte PlayerIdKind = 2;

    /// <summary>Checks every card key of a property merge; null when they all name <paramref name="userId"/>.</summary>
    public static RoomReply? CheckCards(IReadOnlyDictionary<string, RoomValue?> changes, IReadOnlyDictionary<string, RoomValue?> current, long userId)
    {
        foreach (var (key, value) in changes)
        {
            if (!IsCardKey(key))
            {
                continue;
            }

            if (current.TryGetValue(key, out var held) && CardUserId(held) is { } holder && holder != userId)
            {
                return RoomReply.Refused(RoomError.IdentityRefused, $"\"{key}\" holds another player's card.");
            }

            if (value is not null && CardUserId(value) != userId)
            {
                return RoomReply.Refused(RoomError.IdentityRefused, $"The card in \"{key}\" must name the connection's own player.");
            }
        }

        return null;
    }

    /// <summary>Checks a message before it is relayed; null when it may go.</summary>
    public static RoomReply? CheckEvent(byte kind, int intValue, long userId) =>
        kind == PlayerIdKind && intValue != userId
            ? RoomReply.Refused(RoomError.IdentityRefused, "A user-id message must carry the sender's own user id.")
            : null;

    /// <summary>"Player" + a number + "Info".</summary>
    public static bool IsCardKey(string key) =>
        key.Length > "PlayerInfo".Length
        && key.StartsWith("Player", StringComparison.Ordinal)
        && key.EndsWith("Info", StringComparison.Ordinal)
        && !key.AsSpan(6, key.Length - 10).ContainsAnyExceptInRange('0', '9');

    private static long? CardUserId(RoomValue? value)
    {
        if (value is not { Kind: RoomValueKind.Text, Text: { } text })
        {
            return null;
        }

        try
        {
            using var card = JsonDocument.Parse(text);
            return card.RootElement.ValueKind == JsonValueKind.Object
                && card.RootElement.TryGetProperty("userid", out var id)
                && id.TryGetInt64(out var userId)
                    ? userId
                    : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
