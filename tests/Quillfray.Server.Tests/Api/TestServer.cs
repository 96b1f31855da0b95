using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quillfray.Online.Contracts;
using Quillfray.Server.Api;
using Quillfray.Server.Configuration;
using Quillfray.Server.Domain;
using Quillfray.Server.Hosting;
using Quillfray.Server.Rooms;

namespace Quillfray.Server.Tests.Api;

/// <summary>The real server on a free loopback port with a temporary SQLite file, a manual clock and a fixture board.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 3, 1, 10, 0, 0, TimeSpan.Zero);

    private readonly TempDirectory _directory = new();
    private readonly ServerHost _host = new();

    private TestServer(ServerSettings settings, bool manualTimers)
    {
        Settings = settings;
        Clock = new ManualTimeProvider(Start, manualTimers);
        Http = new HttpClient();
    }

    public ServerSettings Settings { get; }

    public ManualTimeProvider Clock { get; }

    public HttpClient Http { get; }

    public Uri Address { get; private set; } = null!;

    /// <summary>The running room service.</summary>
    internal RoomCoordinator Rooms => _host.Services.GetRequiredService<RoomCoordinator>();

    /// <summary>Runs the room's time-to-live sweep now (its timer runs it every second); answers how many seats it freed.</summary>
    internal Task<int> SweepRoomAsync(string room) =>
        Rooms.Room(RoomService.DevelopmentAppId + "/" + RoomService.GameVersion, room).SweepExpired();

    /// <summary>The running server's body reader (its large-body slots).</summary>
    public BodyReader BodyReader => _host.Services.GetRequiredService<BodyReader>();
    /// <summary>The server's SQLite file.</summary>
    public string DatabasePath => Path.Combine(_directory.Path, "quillfray.db");

    /// <summary>The endpoints the running server serves.</summary>
    public EndpointTable Endpoints => _host.Services.GetRequiredService<EndpointTable>();

    /// <summary>Turns every rate limit off, for tests that make many calls or players on purpose.</summary>
    public static void NoRateLimits(ServerSettings settings)
    {
        settings.BoardsPerMinute = 0;
        settings.FriendlyMatchRequestsPerMinute = 0;
        settings.FriendRequestsPerMinute = 0;
        settings.WordReportsPerMinute = 0;
        settings.FriendRequestsPerReceiverPerHour = 0;
        settings.FailedAuthenticationsPerAddressPerMinute = 0;
        settings.LoginsPerDevicePerHour = 0;
        settings.NewPlayersPerAddressPerHour = 0;
        settings.NewPlayersPerMinute = 0;
        settings.StoredBytesPerPlayerPerDay = 0;
    }
    /// <summary>The running server's services.</summary>
    public IServiceProvider Services => _host.Services;

    /// <param name="configure">Changes to the default settings.</param>
    /// <param name="wordListBoards">Serve boards from the real word lists instead of the fixture board.</param>
    /// <param name="log">Where the server's log goes (nowhere when null).</param>
    /// <param name="manualTimers">The server's timers fire only as <see cref="Clock"/> is advanced.</param>
    public static async Task<TestServer> StartAsync(
        Action<ServerSettings>? configure = null, bool wordListBoards = false, CapturedLog? log = null, bool manualTimers = false)
    {
        var settings = new ServerSettings { Urls = "http://127.0.0.1:0" };
        configure?.Invoke(settings);
        var server = new TestServer(settings, manualTimers);
        settings.DataDir = server._directory.Path;
        server.Address = await server._host.StartAsync(new ServerHostOptions
        {
            Settings = settings,
            Clock = server.Clock,
            Boards = wordListBoards ? null : new FixtureBoardSource(),
            ConfigureLogging = logging =>
            {
                logging.ClearProviders();
                if (log is not null)
                {
                    logging.AddProvider(log);
                }
            },
        });
        server.Http.BaseAddress = server.Address;
        return server;
    }

    /// <summary>Posts a raw body and returns the envelope, after checking that the answer is HTTP 200 JSON.</summary>
    public async Task<JsonElement> PostRawAsync(string path, byte[]? body, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path);
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }

        if (token is not null)
        {
            request.Headers.TryAddWithoutValidation("X-Authorization", token);
        }

        using var response = await Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var document = JsonDocument.Parse(await response.Content.ReadAsByteArrayAsync());
        return document.RootElement.Clone();
    }

    public Task<JsonElement> PostAsync(string endpoint, string json, string? token = null) =>
        PostRawAsync(endpoint, Encoding.UTF8.GetBytes(json), token);

    public Task<JsonElement> PostAsync(string endpoint, object? body, string? token = null) =>
        PostAsync(endpoint, JsonSerializer.Serialize(body), token);

    /// <summary>Logs a device in, with a social-network id and the token that proves it (or not) when given.</summary>
    public async Task<Player> LoginAsync(string deviceId, string facebookId = "", string? facebookToken = null)
    {
        var data = Ok(await PostAsync("login", new
        {
            deviceid = deviceId,
            hash = LoginHash.Compute(deviceId, Settings.PublicKey),
            platformid = "",
            facebookid = facebookId,
            facebooktoken = facebookToken,
        }));
        return new Player(this, data.GetProperty("token").GetString()!, data.GetProperty("userid").GetInt32(), data);
    }

    /// <summary>Logs a device in linked to a stand-in account (with a valid token for it).</summary>
    public async Task<Player> LoginAsync(string deviceId, SocialLogin social) => await LoginAsync(deviceId, social.Id, social.Token);

    /// <summary>Logs in to the social-network stand-in as one of its accounts.</summary>
    public async Task<SocialLogin> SocialLoginAsync(string account)
    {
        using var response = await Http.PostAsync("/social/login", new StringContent(JsonSerializer.Serialize(new { account }), Encoding.UTF8, "application/json"));
        response.EnsureSuccessStatusCode();
        using var document = JsonDocument.Parse(await response.Content.ReadAsByteArrayAsync());
        return new SocialLogin(document.RootElement.GetProperty("id").GetString()!, document.RootElement.GetProperty("access_token").GetString()!);
    }

    /// <summary>The data of a success envelope.</summary>
    public static JsonElement Ok(JsonElement envelope)
    {
        Assert.True(envelope.GetProperty("code").GetInt32() == 200, "Expected success, got " + envelope);
        Assert.Equal("OK", envelope.GetProperty("status").GetString());
        return envelope.GetProperty("data");
    }

    /// <summary>Checks an error envelope with this error code and returns it.</summary>
    public static JsonElement Error(JsonElement envelope, int errorCode)
    {
        Assert.True(envelope.TryGetProperty("errorCode", out var code), "Expected an error, got " + envelope);
        Assert.Equal(errorCode, code.GetInt32());
        Assert.NotEqual(200, envelope.GetProperty("code").GetInt32());
        Assert.False(envelope.TryGetProperty("data", out _));
        Assert.DoesNotContain("   at ", envelope.GetProperty("errorMessage").GetString());
        return envelope;
    }

    /// <summary>Checks an invalid-input error naming <paramref name="field"/>.</summary>
    public static void Invalid(JsonElement envelope, string field)
    {
        Error(envelope, 400);
        Assert.True(envelope.GetProperty("errorDetails").TryGetProperty(field, out _), $"Expected details for {field}: {envelope}");
    }

    /// <summary>Reads one value straight from the server's SQLite file, for what the API never sends back.</summary>
    public async Task<object?> StoredValueAsync(string sql)
    {
        await using var db = new SqliteConnection($"Data Source={DatabasePath};Mode=ReadOnly;Pooling=False");
        await db.OpenAsync();
        await using var command = db.CreateCommand();
        command.CommandText = sql;
        return await command.ExecuteScalarAsync();
    }

    /// <summary>One of the running server's services.</summary>
    public T Service<T>()
        where T : notnull => _host.Services.GetRequiredService<T>();

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _host.DisposeAsync();
        _directory.Dispose();
    }
}

/// <summary>A stand-in account id and an access token for it.</summary>
public sealed record SocialLogin(string Id, string Token);

/// <summary>A logged-in device.</summary>
public sealed record Player(TestServer Server, string Token, int UserId, JsonElement Login)
{
    public Task<JsonElement> CallAsync(string endpoint, object? body = null) => Server.PostAsync(endpoint, body, Token);

    public async Task<JsonElement> OkAsync(string endpoint, object? body = null) => TestServer.Ok(await CallAsync(endpoint, body));

    public Task<JsonElement> StatusAsync(params int[] watchedRequests) =>
        OkAsync("getPlayerStatus", new { friendrequests = watchedRequests, playrequests = 0 });
}
