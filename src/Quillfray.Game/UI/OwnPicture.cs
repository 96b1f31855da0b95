using Quillfray.Game.Social;

namespace Quillfray.Game.UI;

/// <summary>
/// The one picture of the local player, wherever it shows (home, the match, the result): the social-network photo
/// while logged in with one, otherwise the drawn face of the name and user id, the same face the player's friends
/// see in their lists.
/// </summary>
public static class OwnPicture
{
    /// <summary>The picture of the player named <paramref name="name"/> with <paramref name="userId"/>.</summary>
    public static object For(string name, int userId) =>
        SocialNetwork.Current is SocialNetworkClient { IsLoggedIn: true, AvatarPicture: { IsValid: true } picture }
            ? picture
            : AvatarFace.For(name, userId);
}
