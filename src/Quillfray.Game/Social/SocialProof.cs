namespace Quillfray.Game.Social;

/// <summary>
/// What the backend login and the identity push send to link a social-network account: the id as
/// <c>facebookid</c> and the access token that proves it as <c>facebooktoken</c>. The server links the id only
/// when the social network confirms the token belongs to it; without a proof the player is a guest.
/// </summary>
public sealed record SocialProof(string facebookid, string facebooktoken)
{
    /// <summary>Never prints the token.</summary>
    public override string ToString() => $"SocialProof {{ facebookid = {facebookid} }}";
}
