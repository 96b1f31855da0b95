namespace Quillfray.Game.Backend;

/// <summary>
/// The social-network account the backend profile links to: the login and the identity push send its id with the
/// access token that proves it, the session adopts its name, and the friends list registers its friends. The social
/// layer implements it; the composition root puts it in <see cref="BackendClientActions.Social"/>.
/// </summary>
public interface ISocialAccountSource
{
    /// <summary>The logged-in account, or null for a guest.</summary>
    SocialAccount? CurrentAccount { get; }
}

/// <summary>A logged-in social-network account: id, name, the access token that proves the id, and the friends' ids.</summary>
public sealed record SocialAccount(string Id, string Name, string AccessToken, IReadOnlyList<string> FriendIds)
{
    /// <summary>Never prints the token.</summary>
    public override string ToString() => $"SocialAccount {{ Id = {Id}, Name = {Name}, Friends = {FriendIds.Count} }}";
}

/// <summary>No social network: every player is a guest.</summary>
public sealed class NoSocialAccount : ISocialAccountSource
{
    /// <inheritdoc/>
    public SocialAccount? CurrentAccount => null;
}
