using System.Net.Http.Headers;
using System.Text.Json;

namespace Quillfray.Server.Social;

/// <summary>
/// A social network at a configured address, asked over HTTP with the graph API's profile query
/// (<c>GET {address}/me?fields=id</c> with the token as a bearer token). A network failure or a refusal proves
/// nothing: the claimed id is then not linked, and a network failure or a server error (5xx) is logged without the
/// token.
/// </summary>
public sealed partial class HttpSocialIdentity(HttpClient http, ILogger<HttpSocialIdentity> logger) : ISocialIdentity
{
    /// <summary>How long one question to the provider may take.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    public async Task<string?> FindAccountAsync(string accessToken, CancellationToken cancellationToken)
    {
        using var profile = await AskAsync("me?fields=id", accessToken, cancellationToken);
        return profile is null ? null : IdOf(profile.RootElement);
    }

    /// <summary>The profile query with the friends' ids (the first page the provider answers).</summary>
    public async Task<SocialFriends?> FindFriendsAsync(string accessToken, CancellationToken cancellationToken)
    {
        using var profile = await AskAsync("me?fields=id,friends{id}", accessToken, cancellationToken);
        if (profile is null || IdOf(profile.RootElement) is not { } id)
        {
            return null;
        }

        var friends = new HashSet<string>(StringComparer.Ordinal);
        if (profile.RootElement.TryGetProperty("friends", out var list)
            && list.ValueKind == JsonValueKind.Object
            && list.TryGetProperty("data", out var data)
            && data.ValueKind == JsonValueKind.Array)
        {
            foreach (var friend in data.EnumerateArray())
            {
                if (IdOf(friend) is { } friendId)
                {
                    friends.Add(friendId);
                }
            }
        }

        return new SocialFriends(id, friends);
    }

    /// <summary>The provider's JSON answer to a profile query, or null when it refused the token or failed.</summary>
    private async Task<JsonDocument?> AskAsync(string query, string accessToken, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, query);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
        try
        {
            using var response = await http.SendAsync(request, cancellationToken);
            if (!response.IsSuccessStatusCode)
            {
                // A refused token is an answer; a failing provider is logged like an unreachable one.
                if ((int)response.StatusCode >= 500)
                {
                    LogUnreachable(logger, http.BaseAddress, $"HTTP {(int)response.StatusCode}");
                }

                return null;
            }

            return await JsonDocument.ParseAsync(await response.Content.ReadAsStreamAsync(cancellationToken), cancellationToken: cancellationToken);
        }
        catch (Exception ex) when (ex is HttpRequestException or JsonException || (ex is TaskCanceledException && !cancellationToken.IsCancellationRequested))
        {
            LogUnreachable(logger, http.BaseAddress, ex.Message);
            return null;
        }
    }

    private static string? IdOf(JsonElement entry) =>
        entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String
            ? id.GetString()
            : null;

    [LoggerMessage(Level = LogLevel.Warning, Message = "The social network at {Address} did not answer a token check: {Reason}")]
    private static partial void LogUnreachable(ILogger logger, Uri? address, string reason);
}
