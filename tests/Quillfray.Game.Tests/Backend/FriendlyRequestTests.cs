/*
 * Follows an invitation to a friendly match from both ends through the
 * FriendlyGameRequestController. As the sender, SendRequest logs in, opens the request and waits
 * for its confirmation; the tests then move the game clock and change the status the polls return,
 * to see the request expire, be turned down, be accepted late or be cancelled early. As the
 * invited friend, the request arrives with the player status poll and is accepted from there. Both
 * ends finish in the FriendlyGameAccepted event, which carries the room name. A separate test
 * covers the flag shown for the board language.
 */
using Quillfray.Words;
using System.Globalization;
using System.Text.Json;
using Quillfray.Game.Backend;
using Quillfray.Game.Core;
using Quillfray.Game.Online;

namespace Quillfray.Game.Tests.Backend;

public sealed class FriendlyRequestTests : IDisposable
{
    private readonly BackendFixture _game = new();
    private readonly Dictionary<string, string> _answers = new() { ["setUserData"] = "{}", ["setFriendlyMatchRequest"] = """{"result":"ok"}""" };
    /// <summary>
    /// Zero, the starting value, leaves the request open: the sender's polls get it until a test
    /// sets another status.
    /// </summary>
    private int _status;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Read from the static property on each use, and it must not be null by then; the tests that
    /// use it log in first.
    /// </summary>
    private FriendlyGameRequestController Request => FriendlyGameRequestController.Instance!;

    /// <summary>
    /// Counts a poll as soon as the transport receives it, before it is answered, so a test can see
    /// a poll whose answer is still held back.
    /// </summary>
    private int Polls => _game.Transport.Endpoints.Count(endpoint => endpoint == "getFriendlyMatchRequest");

    /// <summary>An expiry <paramref name="seconds"/> after the current server time, as the server writes it.</summary>
    private string ExpiresIn(double seconds) =>
        CommonFunctions.TimestampToDate(_game.Session.ServerClock.GetServerTime() + seconds).ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);

    /// <summary>Logs in; later changes to <see cref="_answers"/> still count, and the request status comes from <see cref="_status"/>.</summary>
    private async Task LogIn()
    {
        await _game.LogIn(_answers);
        // Kept in a local before the handler is replaced; reading the property inside the lambda
        // would make it call itself without end.
        var answers = _game.Transport.Handler!;
        _game.Transport.Handler = request => request.Url.Segments[^1] == "getFriendlyMatchRequest"
            ? Task.FromResult(FakeTransport.Ok($$"""{"status":{{_status}}}"""))
            : answers(request);
    }

    private async Task SendRequest(double expiresIn)
    {
        _answers["sendFriendlyMatchRequest"] = $$"""{"id":7,"roomname":"fm-7","expires_at":"{{ExpiresIn(expiresIn)}}"}""";
        await LogIn();
        _game.Session.EnableServerRequests(EventManager.EmptyParam);
        _game.Session.DisableServerRequests(EventManager.EmptyParam);    // no status polls in the way
        Request.RequestMatch(5);
        // Checked before a frame runs: the popup opens at once, while the request still has no id
        // or room from the server.
        Assert.Equal((true, true, "SENDING_REQUEST"), (Request.IsOpen, Request.IsSender, Request.MessageKey));
        // From here on the sender knows id 7, room "fm-7" and the expiry, and the second before
        // the first poll starts to count.
        await _game.Until(() => Request.MessageKey == "WAITING_OPPONENT", "the send confirmation");
    }

    [Fact]
    public async Task The_sender_polls_once_a_second_while_open_and_the_request_closes_when_it_expires()
    {
        await SendRequest(expiresIn: 5.2);
        Assert.False(Request.ShowAccept);

        // Added up, the checks fall 0.9, 1.4, 4.0 and 5.5 seconds after the confirmation. The
        // first poll is due at 1; each later one waits a second from the answer before it, so
        // there are three by 4.0. The expiry at 5.2 lies before the last check.
        await _game.Advance(0.9);
        Assert.Equal(0, Polls);
        await _game.Advance(0.5);
        Assert.Equal(1, Polls);                                            // a second after the confirmation
        await _game.Advance(2.6);
        Assert.Equal(3, Polls);                                            // and a second after each answer
        Assert.True(Request.IsOpen);

        await _game.Advance(1.5);
        Assert.False(Request.IsOpen);
        var polls = Polls;
        await _game.Advance(3);
        Assert.Equal(polls, Polls);                                        // closed: no more polls
    }

    [Fact]
    public async Task A_turned_down_request_closes_the_senders_popup()
    {
        // With 60 seconds to live, the request cannot expire within the test, so its closing must
        // come from the status.
        await SendRequest(expiresIn: 60);
        var accepted = _game.Record(GameEvent.FriendlyGameAccepted);
        _status = FriendlyGameRequestController.StatusTurnedDown;

        // Long enough for the first poll, due after one second, and its answer.
        await _game.Advance(1.2);

        Assert.False(Request.IsOpen);
        Assert.Empty(accepted);
    }

    [Fact]
    public async Task An_acceptance_that_arrives_after_the_popup_closed_still_moves_the_player_to_the_waiting_room()
    {
        await SendRequest(expiresIn: 1.5);
        var accepted = _game.Record(GameEvent.FriendlyGameAccepted);
        var gate = new TaskCompletionSource();
        var handler = _game.Transport.Handler!;
        _game.Transport.Handler = async request =>
        {
            if (request.Url.Segments[^1] == "getFriendlyMatchRequest")
            {
                await gate.Task;
            }

            return await handler(request);
        };

        _game.Clock.FrameDelta = 0.1f;
        // Eleven frames of 0.1 make 1.1 seconds, just past the first poll; the six that follow
        // make 1.7, past the expiry at 1.5.
        _game.Host.RunFrames(11);                                          // the poll goes out and waits for its answer
        await _game.Until(() => Polls == 1, "the poll");
        _game.Host.RunFrames(6);                                           // meanwhile the request expires
        Assert.False(Request.IsOpen);

        // Must be set before the gate opens: the held handler reads the status when it continues,
        // not when the poll came in.
        _status = FriendlyGameRequestController.StatusAccepted;
        gate.SetResult();
        await _game.Until(() => accepted.Count == 1, "the late answer");

        // The sender's event carries 1 and the invited friend's carries 2, as the last test of the
        // class shows; both name the same room.
        Assert.Equal((1, "fm-7"), (accepted[0].IntValue, accepted[0].StringValue));
    }

    [Fact]
    public async Task A_cancel_before_the_send_is_confirmed_turns_the_request_down_once_it_has_an_id()
    {
        // The expiry is far ahead, so the request closes by the cancel and not by running out.
        _answers["sendFriendlyMatchRequest"] = $$"""{"id":7,"roomname":"fm-7","expires_at":"2099-01-01T00:00:00.000Z"}""";
        await LogIn();
        _game.Session.DisableServerRequests(EventManager.EmptyParam);

        Request.RequestMatch(5);
        Request.ActionCancel();
        Assert.False(Request.IsOpen);
        await _game.UntilIdle();
        // More than one poll interval, so a cancelled request that still polled would be seen
        // below.
        await _game.Advance(2);

        var turnDown = Assert.Single(_game.Transport.Calls, call => call.Url.Segments[^1] == "setFriendlyMatchRequest");
        var body = JsonDocument.Parse(FakeTransport.Body(turnDown)).RootElement;
        // The turn-down names id 7, which was not known when the player cancelled, so it can be
        // sent only after the confirmation.
        Assert.Equal((7, false), (body.GetProperty("requestid").GetInt32(), body.GetProperty("accepted").GetBoolean()));
        Assert.Equal(0, Polls);
    }

    [Theory]
    [InlineData("ES", true)]
    [InlineData("FR", false)]                                              // a language without a flag
    [InlineData("es", false)]                                              // not a board-language name
    [InlineData(null, false)]
    public void The_request_shows_the_flag_of_its_board_language_or_else_its_code(string? language, bool hasFlag)
    {
        var spain = new LFlag(BoardLanguage.ES, new Engine.Services.TextureHandle(4, 32, 32));
        // The flag list is static and shared with other tests, which is why the entry is taken out
        // again in the finally block.
        GameConfig.FlagLanguages.Add(spain);
        try
        {
            var flag = BoardLanguageFlag.For(language);

            // An "ES" request gets the flag and its code, "FR" gets no flag and the code "FR", and
            // null gets no flag and an empty code.
            Assert.Equal((hasFlag ? spain : null, language ?? string.Empty), (flag.Flag, flag.Code));
        }
        finally
        {
            GameConfig.FlagLanguages.Remove(spain);
        }
    }

    [Theory]
    [InlineData(1.5, true)]
    [InlineData(-10, false)]
    public async Task The_invited_friend_sees_the_request_from_the_status_poll_and_accepts_into_the_named_room(double expiresIn, bool openAfterAFrame)
    {
        await LogIn();
        // Three dollar signs are needed because the JSON ends in two closing braces, which with
        // two signs would be read as the end of an interpolation.
        _answers["getPlayerStatus"] = $$$"""{"friendlyMatch":{"id":7,"roomname":"fm-7","username":"Alba","expires_at":"{{{ExpiresIn(expiresIn)}}}","language":"XX"}}""";
        var accepted = _game.Record(GameEvent.FriendlyGameAccepted);

        _game.Session.PlayerData.GetPlayerStatusOnServer();
        await _game.Until(() => Request.FriendName == "Alba", "the invitation");
        _game.Host.RunFrame();

        Assert.Equal(openAfterAFrame, Request.IsOpen);                     // an invitation already expired closes at once
        // Holds for the expired invitation too: closing does not clear the message or the
        // language. "XX" has no flag, so its code is kept.
        Assert.Equal(("FRIEND_WANTSTOPLAY", null, "XX"), (Request.MessageKey, Request.Flag.Flag, Request.Flag.Code));
        if (!openAfterAFrame)
        {
            return;
        }

        Assert.True(Request.ShowAccept);
        Request.ActionReceiverAcceptMatch();
        Assert.False(Request.IsOpen);                                      // closed at once, before the server confirmed
        await _game.Until(() => accepted.Count == 1, "the confirmation");
        Assert.Equal((2, "fm-7"), (accepted[0].IntValue, accepted[0].StringValue));
    }
}
