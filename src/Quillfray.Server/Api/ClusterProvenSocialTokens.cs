using Quillfray.Server.Configuration;

namespace Quillfray.Server.Api;

/// <summary>
/// The proven social-network tokens of a cluster's players, each in a grain of its own (<see cref="IProvenSocialTokenGrain"/>,
/// key: the user id), so that a player's friends are found whichever node took the call that proved the token. In
/// memory only, as on one server: a grain lost with its silo is a token forgotten (the player logs in with the social
/// network again to claim friends).
/// </summary>
internal sealed class ClusterProvenSocialTokens(IGrainFactory grains, ServerSettings settings, TimeProvider clock) : IProvenSocialTokens
{
    public Task RememberAsync(long userId, string socialId, string accessToken) =>
        Of(userId).Remember(new ProvenSocialToken(socialId, accessToken, clock.GetUtcNow() + TimeSpan.FromSeconds(settings.SessionSeconds)));

    public async Task MoveAsync(long fromUserId, long toUserId)
    {
        if (await Of(fromUserId).Take() is { } proof)
        {
            await Of(toUserId).Remember(proof);
        }
    }

    public async Task<string?> FindAsync(long userId, string socialId) =>
        await Of(userId).Find() is { } proof && proof.SocialId == socialId ? proof.AccessToken : null;

    private IProvenSocialTokenGrain Of(long userId) => grains.GetGrain<IProvenSocialTokenGrain>(userId);
}

/// <summary>One player's proven social-network token (key: the user id).</summary>
internal interface IProvenSocialTokenGrain : IGrainWithIntegerKey
{
    Task Remember(ProvenSocialToken proof);

    /// <summary>The proof while it lasts, else null.</summary>
    Task<ProvenSocialToken?> Find();

    /// <summary>The proof while it lasts (else null), forgotten here.</summary>
    Task<ProvenSocialToken?> Take();
}

/// <summary>The access token that proved a social-network id, and until when it is kept.</summary>
[GenerateSerializer, Immutable]
internal sealed record ProvenSocialToken(
    [property: Id(0)] string SocialId, [property: Id(1)] string AccessToken, [property: Id(2)] DateTimeOffset ExpiresAt);

/// <summary>Keeps its proof, and itself, until the proof expires; then it goes within two minutes.</summary>
[CollectionAgeLimit(Minutes = 2)]
internal sealed class ProvenSocialTokenGrain(TimeProvider clock) : Grain, IProvenSocialTokenGrain
{
    private ProvenSocialToken? _proof;

    public Task Remember(ProvenSocialToken proof)
    {
        _proof = proof;
        DelayDeactivation(proof.ExpiresAt - clock.GetUtcNow());
        return Task.CompletedTask;
    }

    public Task<ProvenSocialToken?> Find() => Task.FromResult(_proof is { } proof && proof.ExpiresAt > clock.GetUtcNow() ? proof : null);

    public async Task<ProvenSocialToken?> Take()
    {
        var proof = await Find();
        _proof = null;
        DelayDeactivation(TimeSpan.Zero);
        return proof;
    }
}
