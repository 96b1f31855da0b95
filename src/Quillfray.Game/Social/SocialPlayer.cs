using Quillfray.Engine.Services;

namespace Quillfray.Game.Social;

/// <summary>A social-network user: id, name, picture address (null without a usable picture) and the downloaded picture.</summary>
public sealed class SocialPlayer
{
    /// <summary>The social-network user id (empty until known).</summary>
    public string Id { get; set; } = string.Empty;

    /// <summary>The user's name.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>The picture's address; null when the profile has no usable picture.</summary>
    public string? AvatarUrl { get; set; }

    /// <summary>The picture, null until downloaded.</summary>
    public TextureHandle? AvatarPicture { get; set; }
}
