using System.Globalization;
using Quillfray.Game.Audio;
using Quillfray.Game.Localisation;

namespace Quillfray.Game.Player;

/// <summary>One side of the duplicate-profile choice as the popup shows it.</summary>
public sealed record ProfileSummary(string Username, string LevelText, string CreationDate);

/// <summary>
/// What the duplicate-profile popup (<c>DuplicateProfileUI</c>) renders and does: this profile and the duplicate side by
/// side (name, level, creation date), keep this one (discard the duplicate) or keep the other (restore it). Neither
/// action closes the popup; <see cref="RestoreProfileController.Solved"/> says when it is resolved.
/// </summary>
public sealed class DuplicateProfileModel
{
    private readonly RestoreProfileController _resolver;
    private readonly PlayerDataController _player;

    /// <summary>The choice between <paramref name="player"/>'s profile and the duplicate <paramref name="resolver"/> holds.</summary>
    public DuplicateProfileModel(RestoreProfileController resolver, PlayerDataController player)
    {
        _resolver = resolver ?? throw new ArgumentNullException(nameof(resolver));
        _player = player ?? throw new ArgumentNullException(nameof(player));
    }

    /// <summary>The popup's message.</summary>
    public static string MessageText => Language.GetText("DUPLICATE_PROFILE_MESSAGE");

    /// <summary>The warning under it.</summary>
    public static string WarningText => Language.GetText("DUPLICATE_PROFILE_WARNING");

    /// <summary>The label of both creation dates.</summary>
    public static string CreationDateLabel => Language.GetText("CREATED_ON");

    /// <summary>The label of the button that keeps this profile.</summary>
    public static string KeepCurrentText => Language.GetText("BTN_KEEPCURRENTPROFILE");

    /// <summary>The label of the button that keeps the other profile.</summary>
    public static string KeepOtherText => Language.GetText("BTN_KEEPOTHERPROFILE");

    /// <summary>True while there is a duplicate to choose about.</summary>
    public bool HasChoice => _resolver.DuplicatedProfile is not null;

    /// <summary>This device's profile with its level, read each time the popup is shown.</summary>
    public ProfileSummary Current
    {
        get
        {
            var profile = _player.PlayerModel;
            return new(profile.UserName, LevelText(_player.Level), DateText(profile.CreatedAt));
        }
    }

    /// <summary>
    /// The duplicate with the level the server sends (empty texts when there is none); a server that sends no level
    /// leaves its rating in that place, as it always did.
    /// </summary>
    public ProfileSummary Other => _resolver.DuplicatedProfile is { } other
        ? new(other.UserName ?? string.Empty, LevelText(other.Level ?? other.Elo), DateText(other.CreatedAt))
        : new(string.Empty, string.Empty, string.Empty);

    /// <summary>Keep this profile: the duplicate is discarded.</summary>
    public void OnKeepCurrent() => Choose(_resolver.DiscardProfile);

    /// <summary>Keep the other profile: it is restored on this device.</summary>
    public void OnKeepOther() => Choose(_resolver.RestoreProfile);

    private void Choose(Action<int> resolve)
    {
        SoundManager.Instance?.Play("TapButton");
        if (_resolver.DuplicatedProfile is { } other)
        {
            resolve(other.Id);
        }
    }

    private static string LevelText(int level) => Language.GetText("LEVEL") + " " + level.ToString(CultureInfo.CurrentCulture);

    private static string DateText(DateTime date) => date.ToLocalTime().ToString(CultureInfo.CurrentCulture);
}
