using Quillfray.Engine.Core;
using Quillfray.Game.Social;

namespace Quillfray.Game.UI.Popups;

/// <summary>
/// The popups of friends and the social network: the friends popup among the dialogs, and over the dialogs (so they
/// show while the friends popup or the settings are open) the account picker, the friendly-match request and the
/// duplicate-profile choice.
/// </summary>
public sealed record SocialPopups(FriendsUI Friends, SocialAccountPickerUI Picker, FriendlyGameRequestUI Request, DuplicateProfileUI Duplicate)
{
    /// <summary>
    /// Builds them on <paramref name="canvas"/> at <paramref name="dialogLevel"/> and <paramref name="overLevel"/>;
    /// <paramref name="overBackground"/> is the over level's background, made here (above the dialogs) and registered
    /// by the caller when that level's turn comes. <paramref name="picker"/> becomes the account picker's offer.
    /// </summary>
    public static SocialPopups Build(GameObject canvas, PopupController popups, int dialogLevel, int overLevel, SocialAccountPickerModel picker, out GameObject overBackground)
    {
        var (friends, friendsElement) = FriendsUI.Build(canvas, dialogLevel);
        popups.AddPopUp(friendsElement);
        overBackground = PopupFrame.Background(canvas, overLevel);
        var (pickerUI, pickerElement) = SocialAccountPickerUI.Build(canvas, overLevel);
        pickerUI.Attach(picker);
        popups.AddPopUp(pickerElement);
        var (request, requestElement) = FriendlyGameRequestUI.Build(canvas, overLevel);
        popups.AddPopUp(requestElement);
        if (Online.FriendlyGameRequestController.Instance is { } requestState)
        {
            // The popup follows the request while hidden, so it is attached now rather than when first shown.
            request.Attach(requestState);
        }

        var (duplicate, duplicateElement) = DuplicateProfileUI.Build(canvas, overLevel);
        popups.AddPopUp(duplicateElement);
        return new SocialPopups(friends, pickerUI, request, duplicate);
    }
}
