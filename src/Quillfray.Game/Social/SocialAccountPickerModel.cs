namespace Quillfray.Game.Social;

/// <summary>
/// What the account-picker popup shows and answers: when a login asks, <see cref="Offered"/> is raised with the
/// accounts open in <see cref="Accounts"/>; the popup lists them (name and picture) and calls <see cref="Choose"/>
/// or <see cref="Cancel"/>. The login gets exactly one answer; a new offer while one is open cancels the old one.
/// Main thread only.
/// </summary>
public sealed class SocialAccountPickerModel : ISocialAccountPicker
{
    private Action<SocialAccountChoice?>? _answer;

    /// <summary>Raised when a login offers accounts; the popup shows itself.</summary>
    public event Action? Offered;

    /// <summary>Raised when the offer ends (chosen or cancelled); the popup hides itself.</summary>
    public event Action? Closed;

    /// <summary>The accounts of the open offer (empty when none is open).</summary>
    public IReadOnlyList<SocialAccountChoice> Accounts { get; private set; } = [];

    /// <summary>True while an offer waits for the player.</summary>
    public bool IsOpen => _answer is not null;

    /// <inheritdoc/>
    public void Pick(IReadOnlyList<SocialAccountChoice> accounts, Action<SocialAccountChoice?> chosen)
    {
        ArgumentNullException.ThrowIfNull(accounts);
        ArgumentNullException.ThrowIfNull(chosen);
        Cancel();
        Accounts = accounts;
        _answer = chosen;
        Offered?.Invoke();
    }

    /// <summary>Logs in as <paramref name="account"/>, one of <see cref="Accounts"/>; anything else is ignored.</summary>
    public void Choose(SocialAccountChoice account)
    {
        if (IsOpen && Accounts.Contains(account))
        {
            Close(account);
        }
    }

    /// <summary>Calls the login off (the popup's close button).</summary>
    public void Cancel()
    {
        if (IsOpen)
        {
            Close(null);
        }
    }

    private void Close(SocialAccountChoice? account)
    {
        var answer = _answer!;
        _answer = null;
        Accounts = [];
        Closed?.Invoke();
        answer(account);
    }
}
