using System.Text;
using System.Text.Json;
using Quillfray.Online.Contracts;
using Quillfray.Server.Storage;

namespace Quillfray.Server.Rooms;

/// <summary>
/// Player cards as the server knows them: a card a client publishes must name the client's own backend user id, and
/// what it says of the player (name, rating, level, social-network id) is replaced by the server's record of that
/// player, so the opponent sees what the server holds, whatever the client claimed. One store read per publication
/// (a player publishes its card once a match).
/// </summary>
internal sealed class RecordedPlayerCards(IPlayerStore players)
{
    /// <summary>
    /// Replaces every card in <paramref name="changes"/> by the card of <paramref name="userId"/>'s record; the
    /// refusal when a card names another player (or is no card), or the record cannot be read. Null when done.
    /// </summary>
    public async Task<RoomReply?> StampAsync(long userId, Dictionary<string, RoomValue?>? changes, CancellationToken cancellationToken)
    {
        if (changes is null)
        {
            return null; // the merge refuses it
        }

        RoomValue? recorded = null;
        foreach (var (key, value) in changes.ToArray())
        {
            if (value is null || !PlayerIdentityRules.IsCardKey(key))
            {
                continue;
            }

            if (PlayerIdentityRules.CardUserId(value) != userId)
            {
                return RoomReply.Refused(RoomError.IdentityRefused, $"The card in \"{key}\" must name the connection's own player.");
            }

            recorded ??= await RecordedCardAsync(userId, cancellationToken);
            if (recorded is null)
            {
                return RoomReply.Refused(RoomError.IdentityRefused, "The server has no readable record of the player for its card; publish it again.");
            }

            changes[key] = recorded;
        }

        return null;
    }

    private async Task<RoomValue?> RecordedCardAsync(long userId, CancellationToken cancellationToken)
    {
        PlayerRecord? player;
        try
        {
            player = await players.GetPlayerAsync(userId, cancellationToken);
        }
        catch (StoreUnavailableException)
        {
            return null;
        }

        return player is null ? null : RoomValue.Of(Card(player));
    }

    /// <summary>The card's JSON text, with the keys the game reads: "userid", "username", "elo", "xp", "FBid".</summary>
    private static string Card(PlayerRecord player)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("userid", player.Id);
            json.WriteString("username", player.Username);
            json.WriteNumber("elo", player.Statistics.Elo);
            json.WriteNumber("xp", player.Statistics.Xp);
            json.WriteString("FBid", player.FacebookId);
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
