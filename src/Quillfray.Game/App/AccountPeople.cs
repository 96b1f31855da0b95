using Quillfray.Game.Backend;
using Quillfray.Game.Core;
using Quillfray.Game.UI;

namespace Quillfray.Game.App;

/// <summary>
/// The people of a match started from home: the player's card from the account, the player's picture as home shows
/// it (<see cref="OwnPicture"/>), and the friendships of the backend client (none before it is installed).
/// </summary>
public sealed class AccountPeople(IPlayerAccount account) : IGameplayPeople
{
    /// <inheritdoc/>
    public string PlayerUserName => account.Player.UserName;

    /// <inheritdoc/>
    public int PlayerExperience => account.Player.Level;

    /// <inheritdoc/>
    public object? PlayerPicture => OwnPicture.For(account.Player.UserName, account.Player.UserId);

    /// <inheritdoc/>
    public bool IsFriend(int userId) => ServerController.Current?.PlayerData.IsFriend(userId) ?? false;

    /// <inheritdoc/>
    public bool IsPendingRequest(int userId) => ServerController.Current?.PlayerData.IsPendingRequest(userId) ?? false;

    /// <inheritdoc/>
    public void SendFriendRequest(int userId)
    {
        if (ServerController.Current is { } session)
        {
            session.PlayerData.FriendController.SendFriendRequest(userId);
        }
        else
        {
            GameLog.Warning("No backend: no friend request was sent for user " + userId + ".");
        }
    }
}
