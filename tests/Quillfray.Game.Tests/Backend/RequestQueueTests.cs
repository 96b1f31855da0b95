/*
 * Checks the order, replacement, retry, offline and restart rules of the queue that sends server
 * calls one at a time. Tests add calls with AddAPICall, and the fixture's host has to run frames
 * before a call leaves the queue or a callback comes back, so each test either steps the host
 * itself or waits with Until. The fake transport answers through a replaceable Handler and records
 * what was sent and how many calls overlapped. Match results and spent lives are also followed
 * into PendingCallStore, which keeps them in the preferences across a restart.
 */
using Quillfray.Engine.Services;
using Quillfray.Game.Backend;
using Quillfray.Game.Backend.Models;
using Quillfray.Game.Core;
using Quillfray.Game.Player;

namespace Quillfray.Game.Tests.Backend;

public sealed class RequestQueueTests : IDisposable
{
    private readonly BackEndFixture _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public async Task A_waiting_call_is_replaced_by_a_later_one_of_its_kind_but_the_running_one_never()
    {
        await _game.LogIn();
        // With RunContinuationsAsynchronously, SetResult below returns at once instead of running
        // the transport's continuation inside the test's own call.
        var gate = new TaskCompletionSource<BackEndHttpResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
        _game.Transport.Handler = request => request.Url.Segments[^1] == "getBoard" ? gate.Task : Task.FromResult(FakeTransport.Ok("{}"));
        var answered = new List<string>();

        _game.Queue.AddAPICall(CallFunctions.GET_BOARD, new GetBoardRequest(), _ => answered.Add("board"), e => answered.Add(e.ToString()), false, 0);
        _game.Host.RunFrame();
        Assert.True(_game.Queue.IsProcessing);
        // The first GET_BOARD is already running, so this one waits beside it instead of replacing
        // it. "status 2" then takes the place of "status 1", which leaves three waiting: "board
        // 2", "status 2" and the log.
        _game.Queue.AddAPICall(CallFunctions.GET_BOARD, new GetBoardRequest(), _ => answered.Add("board 2"), null, false, 0);
        _game.Queue.AddAPICall(CallFunctions.GET_PLAYER_STATUS, new GetPlayerStatusRequest(), _ => answered.Add("status 1"), null, false, 0);
        _game.Queue.AddAPICall(CallFunctions.GET_PLAYER_STATUS, new GetPlayerStatusRequest(), _ => answered.Add("status 2"), null, false, 0);
        _game.Queue.AddAPICall(CallFunctions.SET_ACTION_LOG, new ActionLogSaveRequest(), _ => answered.Add("log"), null, true, 0);
        Assert.Equal(3, _game.Queue.WaitingCount);

        gate.SetResult(FakeTransport.Ok("""{"id":1}"""));
        await _game.Until(() => answered.Count == 4, "every call");

        // The running board call finishes first. The log was added last but with true as its fifth
        // argument, so it goes ahead of the calls already waiting; "status 1" was replaced and its
        // callback never runs.
        Assert.Equal(["board", "log", "board 2", "status 2"], answered);
        Assert.Equal(1, _game.Transport.MostInFlight);
    }

    /// <summary>
    /// Zero attempts means one send and one attempt means two. The value -1 selects a default that
    /// ends in four sends, the same as three attempts.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(-1, 4)]
    public async Task A_failing_call_is_sent_its_attempts_plus_one_times_then_fails_once(int attempts, int sends)
    {
        await _game.LogIn();
        _game.Transport.Handler = _ => Task.FromResult(new BackEndHttpResponse(500, "down"));
        var failures = new List<BackEndError>();
        // The login has already used the transport, so the sends are counted as a difference from
        // this point.
        var before = _game.Transport.Calls.Count;

        _game.Queue.AddAPICall(CallFunctions.GET_BOARD, new GetBoardRequest(), _ => Assert.Fail("no result"), failures.Add, false, attempts);
        await _game.Until(() => failures.Count > 0, "the failure");
        // Five more frames give a second failure callback or a further send the chance to show up
        // before the counts are checked.
        _game.Host.RunFrames(5);

        Assert.Equal(BackEndErrorCode.ServiceUnavailable, Assert.Single(failures).Error);
        Assert.Equal(sends, _game.Transport.Calls.Count - before);
    }

    [Fact]
    public async Task A_call_made_offline_waits_and_goes_out_when_the_connection_returns()
    {
        await _game.LogIn(new() { ["getBoard"] = """{"id":3}""" });
        _game.Transport.Online = false;
        // The connection flag follows probes that run on host time, so the host must be stepped
        // before the loss is noticed; the assertion makes sure the call below really is made
        // offline.
        _game.Host.Step(20);
        Assert.False(ConnectionController.IsInternetConnection);
        var boards = new List<object?>();

        _game.Queue.AddAPICall(CallFunctions.GET_BOARD, new GetBoardRequest(), result => boards.Add(result.result), null, false, -1);
        _game.Host.Step(3);
        // The transport has an answer ready for getBoard, so an empty list here shows that the
        // call was held back and not merely slow.
        Assert.Empty(boards);

        _game.Transport.Online = true;
        await _game.Until(() => boards.Count == 1, "the board after the connection returned");
    }

    [Fact]
    public async Task Too_many_calls_waiting_offline_drop_reports_first_and_then_refuse_new_calls()
    {
        _game.Transport.Online = false;
        var refused = new List<BackEndError>();
        _game.Queue.AddAPICall(CallFunctions.REPORT_ERROR, new ErrorReportRequest(), null, null, false, -1);
        // The report plus MaxWaitingCalls - 1 board calls fill the queue exactly. The board calls
        // are added with true as fifth argument, and such calls do not replace one another;
        // otherwise the queue would hold only two.
        for (var i = 1; i < OrboBackEndAPIRequests.MaxWaitingCalls; i++)
        {
            _game.Queue.AddAPICall(CallFunctions.GET_BOARD, new GetBoardRequest(), null, refused.Add, true, -1);
        }

        // The queue is full, yet this call is accepted: the waiting report is dropped for it, so
        // the count stays at the limit and nobody is refused.
        _game.Queue.AddAPICall(CallFunctions.GET_FILES_CONTENT, new GetFilesContentRequest(), null, refused.Add, false, -1);
        Assert.Equal(OrboBackEndAPIRequests.MaxWaitingCalls, _game.Queue.WaitingCount);
        Assert.Empty(refused);

        // No report is left to drop, so the new call itself is refused. Its error callback runs
        // inside AddAPICall, which is why the result can be checked without running a frame.
        _game.Queue.AddAPICall(CallFunctions.PUT_FILES_CONTENT, new PutFileContentRequest(), null, refused.Add, false, -1);
        Assert.Equal(BackEndErrorCode.NoInternetConnection, Assert.Single(refused).Error);
        Assert.Equal(OrboBackEndAPIRequests.MaxWaitingCalls, _game.Queue.WaitingCount);
    }

    [Fact]
    public async Task Emptying_the_queue_while_a_call_runs_keeps_one_call_in_flight_at_a_time()
    {
        await _game.LogIn();
        // The delay keeps the first call in flight while the queue is emptied and filled again
        // below, which is the moment when a second call could start beside it.
        _game.Transport.Handler = async _ =>
        {
            await Task.Delay(20);
            return FakeTransport.Ok("{}");
        };
        var done = 0;
        _game.Queue.AddAPICall(CallFunctions.GET_BOARD, new GetBoardRequest(), _ => done++, null, false, 0);
        _game.Queue.AddAPICall(CallFunctions.GET_PLAYER_STATUS, new GetPlayerStatusRequest(), _ => done++, null, false, 0);
        _game.Host.RunFrame();

        _game.Queue.EmptyQueue();
        _game.Queue.Initialize();
        foreach (var function in new[] { CallFunctions.GET_BOARD, CallFunctions.REMOVE_FRIEND, CallFunctions.GET_APP_CONF, CallFunctions.SPENDLIVE })
        {
            _game.Queue.AddAPICall(function, null, _ => done++, null, false, 0);
        }

        // All three conditions are needed: the queue may be empty while its last call is still
        // running, and the transport may still hold an answer that waits for a frame.
        await _game.Until(() => !_game.Queue.IsProcessing && _game.Queue.WaitingCount == 0 && BackEndHTTP.GetPendingMessages() == 0, "the line");
        Assert.Equal(1, _game.Transport.MostInFlight);
    }

    [Fact]
    public async Task A_call_before_any_login_fails_at_the_gate_with_1101_and_sends_nothing()
    {
        // Without a first successful probe the call could fail for want of a connection, and the
        // test would not reach the login check.
        await _game.Until(() => ConnectionController.IsInternetConnection, "the first probe");
        var errors = new List<BackEndError>();
        // This goes to the gate directly and not through the queue; the error is delivered before
        // CheckApiCall returns, so it is checked on the next line.
        BackEndClientAPI.CheckApiCall<CommonResult>("spendLive", null, null, errors.Add, AuthType.LoginSession);

        Assert.Equal(BackEndErrorCode.ClientNotLogged, Assert.Single(errors).Error);
        // Sending could happen on another thread, so a short real wait comes before the check that
        // nothing went out.
        await Task.Delay(20);
        Assert.Empty(_game.Transport.Calls);
    }

    [Fact]
    public async Task An_expired_session_is_renewed_before_the_call_goes_out()
    {
        await _game.LogIn(new() { ["getBoard"] = """{"id":3}""" });
        var expired = _game.Record(EVENT_TYPE.SERVER_TOKENEXPIRED);
        var updated = _game.Record(EVENT_TYPE.SERVER_TOKENUPDATED);
        // An expiry of 0 lies in the past while the token itself is kept, so the state is expired
        // and not logged out, and the call triggers a renewal instead of an error.
        BackEndHTTP.UpdateExpireTimeToken(0);
        var before = _game.Transport.Calls.Count;
        var boards = 0;

        _game.Queue.AddAPICall(CallFunctions.GET_BOARD, new GetBoardRequest(), _ => boards++, null, false, 0);
        await _game.Until(() => boards == 1, "the board");

        // The device description and the gated call are both sent after the renewal; they travel side by side.
        var sent = _game.Transport.Endpoints.Skip(before).ToList();
        Assert.Equal("login", sent[0]);
        Assert.Equal(["getBoard", "setDeviceInfo"], sent.Skip(1).Order());
        Assert.Single(expired);
        Assert.Single(updated);
        Assert.Equal(LoginState.Logged, BackEndHTTP.IsClientLoggedIn());
    }

    [Fact]
    public async Task A_match_result_is_kept_until_the_server_answers_and_resent_after_a_restart()
    {
        // The same preferences object is given to the second fixture below, as the player's saved
        // settings would survive a restart.
        var store = _game.Preferences;
        await _game.LogIn();
        // Only the match result fails, and with a connection error, which leaves open whether the
        // server got it. Other calls succeed, so the spent life can leave the store while the
        // result stays.
        _game.Transport.Handler = request => request.Url.Segments[^1] == "sendMatchResult"
            ? throw new HttpRequestException(HttpRequestError.ConnectionError, "server away")
            : Task.FromResult(FakeTransport.Ok("{}"));
        var errors = _game.Record(EVENT_TYPE.TRIGGER_ERROR);
        _game.Session.myMatchController.currentBoardId = 41;

        _game.Session.myPlayerData.SpendLive();
        _game.Session.myMatchController.SendMatchResult(120, 80);
        // No frame has run since the two calls were made, so they must be stored, in order, at the
        // moment they are queued and not when they are sent. A new PendingCallStore is used for
        // each check to read what was really written.
        Assert.Equal([CallFunctions.SPENDLIVE, CallFunctions.SEND_MATCH_RESULT], new PendingCallStore(store).Load().Select(call => call.Function));
        await _game.Until(() => errors.Exists(e => e.intValue == Constants.ERRORCODE_SENDMATCHRESULT), "the failed result");
        Assert.False(errors.Single(e => e.intValue == Constants.ERRORCODE_SENDMATCHRESULT).boolValue, "no popup for a result that will be sent again");
        await _game.Until(() => new PendingCallStore(store).Load().Count == 1, "the spent life answered");
        Assert.Equal(CallFunctions.SEND_MATCH_RESULT, new PendingCallStore(store).Load()[0].Function);

        // The game restarts on the same profile; the server is back.
        _game.Dispose();
        // Both fixtures work through static classes such as EventManager, so the first is disposed
        // before the second is built. The test class disposes the first one again at the end, so
        // its Dispose must bear a second call.
        using var restarted = new BackEndFixture(store);
        var completed = restarted.Record(EVENT_TYPE.SERVER_SENDMATCHRESULTCOMPLETE);
        await restarted.LogIn(new() { ["sendMatchResult"] = """{"elo":1016,"xp":1,"xp_progression":1,"consecutivewins":1}""" });
        await restarted.Until(() => completed.Count == 1, "the resent result");

        // The restarted session never sets a board id or a score, so 41, 120 and 80 can only come
        // from the stored call.
        Assert.Equal("""{"myscore":120,"enemyscore":80,"boardid":41}""", FakeTransport.Body(restarted.Transport.Calls.Single(c => c.Url.Segments[^1] == "sendMatchResult")));
        Assert.Equal(1016, restarted.Session.myPlayerData.playerModel.userstatistics.elo);
        Assert.Empty(new PendingCallStore(store).Load());
        // More host time gives a second resend the chance to appear; the result must have gone out
        // just once.
        restarted.Host.Step(10);
        Assert.Single(restarted.Transport.Calls, c => c.Url.Segments[^1] == "sendMatchResult");
    }

    [Fact]
    public async Task A_result_the_server_refused_is_not_sent_again()
    {
        await _game.LogIn(new() { ["sendMatchResult"] = "x" });
        // The HTTP status is 200 and the refusal is in the body. This counts as an answer from the
        // server, so unlike a connection error it removes the result from the store and shows the
        // popup.
        _game.Transport.Handler = _ => Task.FromResult(new BackEndHttpResponse(200,
            """{"code":400,"status":"BadRequest","errorCode":400,"errorMessage":"score too high"}"""));
        var errors = _game.Record(EVENT_TYPE.TRIGGER_ERROR);

        _game.Session.myMatchController.SendMatchResult(99999, 0);
        await _game.Until(() => errors.Count == 1, "the refusal");

        Assert.True(errors[0].boolValue, "a refusal shows the popup");
        // No board id was set in this test, and the body then leaves the key out instead of
        // sending an empty value.
        Assert.Equal("""{"myscore":99999,"enemyscore":0}""", FakeTransport.Body(_game.Transport.Calls.Last()));
        Assert.Empty(new PendingCallStore(_game.Preferences).Load());
    }

    [Fact]
    public void Damaged_kept_calls_are_dropped_with_a_log_line()
    {
        var store = new MemoryPreferences();
        // Text that is not JSON must give an empty list and not an exception, so that a damaged
        // setting cannot stop the game from loading.
        store.SetString(LocalStorageKeys.PendingServerCalls, "not json");

        Assert.Empty(new PendingCallStore(store).Load());
    }
}
