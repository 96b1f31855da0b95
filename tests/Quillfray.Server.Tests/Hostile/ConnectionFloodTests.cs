using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using Quillfray.Server.Configuration;
using Quillfray.Server.Domain;
using Quillfray.Server.Tests.Durability;

namespace Quillfray.Server.Tests.Hostile;

/// <summary>The server process flooded with connections: past a low open-file limit (prlimit), or from one address.</summary>
public sealed class ConnectionFloodTests
{
    private const int FileLimit = 1024;
    private const int Sockets = 1500;

    /// <summary>Endpoints of every kind, so that the flood meets code the server has not run yet (and must load).</summary>
    private static readonly string[] _endpoints =
    [
        "login", "getBoard", "getPlayerStatus", "getFriends", "saveActionLog", "reportAppError", "servertime", "getTitleData",
        "setDeviceInfo", "getFilesVersion", "putFilesContent", "friendRequest", "getAppconf", "restoreProfile", "setUserInfo",
        "spendLive", "matchResult", "addFBFriends", "rooms/negotiate", "social/login",
    ];

    [Fact]
    public async Task The_soft_limit_is_raised_to_the_hard_one_at_start_and_both_are_logged()
    {
        using var data = new TempDirectory();

        await using var server = await ServerProcess.StartAsync(data.Path, openFiles: (FileLimit, 4096));

        var limits = await File.ReadAllLinesAsync($"/proc/{server.Id}/limits");
        var openFiles = limits.Single(line => line.StartsWith("Max open files", StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["4096", "4096"], openFiles[3..5]);
        Assert.Contains(server.StartLog, line => line.Contains("soft limit 4096, hard limit 4096", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_flood_of_connections_past_the_open_file_limit_leaves_the_server_alive_and_answering()
    {
        using var data = new TempDirectory();
        await using var server = await ServerProcess.StartAsync(
            data.Path,
            new Dictionary<string, string> { ["QUILLFRAY_MAXCONNECTIONSPERADDRESS"] = "100000" }, // every socket is from loopback
            openFiles: (FileLimit, FileLimit));

        var requesting = await Task.WhenAll(_endpoints.Select(_ => RawHttp.ConnectAsync(server.Address)));
        var flood = Enumerable.Range(0, Sockets).Select(_ => Connecting(server.Address)).ToList();
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(1)); // the server accepts what it can
            await Task.WhenAll(requesting.Zip(_endpoints, SendRequestAsync));
            await Task.Delay(TimeSpan.FromSeconds(1)); // and serves (or sheds) those requests while the flood holds on
        }
        finally
        {
            flood.ForEach(socket => socket.Dispose());
            Array.ForEach(requesting, connection => connection.Dispose());
        }

        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(2) };
        await AnsweredWithinAsync(() => http.GetAsync(new Uri("/health", UriKind.Relative)), TimeSpan.FromSeconds(2));
        Assert.True(server.IsRunning);
        using var login = await LoginAsync(http, "after-the-flood");
        Assert.Contains("\"code\":200", await login.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_thousand_silent_connections_from_one_address_leave_another_address_a_login_within_a_second()
    {
        using var data = new TempDirectory();
        await using var server = await ServerProcess.StartAsync(
            data.Path, new Dictionary<string, string> { ["QUILLFRAY_ALLOWDEVELOPMENTDEFAULTS"] = "true" }, urls: "http://0.0.0.0:0");
        var loopback = new Uri($"http://127.0.0.1:{server.Address.Port}/");
        using var elsewhere = new HttpClient { BaseAddress = new Uri($"http://{Api.ConnectionLimitTests.OtherLocalAddress()}:{server.Address.Port}/") };
        (await LoginAsync(elsewhere, "warm-up")).EnsureSuccessStatusCode(); // the first login of a process runs code for the first time

        var flood = Enumerable.Range(0, 1000).Select(_ => Connecting(loopback)).ToList();
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(1)); // the server takes its share of them and sheds the rest
            using var withinASecond = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            using var login = await LoginAsync(elsewhere, "another-address", withinASecond.Token);

            Assert.Contains("\"code\":200", await login.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        finally
        {
            flood.ForEach(socket => socket.Dispose());
        }
    }

    private static Task<HttpResponseMessage> LoginAsync(HttpClient http, string device, CancellationToken cancellationToken = default) =>
        http.PostAsJsonAsync(
            new Uri("/login", UriKind.Relative), new { deviceid = device, hash = LoginHash.Compute(device, ServerSettings.DevelopmentPublicKey) }, cancellationToken);

    /// <summary>A socket whose connect is under way (the test does not wait for it: the backlog holds what the server has not taken).</summary>
    private static Socket Connecting(Uri server)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
        try
        {
            socket.Connect(server.Host, server.Port);
        }
        catch (SocketException ex) when (ex.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress or SocketError.ConnectionRefused)
        {
            // Connecting, or refused by a full backlog: either way one more socket pressing on the server.
        }

        return socket;
    }

    private static async Task SendRequestAsync(RawHttp connection, string endpoint)
    {
        var body = Encoding.UTF8.GetBytes("{\"deviceid\":\"flood\",\"hash\":\"00000000000000000000000000000000\"}");
        var head = $"POST /{endpoint} HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nX-Authorization: made-up\r\n\r\n";
        try
        {
            await connection.Stream.WriteAsync(Encoding.ASCII.GetBytes(head).Concat(body).ToArray());
        }
        catch (IOException)
        {
            // Shed while the flood held the server: what matters is what comes after.
        }
    }

    private static async Task AnsweredWithinAsync(Func<Task<HttpResponseMessage>> request, TimeSpan within)
    {
        using var deadline = new CancellationTokenSource(within);
        while (true)
        {
            try
            {
                using var response = await request();
                response.EnsureSuccessStatusCode();
                return;
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException && !deadline.IsCancellationRequested)
            {
                await Task.Delay(50, CancellationToken.None);
            }
        }
    }
}
