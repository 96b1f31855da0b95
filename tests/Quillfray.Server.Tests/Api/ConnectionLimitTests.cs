/*
 * Opens real sockets against a test server to check how it limits connections: in total, per
 * address, for a separate health listener and for clients that never finish a request. The tests
 * open more sockets than allowed, ask for each whether the server closed it, and compare the count
 * with the excess. A connection can be shed so early that connecting itself fails; the connect
 * helper turns that into null, which the other helpers count as closed. After a flood the server
 * may refuse for a moment, so the last health request is retried.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Quillfray.Server.Hosting;

namespace Quillfray.Server.Tests.Api;

public sealed class ConnectionLimitTests
{
    /// <summary>
    /// Small against the 200 sockets opened, so that most of them must be turned away.
    /// </summary>
    private const int Limit = 20;
    private const int IdleSockets = 200;

    /// <summary>
    /// With one-second time-outs even the sockets within the limit are closed for being idle, so
    /// all 200 must end within 10 seconds, and a health request and a login must work afterwards.
    /// </summary>
    [Fact]
    public async Task Idle_sockets_beyond_the_limit_are_shed_and_the_server_keeps_answering()
    {
        await using var server = await TestServer.StartAsync(settings =>
        {
            settings.MaxConnections = Limit;
            settings.KeepAliveSeconds = 1;
            settings.RequestHeadersSeconds = 1;
        });

        var idle = await Task.WhenAll(Enumerable.Range(0, IdleSockets).Select(_ => ConnectUnlessShedAsync(server.Address)));
        try
        {
            var closed = await Task.WhenAll(idle.Select(socket => ClosedByServerAsync(socket, TimeSpan.FromSeconds(10))));

            Assert.True(closed.All(c => c), $"{closed.Count(c => !c)} idle sockets were still open after 10 s.");
            await UntilAnsweredAsync(() => server.Http.GetAsync("/health"));
            await server.LoginAsync("after-the-flood");
        }
        finally
        {
            // Shed connections are null here, hence the conditional call.
            Array.ForEach(idle, socket => socket?.Dispose());
        }
    }

    /// <summary>
    /// Keeps the default time-outs, so the 20 admitted sockets stay open during the 3-second check
    /// and exactly 200 - 20 = 180 count as closed.
    /// </summary>
    [Fact]
    public async Task Connections_above_the_limit_are_closed_as_they_arrive()
    {
        await using var server = await TestServer.StartAsync(settings => settings.MaxConnections = Limit);

        var sockets = await Task.WhenAll(Enumerable.Range(0, IdleSockets).Select(_ => ConnectUnlessShedAsync(server.Address)));
        try
        {
            // Well inside the keep-alive time-out (45 s), so only the shed connections are closed.
            var closed = await Task.WhenAll(sockets.Select(socket => ClosedByServerAsync(socket, TimeSpan.FromSeconds(3))));

            Assert.Equal(IdleSockets - Limit, closed.Count(c => c));
        }
        finally
        {
            Array.ForEach(sockets, socket => socket?.Dispose());
        }

        await UntilAnsweredAsync(() => server.Http.GetAsync("/health"));
    }

    /// <summary>
    /// Opens 5 + 3 = 8 sockets from loopback. That is far below the total of 20, so the three
    /// closed ones can only be due to the share per address.
    /// </summary>
    [Fact]
    public async Task One_address_holds_at_most_its_share_of_the_connections_and_another_address_still_gets_in()
    {
        const int Share = 5;
        // Listening on all interfaces lets the same server be reached through loopback and through
        // the machine's other address.
        await using var server = await TestServer.StartAsync(settings =>
        {
            (settings.Urls, settings.AllowDevelopmentDefaults) = ("http://0.0.0.0:0", true);
            (settings.MaxConnections, settings.MaxConnectionsPerAddress) = (Limit, Share);
        });
        // Only the port is taken from the server's address; the host is fixed to loopback so that
        // the sockets all count against one address.
        var loopback = new Uri($"http://127.0.0.1:{server.Address.Port}/");

        var sockets = await Task.WhenAll(Enumerable.Range(0, Share + 3).Select(_ => ConnectUnlessShedAsync(loopback)));
        try
        {
            var closed = await Task.WhenAll(sockets.Select(socket => ClosedByServerAsync(socket, TimeSpan.FromSeconds(3))));
            Assert.Equal(3, closed.Count(c => c));

            using var http = new HttpClient();
            // Runs while loopback still holds its full share, which shows that the share is
            // counted per address.
            using var fromAnotherAddress = await http.GetAsync(new Uri($"http://{OtherLocalAddress()}:{server.Address.Port}/health"));
            fromAnotherAddress.EnsureSuccessStatusCode();
        }
        finally
        {
            Array.ForEach(sockets, socket => socket?.Dispose());
        }

        await UntilAnsweredAsync(() => server.Http.GetAsync(new Uri(loopback, "/health")));
    }

    /// <summary>
    /// Fills the main listener with 20 of 25 sockets and then asks the health listener, which must
    /// still answer health checks and return 404 for a login.
    /// </summary>
    [Fact]
    public async Task The_health_listener_answers_the_operator_while_the_connection_limit_is_full_and_serves_nothing_else()
    {
        // The health address goes into the settings before the server starts, so the port has to
        // be known in advance.
        var healthPort = FreePort();
        await using var server = await TestServer.StartAsync(settings =>
        {
            settings.MaxConnections = Limit;
            settings.HealthUrls = $"http://127.0.0.1:{healthPort}";
        });
        var health = new Uri($"http://127.0.0.1:{healthPort}/");

        var sockets = await Task.WhenAll(Enumerable.Range(0, Limit + 5).Select(_ => ConnectUnlessShedAsync(server.Address)));
        try
        {
            var closed = await Task.WhenAll(sockets.Select(socket => ClosedByServerAsync(socket, TimeSpan.FromSeconds(3))));
            Assert.Equal(5, closed.Count(c => c)); // the players' connections are all taken

            using var probe = await server.Http.GetAsync(new Uri(health, "/health"));
            Assert.Equal("ok", await probe.Content.ReadAsStringAsync());
            TestServer.Error(await server.PostAsync(new Uri(health, "/login").ToString(), new { deviceid = "x", hash = "y" }), 404);
        }
        finally
        {
            Array.ForEach(sockets, socket => socket?.Dispose());
        }
    }

    /// <summary>
    /// Compares three connections on a manual clock: one that sends nothing, one whose request head
    /// never ends, and one that was served. Only the first two may be closed when the first-request
    /// time runs out.
    /// </summary>
    [Fact]
    public async Task A_connection_without_a_complete_request_in_time_is_closed_while_one_that_sent_a_request_stays()
    {
        await using var server = await TestServer.StartAsync(manualTimers: true);
        // Taken before connecting, so that timers the server already runs are not mistaken for
        // those of the three connections.
        var serverTimers = server.Clock.TimersWaiting;
        using var silent = await RawHttp.ConnectAsync(server.Address);
        using var halfHead = await RawHttp.ConnectAsync(server.Address);
        using var served = await RawHttp.ConnectAsync(server.Address);
        // The blank line that ends a request head is missing, so this never becomes a complete
        // request.
        await halfHead.Stream.WriteAsync("GET /health HTTP/1.1\r\nHost: x\r\n"u8.ToArray());
        await served.Stream.WriteAsync("GET /health HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray());
        // The answer proves that the server has seen the complete request before the clock is
        // moved.
        await HealthAnsweredAsync(served);
        // A timer registered after the clock has moved would count from the new time and not fire,
        // so all three must be in place first.
        await UntilAsync(() => server.Clock.TimersWaiting >= serverTimers + 3); // every connection is being watched

        server.Clock.Advance(TimeSpan.FromSeconds(server.Settings.FirstRequestSeconds));

        Assert.True(await ClosedByServerAsync(silent, TimeSpan.FromSeconds(10)));
        Assert.True(await ClosedByServerAsync(halfHead, TimeSpan.FromSeconds(10)));
        // A second answer on the same connection shows that it outlived the deadline.
        await served.Stream.WriteAsync("GET /health HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray());
        await HealthAnsweredAsync(served);
    }

    /// <summary>
    /// Covers the cases in turn: no known file limit keeps the configured 1000; a limit of 20,000
    /// leaves ample room and keeps it too; 1024 leaves what remains after the files in use and the
    /// reserve; and 64 leaves so little that the result stays at 1.
    /// </summary>
    [Theory]
    [InlineData(1000, null, 300, 1000)]
    [InlineData(1000, 20_000L, 300, 1000)]
    [InlineData(1000, 1024L, 300, 1024 - 300 - ConnectionLimits.FileReserve)]
    [InlineData(1000, 1024L, 0, 1024 - ConnectionLimits.FileReserve)]
    [InlineData(1000, 64L, 30, 1)]
    public void The_connection_limit_leaves_the_files_in_use_and_a_reserve(int configured, long? fileLimit, int filesInUse, int expected) =>
        Assert.Equal(expected, ConnectionLimits.Effective(configured, fileLimit, filesInUse));

    /// <summary>
    /// Binds to port 0, which makes the system choose a free port, reads the number while the
    /// listener is open, and then releases it for the server.
    /// </summary>
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>This machine's own non-loopback IPv4 address: a client from it is another address than loopback.</summary>
    internal static IPAddress OtherLocalAddress() =>
        NetworkInterface.GetAllNetworkInterfaces()
            .Where(card => card.OperationalStatus == OperationalStatus.Up)
            .SelectMany(card => card.GetIPProperties().UnicastAddresses)
            .Select(unicast => unicast.Address)
            .First(address => address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(address));

    /// <summary>Connects; null when the server shed the connection so fast that the connect itself saw the reset.</summary>
    private static async Task<RawHttp?> ConnectUnlessShedAsync(Uri server)
    {
        try
        {
            return await RawHttp.ConnectAsync(server);
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.ConnectionReset)
        {
            // Only a reset counts as shed; other socket errors pass through and fail the test.
            return null;
        }
    }

    /// <summary>
    /// Tells from a one-byte read whether the server hung up: zero bytes or a connection error
    /// means closed, while reaching the time limit means still open. Received data would count as
    /// open too, so use it only where no reply is pending.
    /// </summary>
    private static async Task<bool> ClosedByServerAsync(RawHttp? socket, TimeSpan within)
    {
        if (socket is null)
        {
            return true;
        }

        try
        {
            using var deadline = new CancellationTokenSource(within);
            return await socket.Stream.ReadAsync(new byte[1], deadline.Token) == 0;
        }
        catch (Exception ex) when (ex is IOException or SocketException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>
    /// Collects pieces until the body "ok" follows the blank line, since a response may arrive in
    /// several reads. It starts from empty text, so a repeated call on one connection judges only
    /// the new response.
    /// </summary>
    private static async Task HealthAnsweredAsync(RawHttp connection)
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var received = string.Empty;
        var buffer = new byte[1024];
        while (!received.EndsWith("\r\n\r\nok", StringComparison.Ordinal))
        {
            var read = await connection.Stream.ReadAsync(buffer, deadline.Token);
            // Zero bytes means the connection was closed; without this check the loop would spin
            // on empty reads.
            Assert.NotEqual(0, read);
            received += System.Text.Encoding.ASCII.GetString(buffer, 0, read);
        }

        Assert.StartsWith("HTTP/1.1 200 OK", received, StringComparison.Ordinal);
    }

    /// <summary>
    /// Polls every 10 ms. After 10 seconds the cancelled delay throws, so a condition that is not
    /// met fails the test and does not hang it.
    /// </summary>
    private static async Task UntilAsync(Func<bool> condition)
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (!condition())
        {
            await Task.Delay(10, deadline.Token);
        }
    }

    /// <summary>Retries while the server is still shedding connections (a shed one fails the request).</summary>
    private static async Task UntilAnsweredAsync(Func<Task<HttpResponseMessage>> request)
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            try
            {
                using var response = await request();
                // Throws HttpRequestException for an error status, so such a reply is retried just
                // like a refused connection. Once the deadline has passed the filter no longer
                // catches it, and the last failure reaches the test.
                response.EnsureSuccessStatusCode();
                return;
            }
            catch (HttpRequestException) when (!deadline.IsCancellationRequested)
            {
                await Task.Delay(50, deadline.Token);
            }
        }
    }
}
