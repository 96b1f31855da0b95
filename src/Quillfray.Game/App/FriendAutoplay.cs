using Quillfray.Engine.UI;
using Quillfray.Game.UI.Popups;

namespace Quillfray.Game.App;

/// <summary>
/// The scripted player's friends moves: connect with a social-network account through the account picker; on home
/// either invite a named friend (look at the game friends, then the social-network friends, and press the friend's
/// play button once they are online) or wait for a friend's request and accept it.
/// </summary>
internal sealed class FriendAutoplay(Shell shell, ShellOptions options)
{
    private bool _connectPressed;
    private bool _gameListSeen;
    private bool _invited;

    /// <summary>
    /// The script's move, if it has one now (true): <paramref name="tap"/> is the button to tap, or null to wait.
    /// False leaves the move to the rest of the scripted player.
    /// </summary>
    public bool Next(bool onConnect, bool onHome, out Button? tap)
    {
        tap = null;
        if (shell.Social is not { } social)
        {
            return false;
        }

        if (social.Picker.Model is { IsOpen: true } picker && options.SocialAccount is { } account)
        {
            var index = picker.Accounts.ToList().FindIndex(a => a.Id == account || string.Equals(a.Name, account, StringComparison.OrdinalIgnoreCase));
            social.Picker.ScrollTo(index);
            tap = index >= 0 && index < social.Picker.Rows.Count ? social.Picker.Rows[index].Button : social.Picker.BtnClose;
            return true;
        }

        if (onConnect && options.SocialAccount is not null)
        {
            if (!_connectPressed && shell.Connect.GOPanel is { ActiveSelf: true })
            {
                _connectPressed = true;
                tap = shell.Connect.BtnConnect;
            }

            return true;
        }

        if (shell.Popups.IsShowing(PopupKind.FriendlyGameRequest))
        {
            tap = options.AcceptInvite && social.Request.BtnAccept is { GameObject.ActiveSelf: true } accept ? accept : null;
            return true;
        }

        if (!onHome || (options.Invite is null && !options.AcceptInvite))
        {
            return false;
        }

        tap = options.Invite is { } invitee && !_invited ? Invite(social.Friends, invitee) : null;
        return true;
    }

    private Button? Invite(FriendsUI friends, string invitee)
    {
        if (!shell.Popups.IsShowing(PopupKind.FriendlyGame))
        {
            return shell.Home.ButtonFriendly;
        }

        if (friends.Section == FriendsUI.FriendsSection.SelectOption)
        {
            return _gameListSeen ? friends.SocialFriendsButton : friends.BtnGamePlayer;
        }

        // A player who connects with the social network invites from that list; a guest from the game friends.
        var fromThisList = options.SocialAccount is null || friends.Section == FriendsUI.FriendsSection.SocialFriends;
        var row = friends.FriendElements.Find(r => r.GameObject.ActiveSelf && r.TxtUsername?.Value == invitee);
        if (fromThisList && row is { GOBtnPlay.ActiveSelf: true, BtnPlay: { } play })
        {
            _invited = true;
            return play;
        }

        // Listed but offline: wait for a poll that reports them online. Not listed: look at the other list.
        _gameListSeen = friends.Section == FriendsUI.FriendsSection.GameFriends;
        return row is null || !fromThisList ? friends.BtnGamePlayerBack : null;
    }
}
