namespace Quillfray.Game.Social;

/// <summary>
/// The login page of the social network: a real provider shows its own; with the server's stand-in the game shows
/// an account picker instead. The social layer hands it the provider's accounts; the shell renders the choice.
/// </summary>
public interface ISocialAccountPicker
{
    /// <summary>
    /// Offers <paramref name="accounts"/> (on the main thread); <paramref name="chosen"/> is to be called once, with
    /// the picked account or null when the player cancels. Later calls are ignored.
    /// </summary>
    void Pick(IReadOnlyList<SocialAccountChoice> accounts, Action<SocialAccountChoice?> chosen);
}

/// <summary>One account the picker offers, with the address of its square picture.</summary>
public sealed record SocialAccountChoice(string Id, string Name, Uri PictureUrl);

/// <summary>No login page in this build: every login is cancelled.</summary>
public sealed class NoAccountPicker : ISocialAccountPicker
{
    /// <inheritdoc/>
    public void Pick(IReadOnlyList<SocialAccountChoice> accounts, Action<SocialAccountChoice?> chosen)
    {
        ArgumentNullException.ThrowIfNull(chosen);
        chosen(null);
    }
}

/// <summary>
/// Picks the account with a given id or name (case-insensitive) without asking, for scripted runs; cancels when
/// no account matches.
/// </summary>
public sealed class NamedAccountPicker(string account) : ISocialAccountPicker
{
    /// <inheritdoc/>
    public void Pick(IReadOnlyList<SocialAccountChoice> accounts, Action<SocialAccountChoice?> chosen)
    {
        ArgumentNullException.ThrowIfNull(accounts);
        ArgumentNullException.ThrowIfNull(chosen);
        var wanted = account.Trim();
        chosen(accounts.FirstOrDefault(a => a.Id == wanted || string.Equals(a.Name, wanted, StringComparison.OrdinalIgnoreCase)));
    }
}
