/*
 * Runs the game's client without a window against a real server, once through a normal first
 * session and once through an outage with a restart of both sides. Answers arrive while the client
 * runs, so the tests subscribe first, act, and then wait with Until for the event or state that
 * shows the answer was applied. MemoryPreferences plays the saved profile: handing the same one to
 * a second client is what carries unsent calls over a restart.
 */
using Quillfray.Game.Online;
using Quillfray.Engine.Services;
using Quillfray.Game.Backend;
using Quillfray.Game.Core;
using Quillfray.Game.Match;

namespace Quillfray.EndToEnd.Tests;

public sealed class BackendClientTests
{
    [Fact]
    public async Task A_new_player_logs_in_takes_a_name_fetches_a_bot_board_and_the_result_moves_the_level_bar()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var client = new HeadlessClient(server, new MemoryPreferences(), "e2e-device-1");
        var boards = new List<(int Id, string? Letters)>();
        // The handlers are attached before the first wait, so no board, result or poll can arrive
        // unseen.
        client.Session.MatchController.BoardLoaded += board => boards.Add((board.BoardId, board.Letters));
        var saved = client.Record(GameEvent.UserDataValueSaved);
        var results = 0;
        client.Session.MatchController.ResultAnswered += () => results++;
        var lives = new List<int>();
        client.Session.PlayerData.LivesLoaded += report => lives.Add(report.Count);

        await client.Until(() => client.Session.IsLoggedIn, "the login");
        var player = client.Session.PlayerData;
        Assert.Equal((string.Empty, 5), (player.UserName, player.Lives));

        player.SaveUserValue(Constants.UserName, "Quillan", true);
        await client.Until(() => saved.Count == 1, "the new name");
        Assert.Equal("Quillan", player.UserName);

        client.Session.MatchController.GetBoard(1, player.BoardLanguage, 16);
        await client.Until(() => boards.Count == 1, "the board");
        Assert.StartsWith("[[", boards[0].Letters, StringComparison.Ordinal);

        EventManager.TriggerEvent(GameEvent.GameStart);
        player.SpendLife();
        // The life is gone locally at once, 5 to 4, before any answer from the server.
        Assert.Equal(4, player.Lives);
        client.Session.MatchController.SendMatchResult(new FinishedMatch(120, 80, "", 0));
        EventManager.TriggerEvent(GameEvent.GameEnd);
        await client.Until(() => results == 1, "the result");
        Assert.Equal(1f / 3, player.LevelProgress, 3);

        await client.Until(() => lives.Count > 0, "a status poll");
        // Several polls may have landed by now, so the latest report is the one compared.
        Assert.Equal(4, lives[^1]);
        Assert.Equal(4, player.Lives);
        // The countdown runs while the test waits, so anything up to 100 seconds below 1800 is
        // accepted.
        Assert.InRange(player.SecondsToNextLive(client.Session.ServerClock.GetServerTime()), 1700, 1800);
    }

    [Fact]
    public async Task A_result_finished_while_the_server_is_away_is_recorded_once_after_both_restart()
    {
        await using var server = await LoopbackServer.StartAsync();
        var profile = new MemoryPreferences();
        var first = new HeadlessClient(server, profile, "e2e-device-2");
        var errors = first.Record(GameEvent.ErrorRaised);
        var boards = new List<LoadedBoard>();
        first.Session.MatchController.BoardLoaded += boards.Add;
        await first.Until(() => first.Session.IsLoggedIn, "the login");
        first.Session.MatchController.GetBoard(1, "EN_US", 16);
        await first.Until(() => boards.Count == 1, "the board");

        // The board is already loaded, so the stop hits just the two steps that follow: spending
        // the life and sending the result.
        await server.StopAsync();
        first.Session.PlayerData.SpendLife();
        first.Session.MatchController.SendMatchResult(new FinishedMatch(120, 80, "", 0));
        await first.Until(() => errors.Contains(Constants.ErrorCodeSendMatchResult), "the failed sending");
        // Read through a new store over the same preferences, which shows that the two calls are
        // in the profile and not just in the first client's memory.
        Assert.Equal(2, new PendingCallStore(profile).Load().Count);
        first.Dispose();

        using var second = new HeadlessClient(server, profile, "e2e-device-2");
        var results = 0;
        second.Session.MatchController.ResultAnswered += () => results++;
        // The second client runs for a while with the server still down: it must start without a
        // login and keep what it found.
        second.Host.Step(3);
        Assert.False(second.Session.IsLoggedIn);
        await server.StartAgainAsync();
        // Both conditions matter: the result has been answered, and no call is left in the profile
        // to be sent again.
        await second.Until(() => results == 1 && new PendingCallStore(profile).Load().Count == 0, "the kept calls", seconds: 60);

        // Keeps running after the success, so that a repeated sending would show as a second
        // answer.
        second.Host.Step(5);
        Assert.Equal(1, results);
        Assert.Equal(1, await server.CountAsync("SELECT COUNT(*) FROM board_seats WHERE answered_at IS NOT NULL"));
        Assert.Equal(1f / 3, second.Session.PlayerData.LevelProgress, 3);
        // 5 lives less the one spent offline: 3 would mean that the kept call was applied twice, 5
        // that it was lost.
        Assert.Equal(4L, await server.CountAsync("SELECT lives FROM users WHERE id = 2"));
    }
}
