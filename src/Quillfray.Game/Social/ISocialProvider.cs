namespace Quillfray.Game.Social;

/// <summary>
/// The social-network SDK as the game uses it: initialisation, login with read permissions, the logged-in state and
/// its access token, GET graph requests, logout and app events. Every operation with a callback calls it exactly
/// once, on the engine's main thread, in a later frame (never from inside the call).
/// </summary>
public interface ISocialProvider
{
    /// <summary>True once <see cref="Init"/> has completed.</summary>
    bool IsInitialized { get; }

    /// <summary>True while a user is logged in with a live access token.</summary>
    bool IsLoggedIn { get; }

    /// <summary>The logged-in user's id and access token, or null when nobody is logged in.</summary>
    SocialAccessToken? CurrentAccessToken { get; }

    /// <summary>Initialises the SDK; <paramref name="onInitComplete"/> follows once (check <see cref="IsInitialized"/>).</summary>
    void Init(Action onInitComplete);

    /// <summary>Reports that the application was opened (for the provider's statistics).</summary>
    void ActivateApp();

    /// <summary>
    /// Lets the player log in, asking for <paramref name="permissions"/>. The result tells a cancel from an error;
    /// <see cref="IsLoggedIn"/> says whether it worked.
    /// </summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult> callback);

    /// <summary>A GET graph request such as "/me?fields=id,name" with the current access token.</summary>
    void GraphGet(string query, Action<SocialResult> callback);

    /// <summary>Ends the login at once; the provider is told in the background.</summary>
    void LogOut();

    /// <summary>Logs an app event with no value to sum and the given parameters (sent in the background).</summary>
    void LogAppEvent(string eventName, IReadOnlyDictionary<string, string> parameters);
}

/// <summary>The logged-in user's id and the access token that proves it.</summary>
public sealed record SocialAccessToken(string UserId, string TokenString)
{
    /// <summary>Never prints the token.</summary>
    public override string ToString() => $"SocialAccessToken {{ UserId = {UserId} }}";
}

/// <summary>
/// The outcome of a login or a graph request: an error text (null when none), whether the player cancelled, and the
/// raw answer (JSON text; empty when there is none).
/// </summary>
public sealed record SocialResult(string? Error, bool Cancelled, string RawResult)
{
    /// <summary>A successful answer.</summary>
    public static SocialResult Success(string rawResult) => new(null, false, rawResult);

    /// <summary>A failure with its text.</summary>
    public static SocialResult Failure(string error) => new(error, false, string.Empty);

    /// <summary>The player called it off.</summary>
    public static SocialResult Cancel() => new(null, true, string.Empty);
}
