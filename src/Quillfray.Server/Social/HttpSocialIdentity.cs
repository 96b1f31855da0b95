using System.Net.Http.Headers;
using System.Text.Json;

namespace Quillfray.Server.Social;

/// <summary>
/// A social network at a configured address, asked over HTTP with the graph API's profile query
/// (<c>GET {address}/me?fields=id</c> with the token as a bearer token). A network failure or a refusal proves
/// nothing: the claimed id is then not linked, and the failure is logged without the token.
/// </summary>
public sealed partial class HttpSocialIdentity(HttpClient http, ILogger<HttpSocialIdentity> logger) : ISocialIdentity
{
    /// <summary>How long one question to the provider may take.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    public async Task<string?> FindAccountAsync(string accessToken, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "me?fields=id");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
        try
        {
            using var response = await http.SendAsync(request, cancellationToken);
            if (!response.IsSuccessStatusCode)
            {
                return null;
            }

            using var profile = await JsonDocument.ParseAsync(await response.Content.ReadAsStreamAsync(cancellationToken), cancellationToken: cancellationToken);
            return profile.RootElement.ValueKind == JsonValueKind.Object
                && profile.RootElement.TryGetProperty("id", out var id)
                && id.ValueKind == JsonValueKind.String
                ? id.GetString()
                : null;
        }
        catch (Exception ex) when (ex is HttpRequestException or JsonException || (ex is TaskCanceledException && !cancellationToken.IsCancellationRequested))
        {
            LogUnreachable(logger, http.BaseAddress, ex.Message);
            return null;
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "The social network at {Address} did not answer a token check: {Reason}")]
    private static partial void LogUnreachable(ILogger logger, Uri? address, string reason);
}
