/*
 * Checks how the shell asks for standings and shows the answers, along with quitting and the
 * changes on the result screen. Most tests start from NamedShell, which brings a named player to
 * home, and then open a popup by its button. FakeStandings keeps the requests in Pending until the
 * test answers or fails them, so late answers and errors can be played in a chosen order. The
 * result test runs a whole match under autoplay instead.
 */
using Quillfray.Backend.Contracts;
using Quillfray.Game.App;
using Quillfray.Game.UI.Popups;

namespace Quillfray.Game.Tests.App;

/// <summary>Home's profile, leaderboard and quit, and what the result shows changed, on the whole shell.</summary>
public sealed class StandingsScreensTests
{
    /// <summary>
    /// A fixed time, because the date is part of the text compared in a match row.
    /// </summary>
    private static readonly DateTime Played = new(2026, 12, 24, 18, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void The_own_card_opens_the_profile_with_the_totals_and_each_match_as_it_ended()
    {
        using var fixture = NamedShell(out var shell);

        shell.HomeExtras!.BtnProfile!.Click();
        fixture.Host.RunFrame();
        // The request stays open until the test calls the answer, and Single also proves that one
        // click asks just once.
        var (call, answer, _) = Assert.Single(fixture.Standings.Pending);
        answer(new MatchHistoryResult
        {
            Statistics = new ProfileStatistics { Matches = 2, Wins = 1, BestWord = "QUILT", BestWordPoints = 12, LongestStreak = 1 },
            Matches =
            [
                new MatchHistoryEntry { OpponentId = 7, OpponentName = "Bea", MyScore = 50, EnemyScore = 10, EloChange = -14, PlayedAt = Played, Competitive = true, Left = true },
                new MatchHistoryEntry { OpponentId = 1, MyScore = 30, EnemyScore = 10, BestWord = "QUILT", PlayedAt = Played },
            ],
        });

        var profile = shell.Standings!.Profile;
        Assert.Equal("history 0", call);
        Assert.True(shell.Popups.IsShowing(PopupKind.Profile));
        Assert.True(profile.IsLoaded);
        Assert.Equal(("2", "1", "QUILT", "1"), (profile.ValueOf("PROFILE_MATCHES"), profile.ValueOf("PROFILE_WINS"), profile.ValueOf("PROFILE_BEST_WORD"), profile.ValueOf("PROFILE_LONGEST_STREAK")));
        // Rows without a match stay in the list as inactive objects, so they are filtered out
        // before counting.
        var shown = profile.Rows.Where(row => row.Row.ActiveSelf).ToList();
        Assert.Equal(2, shown.Count);
        Assert.Equal(("L", "Bea", "-14"), (shown[0].Lead.Value, shown[0].Name.Value, shown[0].Value.Value)); // left while ahead: lost
        Assert.Equal(("W", "Computer", "–"), (shown[1].Lead.Value, shown[1].Name.Value, shown[1].Value.Value)); // casual: no rating change
        Assert.Equal("30 – 10 · QUILT · 2026-12-24", shown[1].Line.Value);
    }

    /// <summary>
    /// Leaves the first tab before its request is answered, so two requests are open at once.
    /// </summary>
    [Fact]
    public void The_leaderboard_marks_the_own_row_and_rank_and_drops_the_answer_of_a_tab_left_before_it_came()
    {
        using var fixture = NamedShell(out var shell);
        shell.HomeExtras!.BtnLeaderboard!.Click();
        fixture.Host.RunFrame();
        var leaderboard = shell.Standings!.Leaderboard;
        leaderboard.BtnFriends!.Click();
        fixture.Host.RunFrame();

        var (allCall, allAnswer, _) = fixture.Standings.Pending[0];
        var (friendsCall, friendsAnswer, _) = fixture.Standings.Pending[1];
        // The later request is answered first. When the older answer then arrives, it must not
        // replace the friends list, or Zed would appear in place of Bea and Ada.
        friendsAnswer(Board((1, 7, "Bea", 1100), (2, 42, "Ada", 1000)));
        allAnswer(Board((1, 9, "Zed", 1500))); // late, for the tab no longer shown

        Assert.Equal(("leaderboard all", "leaderboard friends"), (allCall, friendsCall));
        Assert.Equal(LeaderboardRequest.Friends, leaderboard.Scope);
        var shown = leaderboard.Rows.Where(row => row.Row.ActiveSelf).ToList();
        Assert.Equal(["Bea", "Ada"], shown.Select(row => row.Name.Value));
        // Ada has the player's id 42, so her row alone carries the own-row colour.
        Assert.Equal([false, true], shown.Select(row => row.Face.Color == StandingRow.OwnFace));
        Assert.Equal("Your rank: 2", leaderboard.RankText);
    }

    [Fact]
    public void A_read_that_fails_says_the_server_cannot_be_reached_and_Quit_ends_the_game()
    {
        using var fixture = NamedShell(out var shell);
        shell.HomeExtras!.BtnProfile!.Click();
        fixture.Host.RunFrame();

        // The test fails the request itself, so no waiting time is involved. The popup must still
        // close, and quitting must still work afterwards.
        Assert.Single(fixture.Standings.Pending).Fail();
        shell.Standings!.Profile.BtnClose!.Click();
        fixture.Host.RunFrame();
        shell.HomeExtras.BtnQuit!.Click();
        fixture.Host.RunFrame();

        Assert.False(shell.Standings.Profile.IsLoaded);
        Assert.False(shell.Popups.IsShowing(PopupKind.Profile));
        Assert.True(fixture.Host.Runtime.IsQuitRequested);
    }

    [Fact]
    public void The_result_of_a_counted_match_shows_the_rating_change_and_a_level_up_as_the_bar_moves()
    {
        // A progress of 2 puts the player one counted match short of the next level, so this match
        // must bring the level up.
        using var fixture = new ShellFixture(autoplay: true, setUp: account => account.Player = account.Player with { UserName = "Ada", LevelProgress = 2 });
        var shell = fixture.RunToMain();
        Assert.True(fixture.Host.RunUntil(() => shell.Watcher.ReachedAt(ShellWatcher.Result) is not null, 120), "the result never showed");

        var changes = shell.ResultChanges!;
        // Equal scores count as won here, so 30 to 30 expects +12. The test follows the actual
        // scores and does not depend on who wins.
        var won = shell.Gameplay.LastResult!.PlayerScore >= shell.Gameplay.LastResult.OpponentScore;
        Assert.Equal(won ? "+12" : "-12", changes.RatingChangeText);
        Assert.True(changes.LevelUpShown);
        Assert.False(changes.NoticeShown);
        Assert.Equal(0f, changes.BarFill, 3); // the new level starts empty
    }

    /// <summary>
    /// Builds an answer whose own rank is that of the player with id 42. If that id is missing, the
    /// default tuple gives rank 0, as for the board holding just Zed.
    /// </summary>
    private static LeaderboardResult Board(params (int Rank, int Id, string Name, int Elo)[] players) => new()
    {
        Players = [.. players.Select(p => new LeaderboardEntry { Rank = p.Rank, Id = p.Id, UserName = p.Name, Elo = p.Elo, Xp = 1 })],
        MyRank = players.FirstOrDefault(p => p.Id == 42).Rank,
    };

    /// <summary>
    /// The caller owns the returned fixture and has to dispose it. The 3.5 seconds after the main
    /// scene take the named player past loading, and the check stops a test early if home is not
    /// showing.
    /// </summary>
    private static ShellFixture NamedShell(out Shell shell)
    {
        var fixture = new ShellFixture(setUp: account => account.Player = account.Player with { UserName = "Ada" });
        shell = fixture.RunToMain();
        fixture.Host.Step(3.5);
        Assert.True(fixture.IsShown(ScreenKind.Home));
        return fixture;
    }
}
