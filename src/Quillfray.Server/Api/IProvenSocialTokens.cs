namespace Quillfray.Server.Api;

/// <summary>
/// The access token that last proved each player's social-network id, kept in memory only (never stored or logged)
/// for as long as a session lasts, so that the server can ask the social network for that player's friends.
/// </summary>
public interface IProvenSocialTokens
{
    /// <summary>Remembers that <paramref name="accessToken"/> proved <paramref name="socialId"/> for the player.</summary>
    Task RememberAsync(long userId, string socialId, string accessToken);

    /// <summary>Hands the player's proof to the profile its device now plays as (a restored duplicate).</summary>
    Task MoveAsync(long fromUserId, long toUserId);

    /// <summary>The token that proved <paramref name="socialId"/> for the player, or null when none is remembered.</summary>
    Task<string?> FindAsync(long userId, string socialId);
}
