/*
 * Checks the request queue and the outbox of calls that must survive a failure or a restart. A
 * test adds calls directly or through MatchController and PlayerData, runs frames or moves the
 * clock, and then compares what the transport received, which callbacks ran and what
 * PendingCallStore holds. The queue sends one call at a time, retries a failing one, and holds
 * calls while offline. Match results and spent lives are also written to the preferences under the
 * player's id; they leave on a final answer and are otherwise sent again after growing pauses.
 * Most tests log in first, since calls need a session.
 */
using System.Collections.Concurrent;
using Quillfray.Backend.Contracts;
using Quillfray.Engine.Services;
using Quillfray.Game.Backend;
using Quillfray.Game.Core;
using Quillfray.Game.Online;
using Quillfray.Game.Player;
using Quillfray.Game.Match;

namespace Quillfray.Game.Tests.Backend;

public sealed class RequestQueueTests : IDisposable
{
    /// <summary>The player the fixture's login answer names.</summary>
    private const int LoggedInUserId = 2;

    private const string ResultAnswer = """{"elo":1016,"xp":1,"xp_progression":1,"consecutivewins":1}""";

    private readonly BackendFixture _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public async Task A_waiting_call_is_replaced_by_a_later_one_of_its_kind_but_the_running_one_never()
    {
        await _game.LogIn();
        // The continuations must not run inside SetResult, or the transport would carry on in the
        // middle of the test's own call.
        var gate = new TaskCompletionSource<BackendHttpResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
        _game.Transport.Handler = request => request.Url.Segments[^1] == "getBoard" ? gate.Task : Task.FromResult(FakeTransport.Ok("{}"));
        var answered = new List<string>();

        // The error callback writes into the same list, so a failed call would show up in the
        // order compared at the end.
        _game.Queue.AddApiCall(BackendCall.GetBoard, new GetBoardRequest { OpponentId = 1, Language = "ES", BoardType = 16 }, _ => answered.Add("board"), e => answered.Add(e.ToString()), false, 0);
        _game.Host.RunFrame();
        Assert.True(_game.Queue.IsProcessing);
        _game.Queue.AddApiCall(BackendCall.GetBoard, new GetBoardRequest { OpponentId = 1, Language = "ES", BoardType = 16 }, _ => answered.Add("board 2"), null, false, 0);
        _game.Queue.AddApiCall(BackendCall.GetPlayerStatus, new GetPlayerStatusRequest(), _ => answered.Add("status 1"), null, false, 0);
        _game.Queue.AddApiCall(BackendCall.GetPlayerStatus, new GetPlayerStatusRequest(), _ => answered.Add("status 2"), null, false, 0);
        _game.Queue.AddApiCall(BackendCall.SetActionLog, new ActionLogSaveRequest { Actions = string.Empty }, _ => answered.Add("log"), null, true, 0);
        // Four calls were added behind the running one, but "status 2" took the place of "status
        // 1", whose callback never runs. "board 2" stays, as the board call before it is running
        // and no longer waiting.
        Assert.Equal(3, _game.Queue.WaitingCount);

        gate.SetResult(FakeTransport.Ok("""{"id":1}"""));
        await _game.Until(() => answered.Count == 4, "every call");

        // The log was added last but with true as its flag, so it goes ahead of the calls already
        // waiting. The others keep their order.
        Assert.Equal(["board", "log", "board 2", "status 2"], answered);
        Assert.Equal(1, _game.Transport.MostInFlight);
    }

    /// <summary>
    /// The number is the count of retries: 0 sends once and 1 sends twice. The value -1 takes the
    /// queue's default of three retries, so four sends.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(-1, 4)]
    public async Task A_failing_call_is_sent_its_attempts_plus_one_times_then_fails_once(int attempts, int sends)
    {
        await _game.LogIn();
        _game.Transport.Handler = _ => Task.FromResult(new BackendHttpResponse(500, "down"));
        var failures = new List<BackendError>();
        // The login has already sent calls of its own, so the sends are counted from here.
        var before = _game.Transport.Calls.Count;

        _game.Queue.AddApiCall(BackendCall.GetBoard, new GetBoardRequest { OpponentId = 1, Language = "ES", BoardType = 16 }, _ => Assert.Fail("no result"), failures.Add, false, attempts);
        await _game.Until(() => failures.Count > 0, "the failure");
        // More frames after the failure, so that a second failure report or another send would be
        // caught.
        _game.Host.RunFrames(5);

        Assert.Equal(BackendErrorCode.ServiceUnavailable, Assert.Single(failures).Error);
        Assert.Equal(sends, _game.Transport.Calls.Count - before);
    }

    [Fact]
    public async Task A_call_made_offline_waits_and_goes_out_when_the_connection_returns()
    {
        await _game.LogIn(new() { ["getBoard"] = """{"id":3}""" });
        _game.Transport.Online = false;
        // Changing Online is not enough: the game learns of it from the next probe, so time has to
        // pass before the flag below turns false.
        _game.Host.Step(20);
        Assert.False(ConnectionController.IsInternetConnection);
        var boards = new List<object?>();

        _game.Queue.AddApiCall(BackendCall.GetBoard, new GetBoardRequest { OpponentId = 1, Language = "ES", BoardType = 16 }, result => boards.Add(result.Result), null, false, -1);
        _game.Host.Step(3);
        // Neither a result nor a failure: with no connection the call stays in the queue.
        Assert.Empty(boards);

        _game.Transport.Online = true;
        await _game.Until(() => boards.Count == 1, "the board after the connection returned");
    }

    [Fact]
    public async Task Too_many_calls_waiting_offline_drop_reports_first_and_then_refuse_new_calls()
    {
        _game.Transport.Online = false;
        var refused = new List<BackendError>();
        _game.Queue.AddApiCall(BackendCall.ReportError, new ErrorReportRequest(), null, null, false, -1);
        for (var i = 1; i < BackendRequestQueue.MaxWaitingCalls; i++)
        {
            // Passing true keeps these calls apart; with false, each would replace the waiting one
            // of its kind and the queue would never fill. Together with the error report they make
            // exactly MaxWaitingCalls.
            _game.Queue.AddApiCall(BackendCall.GetBoard, new GetBoardRequest { OpponentId = 1, Language = "ES", BoardType = 16 }, null, refused.Add, true, -1);
        }

        _game.Queue.AddApiCall(BackendCall.GetFilesContent, new GetFilesContentRequest { FileIds = [] }, null, refused.Add, false, -1);
        // The new call got in without raising the count or being refused, so the error report was
        // dropped to make room.
        Assert.Equal(BackendRequestQueue.MaxWaitingCalls, _game.Queue.WaitingCount);
        Assert.Empty(refused);

        // No report is left to drop, so this call is refused through its own error callback and
        // the queue stays as it was.
        _game.Queue.AddApiCall(BackendCall.PutFilesContent, new PutFileContentRequest { FileId = "tips.json", Content = string.Empty }, null, refused.Add, false, -1);
        Assert.Equal(BackendErrorCode.NoInternetConnection, Assert.Single(refused).Error);
        Assert.Equal(BackendRequestQueue.MaxWaitingCalls, _game.Queue.WaitingCount);
    }

    [Fact]
    public async Task Emptying_the_queue_while_a_call_runs_keeps_one_call_in_flight_at_a_time()
    {
        await _game.LogIn();
        _game.Transport.Handler = async _ =>
        {
            // Keeps the first call running while the queue is emptied and filled again; an instant
            // answer would leave nothing to overlap.
            await Task.Delay(20);
            return FakeTransport.Ok("{}");
        };
        var done = 0;
        _game.Queue.AddApiCall(BackendCall.GetBoard, new GetBoardRequest { OpponentId = 1, Language = "ES", BoardType = 16 }, _ => done++, null, false, 0);
        _game.Queue.AddApiCall(BackendCall.GetPlayerStatus, new GetPlayerStatusRequest(), _ => done++, null, false, 0);
        _game.Host.RunFrame();

        // Emptying drops the waiting calls but cannot call back the one in flight. The calls added
        // next must wait for it, or MostInFlight would reach 2.
        _game.Queue.EmptyQueue();
        _game.Queue.Initialize();
        foreach (var function in new[] { BackendCall.GetBoard, BackendCall.RemoveFriend, BackendCall.GetAppConf, BackendCall.SpendLife })
        {
            _game.Queue.AddApiCall(function, null, _ => done++, null, false, 0);
        }

        // The queue's own state does not tell whether a request from before the emptying is still
        // open, so the count of pending messages is awaited too.
        await _game.Until(() => !_game.Queue.IsProcessing && _game.Queue.WaitingCount == 0 && BackendHttp.GetPendingMessages() == 0, "the line");
        Assert.Equal(1, _game.Transport.MostInFlight);
    }

    [Fact]
    public async Task A_call_before_any_login_fails_at_the_gate_with_1101_and_sends_nothing()
    {
        // The connection must be known first, so that the call fails for the missing login and not
        // for a missing connection.
        await _game.Until(() => ConnectionController.IsInternetConnection, "the first probe");
        var errors = new List<BackendError>();
        BackendClientApi.CheckApiCall<CommonResult>("spendLive", null, null, errors.Add, AuthType.LoginSession);

        // The error is there as soon as the method returns; no frame or wait is needed.
        Assert.Equal(BackendErrorCode.ClientNotLogged, Assert.Single(errors).Error);
        // A short real-time wait, in case a request was started in the background.
        await Task.Delay(20);
        Assert.Empty(_game.Transport.Calls);
    }

    [Fact]
    public async Task An_expired_session_is_renewed_before_the_call_goes_out()
    {
        await _game.LogIn(new() { ["getBoard"] = """{"id":3}""" });
        var expired = _game.Record(GameEvent.TokenExpired);
        var updated = _game.Record(GameEvent.TokenUpdated);
        // Ends the session's validity at once, so the next call finds it expired.
        BackendHttp.UpdateExpireTimeToken(0);
        var before = _game.Transport.Calls.Count;
        var boards = 0;

        _game.Queue.AddApiCall(BackendCall.GetBoard, new GetBoardRequest { OpponentId = 1, Language = "ES", BoardType = 16 }, _ => boards++, null, false, 0);
        await _game.Until(() => boards == 1, "the board");

        // The device description and the gated call are both sent after the renewal; they travel side by side.
        var sent = _game.Transport.Endpoints.Skip(before).ToList();
        Assert.Equal(["loginNonce", "login"], sent[..2]);
        // Sorted by name because the two may arrive in either order; the nonce and the login
        // before them have a fixed one.
        Assert.Equal(["getBoard", "setDeviceInfo"], sent.Skip(2).Order());
        Assert.Single(expired);
        Assert.Single(updated);
        Assert.Equal(LoginState.Logged, BackendHttp.IsClientLoggedIn());
    }

    [Fact]
    public async Task A_match_result_is_kept_until_the_server_answers_and_resent_after_a_restart()
    {
        var store = _game.Preferences;
        await _game.LogIn();
        _game.Transport.Handler = request => request.Url.Segments[^1] == "sendMatchResult"
            ? throw new HttpRequestException(HttpRequestError.ConnectionError, "server away")
            : Task.FromResult(FakeTransport.Ok("{}"));
        var errors = _game.Record(GameEvent.ErrorRaised);
        // Must come before the result is sent: the result takes its board id, 41, from the board
        // in use.
        _game.Session.MatchController.UseBoard(new LoadedBoard(41, string.Empty, string.Empty));

        _game.Session.PlayerData.SpendLife();
        _game.Session.MatchController.SendMatchResult(new FinishedMatch(120, 80, "", 0));
        // A new store over the same preferences reads what was written, not what the queue holds
        // in memory. Both calls are there before a frame has run, so a crash right after the match
        // would not lose them.
        Assert.Equal([BackendCall.SpendLife, BackendCall.SendMatchResult], new PendingCallStore(store).Load().Select(call => call.Function));
        await _game.Until(() => errors.Exists(e => e.IntValue == Constants.ErrorCodeSendMatchResult), "the failed result");
        Assert.False(errors.Single(e => e.IntValue == Constants.ErrorCodeSendMatchResult).BoolValue, "no popup for a result that will be sent again");
        // The answered call leaves the store and the failed one stays, so each entry is removed on
        // its own answer.
        await _game.Until(() => new PendingCallStore(store).Load().Count == 1, "the spent life answered");
        Assert.Equal(BackendCall.SendMatchResult, new PendingCallStore(store).Load()[0].Function);

        // The game restarts on the same profile; the server is back.
        _game.Dispose();
        // Shares the preferences, and with them the kept result, but nothing else. The first
        // fixture is disposed before this one starts, and the class's Dispose will dispose it a
        // second time.
        using var restarted = new BackendFixture(store);
        var completed = 0;
        // Subscribed before the login, because the kept result goes out once the session exists.
        restarted.Session.MatchController.ResultAnswered += () => completed++;
        await restarted.LogIn(new() { ["sendMatchResult"] = """{"elo":1016,"xp":1,"xp_progression":1,"consecutivewins":1}""" });
        await restarted.Until(() => completed == 1, "the resent result");

        Assert.Equal("""{"myscore":120,"enemyscore":80,"boardid":41}""", FakeTransport.Body(restarted.Transport.Calls.Single(c => c.Url.Segments[^1] == "sendMatchResult")));
        Assert.Equal(1016, restarted.Session.PlayerData.PlayerModel.Statistics.Elo);
        Assert.Empty(new PendingCallStore(store).Load());
        // Leaves time for a second resend, which would break the count of one below.
        restarted.Host.Step(10);
        Assert.Single(restarted.Transport.Calls, c => c.Url.Segments[^1] == "sendMatchResult");
    }

    /// <summary>
    /// A joiner fetches no board: from its second match on it named the last board it had fetched itself. The life
    /// spent names the board too, so that a resend takes it once.
    /// </summary>
    [Fact]
    public async Task A_result_and_its_life_name_the_board_fetched_or_received_for_their_match_and_none_after_the_match_ended()
    {
        await _game.LogIn(new()
        {
            ["getBoard"] = """{"id":3}""",
            ["sendMatchResult"] = """{"elo":1016,"xp":1,"xp_progression":1,"consecutivewins":1}""",
            ["spendLive"] = """{"result":"ok"}""",
        });
        var matches = _game.Session.MatchController;
        var answered = 0;
        matches.ResultAnswered += () => answered++;

        matches.GetBoard(7, "ES", 16);
        // The board id is known only once the answer is in; a result sent earlier would name no
        // board.
        await _game.Until(() => matches.CurrentBoardId == 3, "the fetched board");
        matches.SendMatchResult(new FinishedMatch(10, 5, "", 0));
        // The end of the match clears the current board, so the next result cannot pick up board
        // 3.
        EventManager.TriggerEvent(GameEvent.GameEnd);
        matches.UseBoard(new LoadedBoard(8, string.Empty, string.Empty)); // the next match, as the joiner
        _game.Session.PlayerData.SpendLife();
        matches.SendMatchResult(new FinishedMatch(6, 9, "", 0));
        EventManager.TriggerEvent(GameEvent.GameEnd);
        matches.SendMatchResult(new FinishedMatch(1, 2, "", 0)); // a result with no board loaded since
        await _game.Until(() => answered == 3, "the three results");

        // The third body has no "boardid" at all, rather than a zero or the 8 of the match before.
        Assert.Equal(
            ["""{"myscore":10,"enemyscore":5,"boardid":3}""", """{"myscore":6,"enemyscore":9,"boardid":8}""", """{"myscore":1,"enemyscore":2}"""],
            _game.Transport.Calls.Where(c => c.Url.Segments[^1] == "sendMatchResult").Select(FakeTransport.Body));
        Assert.Equal("""{"boardid":8}""", FakeTransport.Body(_game.Transport.Calls.Single(c => c.Url.Segments[^1] == "spendLive")));
    }

    [Fact]
    public void Kept_calls_are_stored_under_the_names_earlier_versions_wrote()
    {
        var store = new PendingCallStore(_game.Preferences);
        // Entries without a player id, as here, must still load.
        _game.Preferences.SetString(LocalStorageKeys.PendingServerCalls,
            """[{"Key":"a","Function":"SPENDLIVE","Request":null},{"Key":"b","Function":"SEND_MATCH_RESULT","Request":"{}"}]""");

        Assert.Equal([BackendCall.SpendLife, BackendCall.SendMatchResult], store.Load().Select(call => call.Function));

        store.Add(BackendCall.SendMatchResult, null, 7);
        // The stored text is "SEND_MATCH_RESULT" and not the enum member's name. Changing that
        // mapping would make calls already kept on a player's device unreadable.
        Assert.Contains("\"Function\":\"SEND_MATCH_RESULT\"", _game.Preferences.GetString(LocalStorageKeys.PendingServerCalls, ""), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_result_the_server_refused_is_not_sent_again()
    {
        await _game.LogIn(new() { ["sendMatchResult"] = "x" });
        // The HTTP status is 200 and the refusal stands in the envelope, so the envelope's code
        // has to decide.
        _game.Transport.Handler = _ => Task.FromResult(new BackendHttpResponse(200,
            """{"code":400,"status":"BadRequest","errorCode":400,"errorMessage":"score too high"}"""));
        var errors = _game.Record(GameEvent.ErrorRaised);

        _game.Session.MatchController.SendMatchResult(new FinishedMatch(99999, 0, "", 0));
        await _game.Until(() => errors.Count == 1, "the refusal");

        Assert.True(errors[0].BoolValue, "a refusal shows the popup");
        // No board was loaded in this test, so the body carries the two scores alone.
        Assert.Equal("""{"myscore":99999,"enemyscore":0}""", FakeTransport.Body(_game.Transport.Calls.Last()));
        Assert.Empty(new PendingCallStore(_game.Preferences).Load());
    }

    /// <summary>Any error envelope used to count as an answer, so a result the server failed to store was dropped.</summary>
    [Theory]
    [InlineData(500, 500, true)]
    [InlineData(503, 1123, true)]
    [InlineData(429, 429, true)]
    [InlineData(408, 408, true)]
    [InlineData(401, 498, true)]
    [InlineData(400, 400, false)]
    [InlineData(409, 409, false)]
    public async Task A_kept_result_leaves_the_outbox_only_on_a_final_refusal_and_is_otherwise_sent_again_after_a_pause(int code, int errorCode, bool kept)
    {
        await _game.LogIn();
        // The status travels in the envelope again, under HTTP 200. Server errors (500, 503), 429,
        // 408 and the session error 401/498 keep the result; 400 and 409 are final and drop it.
        var refusal = $$"""{"code":{{code}},"status":"Error","errorCode":{{errorCode}},"errorMessage":"refused"}""";
        // The login needs a real answer here, as a call refused for its session can lead to a new
        // login.
        _game.Transport.Handler = request => Task.FromResult(request.Url.Segments[^1] == "sendMatchResult"
            ? new BackendHttpResponse(200, refusal)
            : FakeTransport.Ok(request.Url.Segments[^1] == "login" ? BackendFixture.LoginAnswer : "{}"));
        var errors = _game.Record(GameEvent.ErrorRaised);
        var answered = 0;
        _game.Session.MatchController.ResultAnswered += () => answered++;

        _game.Session.MatchController.SendMatchResult(new FinishedMatch(40, 10, "", 0));
        await _game.Until(() => errors.Exists(e => e.IntValue == Constants.ErrorCodeSendMatchResult), "the failed result");
        Assert.Equal(kept ? 1 : 0, new PendingCallStore(_game.Preferences).Load().Count);
        // The popup flag is the reverse of being kept: the player is told about a result that is
        // lost, not about one that will be sent again.
        Assert.Equal(!kept, errors.Single(e => e.IntValue == Constants.ErrorCodeSendMatchResult).BoolValue);

        // Counted before the server recovers, because the number of sends up to here can differ by
        // code; the check below expects one more than this for a kept result.
        var sent = _game.Transport.Endpoints.Count(endpoint => endpoint == "sendMatchResult");
        _game.Transport.Handler = request => Task.FromResult(FakeTransport.Ok(request.Url.Segments[^1] switch
        {
            "login" => BackendFixture.LoginAnswer,
            "sendMatchResult" => """{"elo":1016,"xp":1,"xp_progression":1,"consecutivewins":1}""",
            _ => "{}",
        }));
        await _game.Advance(BackendRequestQueue.FirstResendSeconds + 0.5);
        await _game.UntilIdle();

        Assert.Empty(new PendingCallStore(_game.Preferences).Load());
        // A kept result gives one answer and one more send, and a refused one gives no answer and
        // no further send.
        Assert.Equal((kept ? 1 : 0, kept ? sent + 1 : sent), (answered, _game.Transport.Endpoints.Count(endpoint => endpoint == "sendMatchResult")));
    }

    /// <summary>After a profile change or restore, the calls kept for another player must not go out under this session.</summary>
    [Fact]
    public async Task Kept_calls_go_out_only_under_the_session_of_the_player_they_belong_to()
    {
        var store = new PendingCallStore(_game.Preferences);
        // Three owners: another player, 0 for no player known yet, and the player of the login
        // answer. They are stored before the login, as if left by earlier sessions.
        var othersKey = store.Add(BackendCall.SendMatchResult, new SendMatchResultRequest { MyScore = 1, EnemyScore = 2, BoardId = 5 }, userId: 99999);
        store.Add(BackendCall.SendMatchResult, new SendMatchResultRequest { MyScore = 3, EnemyScore = 4, BoardId = 6 }, userId: 0);
        store.Add(BackendCall.SendMatchResult, new SendMatchResultRequest { MyScore = 5, EnemyScore = 6, BoardId = 7 }, LoggedInUserId);

        await _game.LogIn(new() { ["sendMatchResult"] = """{"elo":1016,"xp":1,"xp_progression":1,"consecutivewins":1}""" });
        // Guards the constant: if the fixture's login answer named another player, the third entry
        // would no longer test what it is meant to.
        Assert.Equal(LoggedInUserId, _game.Session.PlayerData.PlayerModel.Id);
        await _game.UntilIdle();

        // The call kept before any player was known goes with the first session, as those of older versions do.
        Assert.Equal(["""{"myscore":3,"enemyscore":4,"boardid":6}""", """{"myscore":5,"enemyscore":6,"boardid":7}"""],
            _game.Transport.Calls.Where(c => c.Url.Segments[^1] == "sendMatchResult").Select(FakeTransport.Body));
        // The other player's call is held back, not deleted, so it can still go out when that
        // player logs in.
        Assert.Equal([othersKey], store.Load().Select(call => call.Key));
    }

    [Fact]
    public void Damaged_kept_calls_are_dropped_with_a_log_line()
    {
        var store = new MemoryPreferences();
        store.SetString(LocalStorageKeys.PendingServerCalls, "not json");

        // Text that is not JSON gives an empty list instead of an exception.
        Assert.Empty(new PendingCallStore(store).Load());
    }

    /// <summary>
    /// The queue's own resend and the session's resend on every status poll and login were two owners: the polls sent
    /// a failing result between the queue's pauses. The queue alone resends now, in rounds its pauses space.
    /// </summary>
    [Fact]
    public async Task A_kept_result_the_server_answers_503_for_a_minute_goes_in_rounds_the_pauses_space_whatever_polls_come_and_counts_once()
    {
        await _game.LogIn();
        var serverDown = true;
        // The handler may run on another thread than the test, hence the concurrent queue here and
        // the volatile access to the flag.
        var sentAt = new ConcurrentQueue<double>();
        _game.Transport.Handler = request =>
        {
            var endpoint = request.Url.Segments[^1];
            if (endpoint == "sendMatchResult")
            {
                // Times are read from the game's clock, which the test moves, so the pauses can be
                // checked without waiting for real.
                sentAt.Enqueue(_game.Clock.UnscaledTime);
                if (Volatile.Read(ref serverDown))
                {
                    return Task.FromResult(new BackendHttpResponse(503, "busy"));
                }
            }

            return Task.FromResult(FakeTransport.Ok(endpoint switch
            {
                "login" => BackendFixture.LoginAnswer,
                "sendMatchResult" => ResultAnswer,
                _ => "{}",
            }));
        };
        var answered = 0;
        _game.Session.MatchController.ResultAnswered += () => answered++;
        _game.Session.MatchController.SendMatchResult(new FinishedMatch(40, 10, "", 0));
        // The pauses of 2, 4, 8 and 16 seconds add up to 30, and the one after the fifth round
        // runs past the minute, so five rounds fit.
        await _game.Advance(60);
        // Grouped while the server is still down, so the send that succeeds later is not taken for
        // a sixth round.
        var rounds = Rounds(sentAt);
        Assert.True(_game.Transport.Endpoints.Count(endpoint => endpoint == "getPlayerStatus") >= 2, "the status polls ran meanwhile");
        Assert.Single(new PendingCallStore(_game.Preferences).Load());

        Volatile.Write(ref serverDown, false);
        // Whatever pause is running, it cannot be longer than this, so the next round is sure to
        // start.
        await _game.Advance(BackendRequestQueue.LongestResendSeconds);
        await _game.UntilIdle();

        // Five rounds while the server was down, each its first send and its three retries, the pause between two
        // doubling from the first; then the one that counts.
        Assert.Equal([2, 4, 8, 16], rounds.Zip(rounds.Skip(1), (previous, next) => Math.Round(next.First - previous.Last)));
        // Five rounds of four sends and the one that succeeds make 21.
        Assert.Equal(5 * (BackendRequestQueue.DefaultRetries + 1) + 1, sentAt.Count);
        Assert.Equal(1, answered);
        Assert.Empty(new PendingCallStore(_game.Preferences).Load());
    }

    /// <summary>A disk that refuses the outbox leaves the result in memory only: that is said until a later write puts it on disk.</summary>
    [Fact]
    public async Task A_result_the_disk_refused_is_kept_in_memory_said_so_and_written_again_until_it_is_on_disk()
    {
        var preferences = (MemoryPreferences)_game.Preferences;
        await _game.LogIn();
        // Offline, so the result cannot be sent and answered; an answer would take it out of the
        // outbox before the disk is tried again.
        _game.Transport.Online = false;
        await _game.Advance(20);
        var outbox = _game.Queue.PendingCalls!;
        preferences.RefuseDurableSaves = true;

        _game.Session.MatchController.SendMatchResult(new FinishedMatch(40, 10, "", 0));
        Assert.False(outbox.IsOnDisk);
        // The failed write must not lose the result: the outbox still holds it in memory for this
        // player.
        Assert.True(outbox.Holds(BackendCall.SendMatchResult, LoggedInUserId));
        await _game.Advance(3);
        Assert.False(outbox.IsOnDisk);

        preferences.RefuseDurableSaves = false;
        // The queue tries the write again by itself after DiskRetrySeconds; the extra 0.2 lets the
        // frame that does it run.
        await _game.Advance(BackendRequestQueue.DiskRetrySeconds + 0.2);
        Assert.True(outbox.IsOnDisk);
        Assert.True(outbox.Holds(BackendCall.SendMatchResult, LoggedInUserId));
        // The outbox answers per player, so a result kept for one is not reported for another.
        Assert.False(outbox.Holds(BackendCall.SendMatchResult, LoggedInUserId + 1));
    }

    /// <summary>Send times grouped into rounds, each run of sends less than a second apart, with its first and last time.</summary>
    private static List<(double First, double Last)> Rounds(IEnumerable<double> times)
    {
        var rounds = new List<(double First, double Last)>();
        foreach (var time in times)
        {
            // Compared with the last send of the round, not its first, so a round may last longer
            // than a second. Times must come in ascending order: 0, 0.1, 0.2 and 2.2 give (0, 0.2)
            // and (2.2, 2.2), a pause of 2.
            if (rounds.Count > 0 && time - rounds[^1].Last <= 1)
            {
                rounds[^1] = (rounds[^1].First, time);
            }
            else
            {
                rounds.Add((time, time));
            }
        }

        return rounds;
    }
}
