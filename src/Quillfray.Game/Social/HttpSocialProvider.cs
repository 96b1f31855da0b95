using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillfray.Engine.Core;
using Quillfray.Game.Core;

namespace Quillfray.Game.Social;

/// <summary>
/// A social network reached over HTTP with a graph API of this shape (the server's stand-in under <c>/social/</c>,
/// or a compatible provider at the configured address): <c>GET accounts</c>, <c>POST login</c>, <c>GET me?...</c>,
/// <c>POST logout</c>, <c>POST events</c>. The login page is the <see cref="Picker"/>. The network work runs off the
/// main thread; every callback is posted to the engine's main-thread queue, once per call, whatever fails. The
/// state (initialised, logged in, the token) is read and written on the main thread only. The token stays in
/// memory: a login is not remembered across runs.
/// </summary>
public sealed class HttpSocialProvider : ISocialProvider
{
    /// <summary>How long one request to the provider may take.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    private readonly HttpClient _http;
    private readonly MainThreadQueue _mainThread;
    private readonly TimeProvider _clock;
    private Session? _session;
    private bool _loginRunning;

    /// <param name="http">The client; its owner sets the response size cap (<see cref="HttpClient.MaxResponseContentBufferSize"/>).</param>
    /// <param name="baseAddress">The graph API's address, such as "http://127.0.0.1:8082/social/".</param>
    /// <param name="mainThread">Where the callbacks run.</param>
    /// <param name="clock">Tells when a token has expired (default: the system clock).</param>
    public HttpSocialProvider(HttpClient http, Uri baseAddress, MainThreadQueue mainThread, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(baseAddress);
        ArgumentNullException.ThrowIfNull(mainThread);
        if (!baseAddress.IsAbsoluteUri || (baseAddress.Scheme != Uri.UriSchemeHttp && baseAddress.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException("The social network's address must be an absolute http or https address.", nameof(baseAddress));
        }

        _http = http;
        BaseAddress = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        _mainThread = mainThread;
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>The graph API's address, ending in "/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>The login page: offers the provider's accounts and reports the choice (default: every login is cancelled).</summary>
    public ISocialAccountPicker Picker { get; set; } = new NoAccountPicker();

    /// <inheritdoc/>
    public bool IsInitialized { get; private set; }

    /// <inheritdoc/>
    public bool IsLoggedIn => _session is { } session && _clock.GetUtcNow() < session.ExpiresAt;

    /// <inheritdoc/>
    public SocialAccessToken? CurrentAccessToken => IsLoggedIn ? _session!.Token : null;

    /// <summary>The address of an account's square picture.</summary>
    public Uri PictureAddress(string accountId) => new(BaseAddress, Uri.EscapeDataString(accountId) + "/picture?type=square");

    /// <inheritdoc/>
    public void Init(Action onInitComplete)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        _mainThread.Post(() =>
        {
            IsInitialized = true;
            onInitComplete();
        });
    }

    /// <inheritdoc/>
    /// <remarks>The stand-in keeps no activation statistics, so nothing is sent.</remarks>
    public void ActivateApp()
    {
    }

    /// <inheritdoc/>
    /// <remarks>
    /// Lists the accounts, lets <see cref="Picker"/> choose, then logs in as the chosen one. The permissions are the
    /// provider's business: the stand-in grants its friend list to every login. A second login while one is under
    /// way fails at once.
    /// </remarks>
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult> callback)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        ArgumentNullException.ThrowIfNull(callback);
        if (_loginRunning)
        {
            _mainThread.Post(() => callback(SocialResult.Failure("A social-network login is already under way.")));
            return;
        }

        _loginRunning = true;
        Send(() => new HttpRequestMessage(HttpMethod.Get, new Uri(BaseAddress, "accounts")), answer =>
        {
            if (answer.Error is not null)
            {
                Finish(SocialResult.Failure(answer.Error));
                return;
            }

            if (!TryReadAccounts(answer.Body, out var accounts))
            {
                Finish(SocialResult.Failure("The social network's account list could not be read."));
                return;
            }

            var answered = false;
            try
            {
                Picker.Pick(accounts, Answer);
            }
            catch (Exception exception) when (exception is not OutOfMemoryException)
            {
                GameLog.Error(exception, "The social network's login page failed.");
                Answer(null);
            }

            void Answer(SocialAccountChoice? choice)
            {
                if (answered)
                {
                    return;
                }

                answered = true;
                if (choice is null)
                {
                    Finish(SocialResult.Cancel());
                }
                else
                {
                    LogInAs(choice.Id, Finish);
                }
            }
        });

        void Finish(SocialResult result)
        {
            _loginRunning = false;
            callback(result);
        }
    }

    /// <inheritdoc/>
    public void GraphGet(string query, Action<SocialResult> callback)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(callback);
        if (CurrentAccessToken is not { } token)
        {
            _mainThread.Post(() => callback(SocialResult.Failure("Nobody is logged in to the social network.")));
            return;
        }

        Send(() => Authorised(HttpMethod.Get, query.TrimStart('/'), token), answer =>
        {
            if (answer.Status == StatusCodes.Unauthorized && _session?.Token == token)
            {
                // The provider ended the token: this login is over.
                _session = null;
            }

            callback(answer.Error is null ? SocialResult.Success(answer.Body) : SocialResult.Failure(answer.Error));
        });
    }

    /// <inheritdoc/>
    public void LogOut()
    {
        if (_session is not { } session)
        {
            return;
        }

        _session = null;
        Send(() => Authorised(HttpMethod.Post, "logout", session.Token), answer => LogFailure("logout", answer));
    }

    /// <inheritdoc/>
    public void LogAppEvent(string eventName, IReadOnlyDictionary<string, string> parameters)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(parameters);
        var body = new JsonObject
        {
            ["event"] = eventName,
            ["params"] = new JsonObject(parameters.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
        };
        var token = CurrentAccessToken;
        Send(() =>
        {
            var request = token is null ? new HttpRequestMessage(HttpMethod.Post, new Uri(BaseAddress, "events")) : Authorised(HttpMethod.Post, "events", token);
            request.Content = JsonContent.Create(body);
            return request;
        }, answer => LogFailure("app event", answer));
    }

    private void LogInAs(string accountId, Action<SocialResult> finish) =>
        Send(() => new HttpRequestMessage(HttpMethod.Post, new Uri(BaseAddress, "login"))
        {
            Content = JsonContent.Create(new JsonObject { ["account"] = accountId }),
        }, answer =>
        {
            if (answer.Error is not null)
            {
                finish(SocialResult.Failure(answer.Error));
            }
            else if (TryReadSession(answer.Body, out var session))
            {
                _session = session;
                finish(SocialResult.Success(answer.Body));
            }
            else
            {
                finish(SocialResult.Failure("The social network's login answer could not be read."));
            }
        });

    private HttpRequestMessage Authorised(HttpMethod method, string relative, SocialAccessToken token)
    {
        var request = new HttpRequestMessage(method, new Uri(BaseAddress, relative));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token.TokenString);
        return request;
    }

    /// <summary>Sends one request off the main thread; <paramref name="then"/> runs on the main thread with its answer.</summary>
    private void Send(Func<HttpRequestMessage> build, Action<Answer> then) => _ = SendAsync(build, then);

    private async Task SendAsync(Func<HttpRequestMessage> build, Action<Answer> then)
    {
        Answer answer;
        try
        {
            using var timeout = new CancellationTokenSource(RequestTimeout);
            using var request = build();
            using var response = await _http.SendAsync(request, timeout.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            answer = response.IsSuccessStatusCode
                ? new Answer(status, body, null)
                : new Answer(status, body, ErrorMessageOf(body) ?? string.Create(CultureInfo.InvariantCulture, $"The social network answered {status}."));
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            var reason = exception is OperationCanceledException ? "it took too long" : exception.Message;
            answer = new Answer(0, string.Empty, $"The social network at {BaseAddress.Host} did not answer: {reason}");
        }

        _mainThread.Post(() => then(answer));
    }

    private void LogFailure(string what, Answer answer)
    {
        if (answer.Error is not null)
        {
            GameLog.Warning($"The social network's {what} failed: {answer.Error}");
        }
    }

    private bool TryReadAccounts(string body, out IReadOnlyList<SocialAccountChoice> accounts)
    {
        var list = new List<SocialAccountChoice>();
        accounts = list;
        if (ReadObject(body) is not { } root || !root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
        {
            return false;
        }

        foreach (var entry in data.EnumerateArray())
        {
            if (TextOf(entry, "id") is { Length: > 0 } id && TextOf(entry, "name") is { Length: > 0 } name)
            {
                list.Add(new SocialAccountChoice(id, name, PictureAddress(id)));
            }
        }

        return true;
    }

    private bool TryReadSession(string body, out Session session)
    {
        session = null!;
        if (ReadObject(body) is not { } root
            || TextOf(root, "access_token") is not { Length: > 0 } token
            || TextOf(root, "id") is not { Length: > 0 } id)
        {
            return false;
        }

        var lifetime = root.TryGetProperty("expires_in", out var expires) && expires.TryGetInt64(out var seconds) && seconds > 0
            ? TimeSpan.FromSeconds(Math.Min(seconds, (long)TimeSpan.FromDays(365).TotalSeconds))
            : TimeSpan.FromHours(1);
        session = new Session(new SocialAccessToken(id, token), _clock.GetUtcNow() + lifetime);
        return true;
    }

    /// <summary>The "error" → "message" text of a graph API error answer, or null.</summary>
    private static string? ErrorMessageOf(string body) =>
        ReadObject(body) is { } root && root.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.Object
            ? TextOf(error, "message")
            : null;

    private static JsonElement? ReadObject(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            return document.RootElement.ValueKind == JsonValueKind.Object ? document.RootElement.Clone() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A member's text (a number reads as its digits), or null.</summary>
    internal static string? TextOf(JsonElement entry, string member) =>
        entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty(member, out var value)
            ? value.ValueKind switch
            {
                JsonValueKind.String => value.GetString(),
                JsonValueKind.Number => value.GetRawText(),
                _ => null,
            }
            : null;

    private static class StatusCodes
    {
        public const int Unauthorized = 401;
    }

    private sealed record Session(SocialAccessToken Token, DateTimeOffset ExpiresAt);

    /// <summary>One request's outcome: the HTTP status (0 when none came), the body, and an error text for failures.</summary>
    private sealed record Answer(int Status, string Body, string? Error);
}
