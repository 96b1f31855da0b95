using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Quillfray.Server.Social;

/// <summary>
/// A small social-network graph API served under <c>/social/</c> for development and tests: demo accounts from a
/// seed file, a token login without password, the profile query and generated profile pictures. The game talks to
/// it through its configurable social-network address, so a real provider can take its place. The wire is
/// described in <c>Social/README.md</c>. Its accounts have no passwords, so it answers clients on this machine only.
/// </summary>
public static class SocialStandIn
{
    /// <summary>Where the routes live.</summary>
    public const string RoutePrefix = "/social";

    /// <summary>The seed shipped beside the server.</summary>
    public static string DefaultSeedFile => Path.Combine(AppContext.BaseDirectory, "Social", "social-seed.json");

    /// <summary>How long a stand-in access token is valid.</summary>
    public static readonly TimeSpan DefaultTokenLifetime = TimeSpan.FromHours(12);

    /// <summary>
    /// Applied per request by ReadSmallBodyAsync, so it governs the login and event routes and not
    /// the server as a whole.
    /// </summary>
    private const int MaxBodyBytes = 4096;
    private const int MaxEventNameLength = 100;
    private const int MaxEventParameters = 25;

    /// <summary>The live tokens kept per account unless told otherwise.</summary>
    public const int DefaultTokensPerAccount = 16;

    /// <summary>Registers the stand-in's accounts (read now from <paramref name="seedFile"/>), tokens and pictures.</summary>
    public static IServiceCollection AddSocialStandIn(
        this IServiceCollection services, string? seedFile = null, TimeSpan? tokenLifetime = null, int tokensPerAccount = DefaultTokensPerAccount)
    {
        var directory = SocialDirectory.Load(seedFile ?? DefaultSeedFile);
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(directory);
        services.AddSingleton(provider => new SocialTokenStore(provider.GetRequiredService<TimeProvider>(), tokenLifetime ?? DefaultTokenLifetime, tokensPerAccount));
        services.AddSingleton<AvatarPainter>();
        services.AddSingleton(provider => new AppEventLog(provider.GetRequiredService<TimeProvider>()));
        return services;
    }

    /// <summary>Maps the stand-in's routes under <see cref="RoutePrefix"/>.</summary>
    public static IEndpointRouteBuilder MapSocialStandIn(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup(RoutePrefix).AddEndpointFilter(LoopbackOnlyAsync);
        group.MapPost("/login", LoginAsync);
        group.MapPost("/logout", Logout);
        group.MapGet("/accounts", ListAccounts);
        group.MapGet("/me", Me);
        group.MapGet("/{id}/picture", Picture);
        group.MapPost("/events", LogEventAsync);
        return app;
    }

    /// <summary>Refuses (403) a client from beyond this machine, whatever address the server listens on.</summary>
    private static async ValueTask<object?> LoopbackOnlyAsync(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next) =>
        IsLoopback(invocation.HttpContext.Connection.RemoteIpAddress)
            ? await next(invocation)
            : Error(StatusCodes.Status403Forbidden, "The social-network stand-in answers clients on this machine only.", "OAuthException", 200);

    private static bool IsLoopback(IPAddress? address) =>
        address is not null && IPAddress.IsLoopback(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address);

    /// <summary>
    /// Naming an existing account is enough to get a token for it. The body is refused with 400
    /// when it names none, and an unknown account gives 404.
    /// </summary>
    private static async Task<IResult> LoginAsync(HttpContext context, SocialDirectory directory, SocialTokenStore tokens)
    {
        var (body, refusal) = await ReadSmallBodyAsync(context, "{\"account\": id or name}");
        if (body is null)
        {
            // ReadSmallBodyAsync returns either a document or a refusal, so the refusal is not
            // null here.
            return refusal!;
        }

        string? requested;
        // The document rents pooled memory and must be disposed. AccountOf returns a string of its
        // own, which stays valid afterwards.
        using (body)
        {
            requested = AccountOf(body.RootElement);
        }

        // Covers a missing account member, one that is neither text nor number, and blank text.
        if (string.IsNullOrWhiteSpace(requested))
        {
            return Error(StatusCodes.Status400BadRequest, "The body must name an account: {\"account\": id or name}.", "InvalidRequest", 100);
        }

        // The id is tried before the name, so digits that match an id win over an account whose
        // name is those digits.
        var account = directory.FindByIdOrName(requested);
        if (account is null)
        {
            return Error(StatusCodes.Status404NotFound, "No such account.", "OAuthException", 803);
        }

        // The lifetime goes out in whole seconds: the default 12 hours become 43200.
        return Results.Json(new JsonObject
        {
            ["access_token"] = tokens.Issue(account.Id),
            ["token_type"] = "bearer",
            ["expires_in"] = (long)tokens.Lifetime.TotalSeconds,
            ["id"] = account.Id,
            ["name"] = account.Name,
        });
    }

    /// <summary>
    /// Revoke reports whether the token was still live, so logging out twice with one token
    /// succeeds first and then gets 401.
    /// </summary>
    private static IResult Logout(HttpContext context, SocialTokenStore tokens)
    {
        var token = TokenOf(context.Request);
        return token is not null && tokens.Revoke(token) ? Results.Json(new JsonObject { ["success"] = true }) : InvalidToken();
    }

    /// <summary>
    /// Records an app event: <c>{"event": name, "params": {name: text}}</c>, 1-100 characters of name, at most 25
    /// parameters; the account when a live token comes with it. Nothing is counted or summed.
    /// </summary>
    private static async Task<IResult> LogEventAsync(HttpContext context, SocialTokenStore tokens, AppEventLog events)
    {
        const string Shape = "{\"event\": name, \"params\": {name: text}}";
        var (body, refusal) = await ReadSmallBodyAsync(context, Shape);
        if (body is null)
        {
            return refusal!;
        }

        using (body)
        {
            // The pattern fails when EventOf returns null and otherwise unpacks the pair. Name and
            // parameters are strings copied out of the document, so the log may keep them after it
            // is disposed.
            if (EventOf(body.RootElement) is not var (name, parameters))
            {
                return Error(StatusCodes.Status400BadRequest, "The body must be " + Shape + ".", "InvalidRequest", 100);
            }

            // A token is optional here: without one, or with one that has expired, the event is
            // still recorded, with a null account.
            events.Add(name, parameters, TokenOf(context.Request) is { } token ? tokens.Resolve(token) : null);
            return Results.Json(new JsonObject { ["success"] = true });
        }
    }

    /// <summary>
    /// Needs no token, so a client can offer the accounts before anyone has logged in.
    /// </summary>
    private static IResult ListAccounts(SocialDirectory directory) =>
        Results.Json(new JsonObject
        {
            ["data"] = new JsonArray(directory.Accounts.Select(a => (JsonNode)new JsonObject { ["id"] = a.Id, ["name"] = a.Name }).ToArray()),
        });

    /// <summary>
    /// Checks run in order: no token, then a dead token, then the fields text. A request with both
    /// a dead token and bad fields therefore gets 401, not 400.
    /// </summary>
    private static IResult Me(HttpContext context, SocialDirectory directory, SocialTokenStore tokens)
    {
        var token = TokenOf(context.Request);
        if (token is null)
        {
            return Error(StatusCodes.Status401Unauthorized, "An active access token must be used to query information about the current user.", "OAuthException", 2500);
        }

        var account = tokens.Resolve(token) is { } id ? directory.FindById(id) : null;
        if (account is null)
        {
            return InvalidToken();
        }

        var fields = ProfileFields.Parse(context.Request.Query["fields"], out var fieldsError);
        if (fields is null)
        {
            return Error(StatusCodes.Status400BadRequest, fieldsError, "OAuthException", 100);
        }

        // Built from the request itself, so picture links lead back to the host the caller used.
        // PathBase keeps them right when the application is mounted below a path; without one,
        // account 7 gets the path /social/7/picture?type=square.
        var pictureBase = $"{context.Request.Scheme}://{context.Request.Host}{context.Request.PathBase}{RoutePrefix}/";
        // "friends" has to be taken out because Entry treats any name other than id and name as
        // the picture. It is appended below, so "friends,id" answers id first and friends last.
        var profile = Entry(account, fields.Members.Where(m => m != "friends"), pictureBase);
        if (fields.Members.Contains("friends"))
        {
            // Friends are rendered with their own member list, which cannot contain "friends", so
            // the answer nests one level deep.
            profile["friends"] = new JsonObject
            {
                ["data"] = new JsonArray(directory.FriendsOf(account.Id).Select(f => (JsonNode)Entry(f, fields.FriendMembers, pictureBase)).ToArray()),
            };
        }

        return Results.Json(profile);
    }

    /// <summary>
    /// Asks for no token, so the links handed out by Me work in a plain image request.
    /// </summary>
    private static IResult Picture(string id, HttpContext context, SocialDirectory directory, AvatarPainter painter)
    {
        var account = directory.FindById(id);
        if (account is null)
        {
            return Error(StatusCodes.Status404NotFound, "No such account.", "GraphMethodException", 100);
        }

        // An absent type reads as empty text and is accepted, like "square".
        var type = context.Request.Query["type"].ToString();
        if (type.Length > 0 && type != "square")
        {
            return Error(StatusCodes.Status400BadRequest, "type must be square.", "OAuthException", 100);
        }

        // Set after the checks, so refusals do not carry it; caches may keep a picture for 86400
        // seconds, one day.
        context.Response.Headers.CacheControl = "public, max-age=86400";
        return Results.Bytes(painter.PictureOf(account), "image/png");
    }

    /// <summary>One account as the profile query shows it, with the asked members in the asked order.</summary>
    private static JsonObject Entry(SocialAccount account, IEnumerable<string> members, string pictureBase)
    {
        var entry = new JsonObject();
        foreach (var member in members)
        {
            // The last arm stands for "picture" and relies on ProfileFields.Parse having refused
            // unknown names. A new member therefore needs an arm here as well as an entry there.
            entry[member] = member switch
            {
                "id" => account.Id,
                "name" => account.Name,
                _ => new JsonObject
                {
                    ["is_silhouette"] = false,
                    ["data"] = new JsonObject
                    {
                        ["url"] = $"{pictureBase}{account.Id}/picture?type=square",
                        ["width"] = AvatarPainter.Size,
                        ["height"] = AvatarPainter.Size,
                    },
                },
            };
        }

        return entry;
    }

    /// <summary>
    /// Reads a JSON body of at most <see cref="MaxBodyBytes"/>; on failure the document is null and the refusal says
    /// why (<paramref name="shape"/> names what was expected).
    /// </summary>
    private static async Task<(JsonDocument? Body, IResult? Refusal)> ReadSmallBodyAsync(HttpContext context, string shape)
    {
        var sizeLimit = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The limit has to be set before the first read, as it becomes read-only once reading has
        // begun. Going over it raises the 413 exception caught below.
        if (sizeLimit is { IsReadOnly: false })
        {
            sizeLimit.MaxRequestBodySize = MaxBodyBytes;
        }

        try
        {
            // The caller owns the returned document and must dispose it. An empty body is not
            // valid JSON and ends in the 400 below, while a request the client aborts throws a
            // cancellation that is not caught here.
            return (await JsonDocument.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted), null);
        }
        catch (JsonException)
        {
            return (null, Error(StatusCodes.Status400BadRequest, "The body must be JSON: " + shape + ".", "InvalidRequest", 100));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, Error(StatusCodes.Status413PayloadTooLarge, "The body is too large.", "InvalidRequest", 100));
        }
    }

    /// <summary>The name and text parameters of an app-event body, or null when it is not of that shape.</summary>
    private static (string Name, IReadOnlyDictionary<string, string> Parameters)? EventOf(JsonElement root)
    {
        // The name is measured in UTF-16 units and is not trimmed: 100 pass, 101 do not, and
        // neither does an empty name.
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("event", out var name)
            || name.ValueKind != JsonValueKind.String
            || name.GetString() is not { Length: > 0 and <= MaxEventNameLength } text)
        {
            return null;
        }

        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        // Leaving out "params" gives an empty set, but an explicit null is not an object and
        // refuses the whole event.
        if (root.TryGetProperty("params", out var given))
        {
            if (given.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            foreach (var parameter in given.EnumerateObject())
            {
                // The count is checked before storing, so the 25th parameter fits and one more
                // refuses the event. A repeated name below the limit overwrites the earlier value
                // without raising the count.
                if (parameter.Value.ValueKind != JsonValueKind.String || parameters.Count == MaxEventParameters)
                {
                    return null;
                }

                parameters[parameter.Name] = parameter.Value.GetString()!;
            }
        }

        return (text, parameters);
    }

    /// <summary>The account named in a login body: a text or a number under "account".</summary>
    private static string? AccountOf(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("account", out var account))
        {
            return null;
        }

        // The raw text keeps a number exactly as written, so ids too long for a long survive. 42
        // becomes "42" and can match an id, while 42.0 stays "42.0" and cannot.
        return account.ValueKind switch
        {
            JsonValueKind.String => account.GetString(),
            JsonValueKind.Number => account.GetRawText(),
            _ => null,
        };
    }

    /// <summary>The bearer token of the Authorization header, or else the access_token query value.</summary>
    private static string? TokenOf(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string Bearer = "Bearer ";
        // The scheme is matched without regard to case, and the length test demands something
        // after it. A header with another scheme, such as Basic, is passed over and the query
        // value is tried.
        if (header.StartsWith(Bearer, StringComparison.OrdinalIgnoreCase) && header.Length > Bearer.Length)
        {
            return header[Bearer.Length..].Trim();
        }

        var query = request.Query["access_token"].ToString();
        return query.Length > 0 ? query : null;
    }

    /// <summary>
    /// Unknown, revoked and expired tokens share this answer, so a client learns just that it must
    /// log in again.
    /// </summary>
    private static IResult InvalidToken() =>
        Error(StatusCodes.Status401Unauthorized, "Invalid OAuth access token.", "OAuthException", 190);

    /// <summary>
    /// The code travels in the body and is separate from the HTTP status: 100 goes out with 400,
    /// 404 and 413 alike, so clients need both to tell failures apart.
    /// </summary>
    private static IResult Error(int status, string message, string type, int code) =>
        Results.Json(
            new JsonObject { ["error"] = new JsonObject { ["message"] = message, ["type"] = type, ["code"] = code } },
            statusCode: status);
}
