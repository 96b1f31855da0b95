using System.Globalization;
using System.Text.Json.Nodes;
using Quillfray.Backend.Contracts;
using Quillfray.Server.Storage;
using Quillfray.Server.Wire;

namespace Quillfray.Server.Api;

/// <summary>
/// Builds the player record the game reads. Besides the stored entries, <c>userdata</c> carries the values the
/// server owns: "CONSECUTIVE_WINS" (decimal text), "USER_LIVES" (lives now) and "NEXT_LIVE_TIME" (server seconds).
/// The device id sent is the caller's own: the id of the device that created the profile is a permanent login
/// (the login key ships with the game), so it never reaches another device.
/// </summary>
public sealed class ProfileView(IStore store, GameRules rules)
{
    public const string ConsecutiveWinsKey = "CONSECUTIVE_WINS";
    public const string LivesKey = "USER_LIVES";
    public const string NextLifeKey = "NEXT_LIVE_TIME";

    public async Task<PlayerData> BuildAsync(long userId, string callerDeviceId, DateTimeOffset now, CancellationToken cancellationToken)
    {
        var player = await store.GetPlayerAsync(userId, cancellationToken)
            ?? throw new InvalidOperationException($"The player {userId} of a live session does not exist.");
        var friends = await store.GetFriendsAsync(userId, cancellationToken);
        var lives = rules.Lives.Current(player.Lives, now);

        var userData = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        foreach (var (key, value) in player.UserData)
        {
            userData[key] = JsonValue.Create(value);
        }

        userData[ConsecutiveWinsKey] = JsonValue.Create(player.ConsecutiveWins.ToString(CultureInfo.InvariantCulture));
        userData[LivesKey] = JsonValue.Create(lives.Count);
        userData[NextLifeKey] = JsonValue.Create(WireTime.ToServerSeconds(rules.Lives.NextLife(lives, now)));

        var stats = player.Statistics;
        return new PlayerData
        {
            Id = WireIds.ToWire(player.Id),
            UserName = player.Username,
            Region = player.Region,
            Beuid = player.Beuid,
            SocialId = player.FacebookId,
            PlatformId = player.PlatformId,
            DeviceId = callerDeviceId,
            CreatedAt = player.CreatedAt.UtcDateTime,
            Statistics = new UserStatistics
            {
                Elo = stats.Elo,
                Xp = stats.Xp,
                XpProgression = stats.XpProgression,
                Gold = stats.Gold,
                Plasm = stats.Plasm,
                Gems = stats.Gems,
            },
            UserData = userData,
            Friends = friends.Select(WireIds.ToFriend).ToList(),
        };
    }
}
