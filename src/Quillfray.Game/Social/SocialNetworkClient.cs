using System.Collections;
using System.Collections.ObjectModel;
using System.Text.Json;
using Quillfray.Engine.Services;
using Quillfray.Engine.Timing;
using Quillfray.Game.Audio;
using Quillfray.Game.Core;

namespace Quillfray.Game.Social;

/// <summary>
/// The game's link to the social network: initialises the provider at start-up, logs the player in with the
/// friends permission, reads the player's id, name and picture and the friends who also play, downloads their
/// pictures through the <see cref="SpriteLoader"/>, and logs out. The news goes out on the event bus
/// (SocialInitialized, SocialLogInComplete, SocialLogInFailed, SocialAvatarLoaded, SocialLoggedOut). Main thread only; the provider's
/// callbacks arrive there. Without a configured <see cref="Provider"/> the player simply stays a guest.
/// </summary>
public sealed class SocialNetworkClient : Singleton<SocialNetworkClient>, ISocialNetwork
{
    /// <summary>The profile query: the player with picture, and the friends who also play with theirs.</summary>
    public const string ProfileQuery = "/me?fields=id,name,picture,friends{name,id,picture}";

    /// <summary>The read permissions asked at login.</summary>
    public static readonly ReadOnlyCollection<string> ReadPermissions = new(["user_friends"]);

    private readonly EventParam _param = new();
    private SocialPlayer _localPlayer = new();
    private bool _loadAvatars;
    private bool _loginRunning;
    private Coroutine? _avatarRoutine;

    /// <summary>The social network's SDK; set by the composition root before <see cref="Initialization"/> (null: none configured).</summary>
    public ISocialProvider? Provider { get; set; }

    /// <summary>The player's friends who also play, from the last profile query that listed friends.</summary>
    public List<SocialPlayer> Friends { get; private set; } = [];

    /// <summary>The player's social-network id (from the last successful profile query).</summary>
    public string Id => _localPlayer.Id;

    /// <summary>The player's social-network name.</summary>
    public string Name => _localPlayer.Name;

    /// <summary>The player's picture address, or null.</summary>
    public string? AvatarUrl => _localPlayer.AvatarUrl;

    /// <summary>The player's downloaded picture, or null.</summary>
    public TextureHandle? AvatarPicture => _localPlayer.AvatarPicture;

    /// <summary>True while the provider reports a logged-in user.</summary>
    public bool IsConnected => Provider?.IsLoggedIn == true;

    /// <inheritdoc/>
    public bool IsConfigured => Provider is not null;

    /// <inheritdoc/>
    public bool IsLoggedIn => Provider is { IsInitialized: true, IsLoggedIn: true };

    /// <summary>
    /// Starts the provider (once; called by the application driver at start-up). With no provider configured,
    /// SocialInitialized follows at once so start-up goes on with a guest.
    /// </summary>
    public void Initialization()
    {
        if (Provider is null)
        {
            EventManager.TriggerEvent(GameEvent.SocialInitialized);
        }
        else if (Provider.IsInitialized)
        {
            Provider.ActivateApp();
        }
        else
        {
            Provider.Init(InitCallback);
        }
    }

    /// <summary>The end of the provider's initialisation: SocialInitialized, or the profile query for a logged-in user.</summary>
    public void InitCallback()
    {
        if (Provider is not { IsInitialized: true } provider)
        {
            GameLog.Warning("The social network could not be initialised");
            return;
        }

        provider.ActivateApp();
        if (!provider.IsLoggedIn)
        {
            EventManager.TriggerEvent(GameEvent.SocialInitialized);
            return;
        }

        provider.GraphGet(ProfileQuery, OnFacebookMe);
    }

    /// <summary>
    /// Logs the player in (the provider's login page), then reads the profile: SocialLogInComplete or SocialLogInFailed.
    /// Nothing happens while a user is logged in or a login is under way.
    /// </summary>
    /// <param name="loadAvatars">Download the pictures once the profile is read.</param>
    public void LogIn(bool loadAvatars)
    {
        _loadAvatars = loadAvatars;
        if (Provider is not { } provider)
        {
            Fail("No social network is configured.");
            return;
        }

        if (provider.IsLoggedIn || _loginRunning)
        {
            return;
        }

        _loginRunning = true;
        provider.LogInWithReadPermissions(ReadPermissions, OnAuthenticated);
    }

    /// <summary>The login's end: the profile query when a user is now logged in, SocialLogInFailed otherwise.</summary>
    public void OnAuthenticated(SocialResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (Provider is not { IsLoggedIn: true } provider)
        {
            _loginRunning = false;
            Fail(result.Cancelled ? "Cancelled Response:\n" + result.RawResult : result.Error ?? "The social-network login failed.");
            return;
        }

        provider.GraphGet(ProfileQuery, OnFacebookMe);
    }

    /// <summary>The profile query's answer: the player and the friends, then SocialLogInComplete (or SocialLogInFailed).</summary>
    public void OnFacebookMe(SocialResult? result)
    {
        _loginRunning = false;
        if (result is null)
        {
            Fail("Null Response");
            return;
        }

        if (!string.IsNullOrEmpty(result.Error))
        {
            Fail("Error Response :\n" + result.Error);
            return;
        }

        if (result.Cancelled)
        {
            Fail("Cancelled Response:\n" + result.RawResult);
            return;
        }

        if (string.IsNullOrEmpty(result.RawResult))
        {
            Fail("Empty Response\n");
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(result.RawResult);
            var root = document.RootElement;
            _localPlayer = ParseSocialPlayer(root);
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("friends", out var friends))
            {
                Friends = friends.ValueKind == JsonValueKind.Object
                    && friends.TryGetProperty("data", out var data)
                    && data.ValueKind == JsonValueKind.Array
                    ? data.EnumerateArray().Select(ParseSocialPlayer).ToList()
                    : [];
            }
        }
        catch (JsonException exception)
        {
            Fail(exception.Message);
            return;
        }

        EventManager.TriggerEvent(GameEvent.SocialLogInComplete);
        StopCoroutine(_avatarRoutine);
        // The player's own picture always comes: home and the match show it. The friends' only when asked for.
        _avatarRoutine = StartCoroutine(_loadAvatars ? GetAvatars() : GetOwnAvatar());
    }

    /// <summary>A user from one entry of the profile answer: "id", "name", and "picture" → "data" → "url" unless a silhouette.</summary>
    public static SocialPlayer ParseSocialPlayer(JsonElement entry)
    {
        var player = new SocialPlayer
        {
            Id = HttpSocialProvider.TextOf(entry, "id") ?? string.Empty,
            Name = HttpSocialProvider.TextOf(entry, "name") ?? string.Empty,
        };
        if (entry.ValueKind == JsonValueKind.Object
            && entry.TryGetProperty("picture", out var picture)
            && picture.ValueKind == JsonValueKind.Object
            && !(picture.TryGetProperty("is_silhouette", out var silhouette) && silhouette.ValueKind == JsonValueKind.True)
            && picture.TryGetProperty("data", out var data))
        {
            player.AvatarUrl = HttpSocialProvider.TextOf(data, "url");
        }

        return player;
    }

    /// <summary>Starts <see cref="GetAvatars"/>, calling off one still running (the picture loader takes one load at a time).</summary>
    public void LoadAvatars()
    {
        StopCoroutine(_avatarRoutine);
        _avatarRoutine = StartCoroutine(GetAvatars());
    }

    /// <summary>
    /// Downloads the player's picture (<see cref="GetOwnAvatar"/>), then each friend's, one after another through the
    /// <see cref="SpriteLoader"/>. A picture that cannot be had is simply missing.
    /// </summary>
    public IEnumerator GetAvatars()
    {
        yield return GetOwnAvatar();
        if (SpriteLoader.Instance is not { } loader)
        {
            yield break;
        }

        foreach (var friend in Friends.ToList())
        {
            if (friend.AvatarUrl is { } address)
            {
                yield return loader.LoadSprite(address);
                if (loader.Sprite is { } picture)
                {
                    friend.AvatarPicture = picture;
                }
            }
        }
    }

    /// <summary>Downloads the player's picture; SocialAvatarLoaded with it in ObjValue once it is here.</summary>
    public IEnumerator GetOwnAvatar()
    {
        if (SpriteLoader.Instance is not { } loader || _localPlayer.AvatarUrl is not { } own)
        {
            yield break;
        }

        yield return loader.LoadSprite(own);
        if (loader.Sprite is { } picture)
        {
            _localPlayer.AvatarPicture = picture;
            _param.ObjValue = picture;
            EventManager.TriggerEvent(GameEvent.SocialAvatarLoaded, _param);
        }
    }

    /// <summary>Logs the player out when logged in, then SocialLoggedOut. The last profile and friends stay readable.</summary>
    public void OnSocialLogOut()
    {
        if (Provider is not { IsLoggedIn: true } provider)
        {
            return;
        }

        provider.LogOut();
        EventManager.TriggerEvent(GameEvent.SocialLoggedOut);
    }

    /// <summary>True when <paramref name="id"/> is one of the player's social-network friends.</summary>
    public bool IsFriend(string? id) => Friends.Exists(f => f.Id == id);

    /// <summary>The downloaded picture of the friend with <paramref name="id"/>, or null.</summary>
    public TextureHandle? GetFriendAvatar(string? id) => Friends.Find(f => f.Id == id)?.AvatarPicture;

    /// <summary>
    /// The social-network id and the access token that proves it, for the backend login and the identity push;
    /// null when nobody is logged in (the player is then a guest).
    /// </summary>
    public SocialProof? GetLoginProof() =>
        Provider is { IsInitialized: true, CurrentAccessToken: { } token } ? new SocialProof(token.UserId, token.TokenString) : null;

    private void Fail(string message)
    {
        _param.StringValue = message;
        EventManager.TriggerEvent(GameEvent.SocialLogInFailed, _param);
    }
}
