namespace Quillfray.Game.Social;

/// <summary>
/// What the screens ask of the social network: whether a provider is configured at all (its buttons hide when none
/// is), whether a player is logged in, and login and logout. The social layer supplies the real one.
/// </summary>
public interface ISocialNetwork
{
    /// <summary>True when a provider is configured; its buttons are hidden otherwise.</summary>
    bool IsConfigured { get; }

    /// <summary>True while a social-network player is logged in.</summary>
    bool IsLoggedIn { get; }

    /// <summary>Starts a login; its end is raised as SocialLogInComplete or SocialLogInFailed.</summary>
    void LogIn(bool downloadAvatar);

    /// <summary>Logs the player out.</summary>
    void OnSocialLogOut();
}

/// <summary>No provider configured: nothing is logged in and nothing can be.</summary>
public sealed class NoSocialNetwork : ISocialNetwork
{
    /// <inheritdoc/>
    public bool IsConfigured => false;

    /// <inheritdoc/>
    public bool IsLoggedIn => false;

    /// <inheritdoc/>
    public void LogIn(bool downloadAvatar)
    {
    }

    /// <inheritdoc/>
    public void OnSocialLogOut()
    {
    }
}

/// <summary>Where the screens find the social network; the composition root replaces the default.</summary>
public static class SocialNetwork
{
    /// <summary>The social network in use.</summary>
    public static ISocialNetwork Current { get; set; } = new NoSocialNetwork();
}
