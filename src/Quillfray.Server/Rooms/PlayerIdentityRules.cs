using System.Text.Json;
using Quillfray.Online.Contracts;

namespace Quillfray.Server.Rooms;

/// <summary>
/// What the service knows of the game's messages so that nobody plays as someone else: a player card published as a
/// room property ("Player1Info", "Player2Info", ...) goes in its publisher's own slot (the number is the seat's actor
/// number: the creator's is 1), is never preset in a new room's properties, and must carry the publisher's own backend
/// user id in "userid" (<see cref="RecordedPlayerCards"/>, which also writes the rest from the server's record); a
/// user-id message (kind 2) must carry the sender's own id, since the receiver binds the match's board to it.
/// </summary>
internal static class PlayerIdentityRules
{
    /// <summary>The in-room message kind that introduces the sender by its backend user id.</summary>
    public const byte PlayerIdKind = 2;

    /// <summary>Checks every card key of a property merge; null when each is the slot of <paramref name="actorNumber"/>.</summary>
    public static RoomReply? CheckCardSlots(IReadOnlyDictionary<string, RoomValue?> changes, int actorNumber)
    {
        foreach (var key in changes.Keys)
        {
            if (IsCardKey(key) && key != SlotOf(actorNumber))
            {
                return RoomReply.Refused(RoomError.IdentityRefused, $"\"{key}\" is another seat's card; this seat's is \"{SlotOf(actorNumber)}\".");
            }
        }

        return null;
    }

    /// <summary>Refuses room options whose initial properties hold a card: a room's cards are its players' own.</summary>
    public static RoomReply? CheckNoPresetCards(RoomOptions? options) =>
        options?.InitialProperties?.Keys.Any(IsCardKey) == true
            ? RoomReply.Refused(RoomError.IdentityRefused, "A new room's properties may not hold a player card.")
            : null;

    /// <summary>Checks a message before it is relayed; null when it may go.</summary>
    public static RoomReply? CheckEvent(byte kind, int intValue, long userId) =>
        kind == PlayerIdKind && intValue != userId
            ? RoomReply.Refused(RoomError.IdentityRefused, "A user-id message must carry the sender's own user id.")
            : null;

    private static string SlotOf(int actorNumber) => "Player" + actorNumber.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Info";

    /// <summary>"Player" + a number + "Info".</summary>
    public static bool IsCardKey(string key) =>
        key.Length > "PlayerInfo".Length
        && key.StartsWith("Player", StringComparison.Ordinal)
        && key.EndsWith("Info", StringComparison.Ordinal)
        && !key.AsSpan(6, key.Length - 10).ContainsAnyExceptInRange('0', '9');

    /// <summary>The user id a card names; null when the value is no card.</summary>
    public static long? CardUserId(RoomValue? value)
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
