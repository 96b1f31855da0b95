using Quillfray.Game.Core;
using Quillfray.Game.UI;

namespace Quillfray.Game.App;

/// <summary>The people of a match started from home: the player's card from the account; friends come later.</summary>
public sealed class AccountPeople(IPlayerAccount account) : IGameplayPeople
{
    /// <inheritdoc/>
    public string PlayerUserName => account.Player.UserName;

    /// <inheritdoc/>
    public int PlayerExperience => account.Player.Level;

    /// <inheritdoc/>
    public object? PlayerPicture => null;

    /// <inheritdoc/>
    public bool IsFriend(int userId) => false;

    /// <inheritdoc/>
    public bool IsPendingRequest(int userId) => false;

    /// <inheritdoc/>
    public void SendFriendRequest(int userId) =>
        GameLog.Warning("Friend requests come with the friends screens; none was sent for user " + userId + ".");
}
