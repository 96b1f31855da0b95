/*
 * Tests the backend calls from request to callback: how answers and failures become results or
 * BackendErrors, and when the callbacks run. Call starts a request through the static BackendHttp
 * and records what comes back; Settle then runs frames until the callback has arrived and no
 * message is pending. Most tests script the fixture's transport, while the refused connection and
 * the time-out use a real HTTP client on loopback sockets. The last tests cover session expiry,
 * error texts and address building, with no request sent.
 */
using System.Net;
using System.Net.Sockets;
using Quillfray.Backend.Contracts;
using Quillfray.Game.Backend;

namespace Quillfray.Game.Tests.Backend;

public sealed class TransportTests : IDisposable
{
    private readonly BackendFixture _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>One call's outcomes, each with whether it ran inside a frame (on the main thread).</summary>
    private sealed class Outcome
    {
        /// <summary>
        /// A list and not a single value, so that a callback that runs twice, or a result followed
        /// by an error, is seen.
        /// </summary>
        public List<(object Value, bool InFrame)> Calls { get; } = [];

        /// <summary>
        /// Holds three checks in one: something came back, it came once, and it was an error.
        /// </summary>
        public BackendError Error => Assert.IsType<BackendError>(Assert.Single(Calls).Value);
    }

    /// <summary>
    /// Returns at once with an empty outcome, which the callbacks fill during later frames. Results
    /// and errors share the list, each with whether a frame was running at that moment.
    /// </summary>
    private Outcome Call<TResult>(string endpoint, object? request = null, AuthType auth = AuthType.None)
        where TResult : class
    {
        var outcome = new Outcome();
        BackendHttp.ApiCall<TResult>(endpoint, request,
            result => outcome.Calls.Add((result, _game.Host.Runtime.IsInFrame)),
            error => outcome.Calls.Add((error, _game.Host.Runtime.IsInFrame)), auth);
        return outcome;
    }

    private async Task Settle(Outcome outcome)
    {
        // Waiting for the pending count as well makes sure the call has fully ended, not just
        // reached its callback.
        await _game.Until(() => outcome.Calls.Count > 0 && BackendHttp.GetPendingMessages() == 0, "the callback");
        // The extra frames give a second, unwanted callback the chance to show up.
        _game.Host.RunFrames(3);
        Assert.All(outcome.Calls, call => Assert.True(call.InFrame, "callbacks run in a frame"));
    }

    /// <summary>
    /// Each row gives the HTTP status and body, then the expected code, status text, error and
    /// message. The code inside the body wins over the HTTP status, as in the first row, where 200
    /// becomes 401. Missing or unreadable parts fall back to BadRequest and ServiceUnavailable,
    /// with the body as the message, except that an HTTP 500 page gives a fixed text. In the last
    /// row the data does not fit the result type, and the message is that data without its
    /// envelope.
    /// </summary>
    public static TheoryData<int, string, int, string?, BackendErrorCode, string> BadAnswers => new()
    {
        { 200, """{"code":401,"status":"Unauthorized","errorCode":498,"errorMessage":"expired"}""", 401, "Unauthorized", BackendErrorCode.InvalidToken, "expired" },
        { 200, """{"code":500}""", 500, "BadRequest", BackendErrorCode.ServiceUnavailable, """{"code":500}""" },
        { 200, "<html><body>Bad gateway</body></html>", 400, "BadRequest", BackendErrorCode.ServiceUnavailable, "<html><body>Bad gateway</body></html>" },
        { 500, "<html><body>Internal Server Error</body></html>", 400, "BadRequest", BackendErrorCode.ServiceUnavailable, "No response from server" },
        { 200, "", 400, "BadRequest", BackendErrorCode.ServiceUnavailable, "" },
        { 200, """{"code":200,"status":"OK","data":{"id":"not a number"}}""", 400, "BadRequest", BackendErrorCode.ServiceUnavailable, """{"id":"not a number"}""" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public async Task A_bad_answer_ends_in_the_error_callback_once_on_the_main_thread(int status, string body, int httpCode, string? httpStatus,
        BackendErrorCode code, string message)
    {
        _game.Transport.Handler = _ => Task.FromResult(new BackendHttpResponse(status, body));

        var outcome = Call<GetBoardResult>("getBoard", new GetBoardRequest { OpponentId = 1, Language = "ES", BoardType = 16 });
        await Settle(outcome);

        var error = outcome.Error;
        Assert.Equal((httpCode, httpStatus, code, message), (error.HttpCode, error.HttpStatus, error.Error, error.ErrorMessage));
    }

    [Fact]
    public async Task A_refused_connection_and_a_time_out_end_in_the_error_callback_with_1123()
    {
        using var http = HttpClientTransport.CreateSharedClient();
        var real = new BackendWebRequest(new HttpClientTransport(http), _game.Host.Runtime.MainThread, () => 0);
        // Listens but never accepts or answers: the system completes the connection, the request
        // gets no reply, and the call runs into its time-out.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var closedPort = FreePort();

        var outcomes = new List<BackendError>();
        // The settings are global and are changed again before the second call, so the first call
        // must already have taken its address by the time ApiCall returns.
        BackendSettings.Configure(new BackendConfiguration { Backend = new Uri($"http://127.0.0.1:{closedPort}/") }, () => "d");
        real.ApiCall<EmptyResult>("servertime", null, _ => Assert.Fail("no result"), outcomes.Add, AuthType.None, null);
        BackendSettings.Configure(new BackendConfiguration { Backend = new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/") }, () => "d");
        real.ApiCall<EmptyResult>("servertime", null, _ => Assert.Fail("no result"), outcomes.Add, AuthType.None, null);

        // This limit is real time and has to stay longer than the client's own time-out, or the
        // silent server's call would not have ended yet.
        Assert.True(await _game.Host.RunUntilAsync(() => outcomes.Count == 2, TimeSpan.FromSeconds(15)), "both calls end");
        _game.Host.RunFrames(3);
        Assert.Equal(2, outcomes.Count);
        Assert.All(outcomes, error => Assert.Equal(BackendErrorCode.ServiceUnavailable, error.Error));
        // Contains is used because the order in which the two calls end is not fixed.
        Assert.Contains(outcomes, error => error.ErrorMessage!.StartsWith("ConnectionError: WebException making http request to: ", StringComparison.Ordinal));
        Assert.Contains(outcomes, error => error.ErrorMessage!.StartsWith("Timeout: WebException making http request to: ", StringComparison.Ordinal));
        Assert.Equal(0, real.GetPendingMessages());
    }

    [Fact]
    public async Task A_call_nobody_answers_fails_instead_of_hanging()
    {
        // With no handler the fake transport has nothing to answer with, and the caller must still
        // get its error callback.
        _game.Transport.Handler = null;

        var outcome = Call<EmptyResult>("servertime");
        await Settle(outcome);

        Assert.Equal(BackendErrorCode.ServiceUnavailable, outcome.Error.Error);
    }

    [Fact]
    public async Task A_result_waits_for_a_frame_and_the_pending_count_covers_it_until_then()
    {
        // The option keeps SetResult from running the waiting code inline on the test's thread.
        var answer = new TaskCompletionSource<BackendHttpResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
        _game.Transport.Handler = _ => answer.Task;

        var outcome = Call<GetBoardResult>("getBoard", new GetBoardRequest { OpponentId = 1, Language = "ES", BoardType = 16 });
        Assert.Equal(1, BackendHttp.GetPendingMessages());
        answer.SetResult(FakeTransport.Ok("""{"id":7,"boardconf":"[]","words":"[]","unknown":true}"""));
        // Real time passes here but no frame runs, so the answer can arrive while its callback has
        // to wait. The call counts as pending throughout.
        await Task.Delay(50);
        Assert.Empty(outcome.Calls);
        Assert.Equal(1, BackendHttp.GetPendingMessages());

        await Settle(outcome);
        var board = Assert.IsType<GetBoardResult>(Assert.Single(outcome.Calls).Value);
        // The answer also holds a member called unknown, which does not stop it from being read.
        Assert.Equal(7, board.Id);
        Assert.Equal("""{"opponentid":1,"language":"ES","boardtype":16}""", FakeTransport.Body(Assert.Single(_game.Transport.Calls)));
    }

    [Fact]
    public async Task A_call_without_request_sends_null_and_a_session_call_its_token()
    {
        _game.Transport.Handler = _ => Task.FromResult(FakeTransport.Ok("{}"));
        // The token has to be stored before the call, because LoginSession is what puts it in the
        // X-Authorization header.
        BackendHttp.UpdateAuthToken("secret-token");

        await Settle(Call<EmptyResult>("spendLive", auth: AuthType.LoginSession));

        var sent = Assert.Single(_game.Transport.Calls);
        // A missing request is sent as the four bytes of the JSON word null, not as an empty body.
        Assert.Equal("null"u8.ToArray(), sent.Body);
        Assert.Equal("secret-token", sent.Headers["X-Authorization"]);
        Assert.EndsWith("/1.0.0/spendLive", sent.Url.AbsoluteUri, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_login_result_keeps_the_session_and_sends_the_device_description_before_its_callback()
    {
        _game.Transport.Answer(new Dictionary<string, string> { ["login"] = BackendFixture.LoginAnswer, ["setDeviceInfo"] = "{}" });
        // -1 means the callback has not run, which the wait below tells apart from a count of
        // zero.
        var pendingAtCallback = -1;
        BackendHttp.ApiCall<LoginResult>("login", BackendClientActions.PrepareLogin(), _ => pendingAtCallback = BackendHttp.GetPendingMessages(), null, AuthType.None);

        await _game.Until(() => pendingAtCallback >= 0 && BackendHttp.GetPendingMessages() == 0, "the login and the device description");

        // A count of 1 inside the callback fits a device description already on its way and a
        // login already counted off.
        Assert.Equal(1, pendingAtCallback);
        Assert.Equal(["login", "setDeviceInfo"], _game.Transport.Endpoints);
        var login = FakeTransport.Body(_game.Transport.Calls.First());
        Assert.Contains("\"platformid\":\"\"", login, StringComparison.Ordinal);
        // No nonce was fetched for this login, so the device id is signed alone.
        Assert.Contains("\"hash\":\"" + CommonFunctions.EncryptWithSignature("key", "device-1") + "\"", login, StringComparison.Ordinal);
        Assert.Equal(LoginState.Logged, BackendHttp.IsClientLoggedIn());

        BackendHttp.ForgetClientCredentials();
        Assert.Equal(LoginState.NoLogged, BackendHttp.IsClientLoggedIn());
    }

    [Fact]
    public void The_session_expires_ten_seconds_before_the_server_says()
    {
        // The lambda captures this variable, so assigning to it moves the transport's clock.
        var clock = 1000.0;
        var transport = new BackendWebRequest(_game.Transport, _game.Host.Runtime.MainThread, () => clock);
        transport.UpdateAuthToken("t");
        // The transport takes the moment as given, so the test subtracts the margin itself: 2000 -
        // 10 = 1990. That moment still counts as logged in, and half a second later the session
        // has expired.
        transport.UpdateExpireTimeToken(2000 - BackendWebRequest.ExpiryMargin);

        clock = 1990;
        Assert.Equal(LoginState.Logged, transport.IsClientLoggedIn());
        clock = 1990.5;
        Assert.Equal(LoginState.Expired, transport.IsClientLoggedIn());
    }

    [Fact]
    public void Error_texts_list_the_details()
    {
        var error = BackendHttp.GenerateBackendError("""{"code":400,"status":"BadRequest","errorCode":400,"errorMessage":"bad","errorDetails":{"myscore":["too high","negative"]}}""", null);

        // ToString puts everything on one line, joins a field's messages with commas and ends each
        // field with a bar; GenerateErrorReport gives each message a line of its own, with the
        // field name repeated.
        Assert.Equal("BackEnd_Error(400, bad, 400 BadRequest - Details: myscore: too high, negative | )", error.ToString());
        Assert.Equal("bad\nmyscore: too high\nmyscore: negative", error.GenerateErrorReport());
        // An error built from a code alone uses the code's name as its message and has 0 and an
        // empty text for the HTTP part.
        Assert.Equal("BackEnd_Error(ClientNotLogged, ClientNotLogged, 0 )", new BackendError(BackendErrorCode.ClientNotLogged).ToString());
    }

    [Fact]
    public void Every_address_follows_the_configured_backend_unless_set()
    {
        var configured = new BackendConfiguration { Backend = new Uri("http://10.0.0.5:9400") };
        // The copy keeps the backend address and changes the probe alone, which shows that an
        // explicit address wins over the derived one.
        var explicitProbe = configured with { ProbeUrl = new Uri("http://probe.local/ok") };

        Assert.Equal("http://10.0.0.5:9400/", configured.EffectiveDevelopmentUrl.AbsoluteUri);
        Assert.Equal("http://10.0.0.5:9400/PRE/", configured.EffectivePreProductionUrl.AbsoluteUri);
        Assert.Equal("http://10.0.0.5:9400/health", configured.EffectiveProbeUrl.AbsoluteUri);
        Assert.Equal("http://probe.local/ok", explicitProbe.EffectiveProbeUrl.AbsoluteUri);
        // GetFullUrl reads the static settings, so they must be configured first. The result has
        // no PRE segment, and the API version comes before the endpoint.
        BackendSettings.Configure(configured, () => "d");
        Assert.Equal("http://10.0.0.5:9400/1.0.0/login", BackendSettings.GetFullUrl("login"));
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. It is read while the listener is still open and
    /// released on return, so a connection to it is refused.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
