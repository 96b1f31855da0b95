using Quillfray.Game.Backend;
using Quillfray.Game.Social;

namespace Quillfray.Game.Player;

/// <summary>
/// The social layer as the backend client's social account: the logged-in player's id with the token that proves
/// it (<see cref="SocialNetworkClient.GetLoginProof"/>), their name and their friends' ids; none while nobody is logged in.
/// </summary>
public sealed class SocialNetworkAccountSource(SocialNetworkClient social) : ISocialAccountSource
{
    /// <inheritdoc/>
    public SocialAccount? CurrentAccount => social.GetLoginProof() is { } proof
        ? new SocialAccount(proof.facebookid, social.Name, proof.facebooktoken, [.. social.Friends.Select(friend => friend.Id)])
        : null;
}
