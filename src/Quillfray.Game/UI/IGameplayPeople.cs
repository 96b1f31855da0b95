using Quillfray.Game.Core;

namespace Quillfray.Game.UI;

/// <summary>
/// What the gameplay screen asks about the people of a match: the local player's card and picture, and the friendship
/// state with the opponent. The player profile, friends and social-network layers answer it in an online game; a
/// practice match uses <see cref="OfflinePeople"/>.
/// </summary>
public interface IGameplayPeople
{
    /// <summary>The local player's user name.</summary>
    string PlayerUserName { get; }

    /// <summary>The local player's experience figure.</summary>
    int PlayerExperience { get; }

    /// <summary>The player's picture (a texture or an <see cref="AvatarFace"/>), or null for the initials alone.</summary>
    object? PlayerPicture { get; }

    /// <summary>True when <paramref name="userId"/> is already a friend.</summary>
    bool IsFriend(int userId);

    /// <summary>True when a friend request to or from <paramref name="userId"/> is waiting.</summary>
    bool IsPendingRequest(int userId);

    /// <summary>Sends <paramref name="userId"/> a friend request.</summary>
    void SendFriendRequest(int userId);
}

/// <summary>The people of a match without backend or social network: a named local player, no friends.</summary>
public sealed class OfflinePeople(string playerUserName, int playerExperience = OfflinePeople.FirstLevel) : IGameplayPeople
{
    /// <summary>The level a new player starts at.</summary>
    public const int FirstLevel = 1;

    /// <inheritdoc/>
    public string PlayerUserName { get; } = playerUserName;

    /// <inheritdoc/>
    public int PlayerExperience { get; } = playerExperience;

    /// <inheritdoc/>
    public object? PlayerPicture => null;

    /// <inheritdoc/>
    public bool IsFriend(int userId) => false;

    /// <inheritdoc/>
    public bool IsPendingRequest(int userId) => false;

    /// <inheritdoc/>
    public void SendFriendRequest(int userId) =>
        GameLog.Warning("Friend requests need the backend; none was sent for user " + userId + ".");
}
