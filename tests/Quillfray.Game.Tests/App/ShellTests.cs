/*
 * Drives the complete shell on a headless host, with a manual clock and a fake account in place of
 * a server. A test builds a ShellFixture, whose constructor loads the splash scene, then usually
 * calls RunToMain, which advances the clock until the main scene hands over its Shell. From there
 * it calls screen actions or clicks buttons, steps frames or simulated seconds, and reads the
 * screens, the account's records and the watcher's summary. Account settings that matter at login
 * go through setUp, because that runs before the shell is registered.
 */
using Quillfray.Words;
using Quillfray.Engine.Interaction;
using Quillfray.Engine.Services;
using Quillfray.Engine.UI;
using Quillfray.Game.Match;
using Quillfray.Game.App;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;
using Quillfray.Game.Online;
using Quillfray.Game.UI;
using Quillfray.Game.UI.Popups;

namespace Quillfray.Game.Tests.App;

/// <summary>
/// The fixture's constructor resets process-wide state: it shuts down EventManager, resets
/// GameConfig and Language and reseeds the bot's random numbers. Two fixtures must therefore not be
/// alive together, and event listeners have to be added after the fixture is built.
/// </summary>
public sealed class ShellTests
{
    /// <summary>
    /// Compares laid-out world rectangles, so a title that is too wide or a moved button fails here
    /// without any popup being opened.
    /// </summary>
    [Fact]
    public void No_popup_title_runs_under_its_close_button()
    {
        using var fixture = new ShellFixture();
        fixture.RunToMain();
        var buttons = new List<Button>();
        // The popups are closed at this point, so the search has to include inactive objects.
        fixture.Host.Runtime.Find("/PopUps")!.GetComponentsInChildren(buttons, includeInactive: true);
        var closes = buttons.Where(button => button.GameObject.Name == "Close").ToList();
        // With no match the loop below would pass without checking anything, for example after the
        // buttons were renamed.
        Assert.NotEmpty(closes);
        foreach (var close in closes)
        {
            // The path starts at the close button's parent, so a popup with a Close button also
            // needs a Ribbon/Title beside it; without one the test stops here.
            var title = close.GameObject.Parent!.Find("Ribbon/Title")!.RectTransform.WorldRect;
            var cross = close.GameObject.RectTransform.WorldRect;
            // Touching edges are accepted: a title ending at 300 passes with a button starting at
            // 300 and fails with one starting at 299.
            Assert.True(title.XMax <= cross.XMin, $"{close.GameObject.Parent.Parent?.Name}: the title reaches {title.XMax}, the close button starts at {cross.XMin}");
        }
    }

    /// <summary>
    /// Autoplay carries a nameless account through the connect screen into a match, so the home and
    /// gameplay pictures can be compared in one run.
    /// </summary>
    [Fact]
    public void The_player_has_one_picture_on_home_in_the_match_and_on_the_result()
    {
        using var fixture = new ShellFixture(autoplay: true);
        var shell = fixture.RunToMain();
        Assert.True(fixture.Host.RunUntil(() => shell.Match.Flow.IsPlaying, 120), "the match never started");

        var home = Assert.IsType<AvatarFace>(shell.Home.ImgUserAvatar!.Picture); // no social-network photo: the drawn face
        Assert.Equal(home, shell.Gameplay.ImgPlayer1Avatar!.Picture);
        Assert.Equal(home, shell.Gameplay.ImgEGPlayer1Avatar!.Picture);
        // The expected face is computed last, from the account as it stands now, because the name
        // is saved on the way to the match.
        Assert.Equal(AvatarFace.For(fixture.Account.Player.UserName, fixture.Account.Player.UserId), home);
    }

    /// <summary>
    /// Steps the clock by hand instead of calling RunToMain, which would wait up to five seconds
    /// and hide when the scene was really built.
    /// </summary>
    [Fact]
    public void The_splash_loads_the_main_scene_after_two_seconds()
    {
        using var fixture = new ShellFixture();

        fixture.Host.Step(1.9);
        Assert.Null(fixture.Shell);

        // 1.9 plus 0.2 makes 2.1 seconds, so the two steps enclose the two-second mark without
        // resting on the exact frame.
        fixture.Host.Step(0.2);
        Assert.NotNull(fixture.Shell);
    }

    /// <summary>
    /// HoldLogin is set through setUp so that the login is already held when the shell first asks
    /// for it.
    /// </summary>
    [Fact]
    public void The_loading_screen_stays_until_the_player_data_arrives_and_gives_way_at_once()
    {
        using var fixture = new ShellFixture(setUp: account => account.HoldLogin = true);
        fixture.RunToMain();

        // A wait of 5.5 seconds shows that no timeout lets the player past the loading screen
        // while the data is missing.
        fixture.Host.Step(5.5);
        Assert.True(fixture.IsShown(ScreenKind.Loading));
        Assert.False(fixture.IsShown(ScreenKind.Connect));

        fixture.Account.ReleaseLogin();
        // One frame is the whole allowance: once the data is there, the loading screen may not add
        // a delay of its own. The account has no name, so Connect follows and not Home.
        fixture.Host.RunFrame();
        Assert.True(fixture.IsShown(ScreenKind.Connect));
    }

    /// <summary>
    /// The name in the account is what sends the player to Home instead of Connect.
    /// </summary>
    [Fact]
    public void A_returning_player_whose_data_is_there_at_once_is_home_in_the_first_frames_after_the_splash()
    {
        using var fixture = new ShellFixture(setUp: account => account.Player = account.Player with { UserName = "Ada" });
        fixture.RunToMain();

        // A tenth of a second leaves room for a few frames but not for a minimum display time on
        // the loading screen.
        Assert.True(fixture.Host.RunUntil(() => fixture.IsShown(ScreenKind.Home), 0.1));
    }

    [Fact]
    public void A_player_without_a_name_lands_on_the_connect_screen_and_the_game_is_not_initialised()
    {
        using var fixture = new ShellFixture();
        var initialised = 0;
        fixture.RunToMain();
        // Listening starts once the main scene exists, so the count covers what happens while the
        // loading screen gives way to Connect.
        EventManager.StartListening(GameEvent.InitGame, _ => initialised++);

        fixture.Host.Step(3);

        Assert.True(fixture.IsShown(ScreenKind.Connect));
        Assert.Equal(0, initialised);
    }

    /// <summary>
    /// Covers the keyboard route in three stages: a refused name, a corrected one, and a random
    /// name confirmed while the field has no focus.
    /// </summary>
    [Fact]
    public void On_the_connect_screen_enter_saves_the_name_even_after_the_die_and_a_refusal_goes_once_the_name_is_good()
    {
        using var fixture = new ShellFixture();
        var shell = fixture.RunToMain();
        Assert.True(fixture.Host.RunUntil(() => fixture.IsShown(ScreenKind.Connect), 10));
        var connect = shell.Connect;
        connect.ShowInputName();
        var input = fixture.Host.Runtime.Input;

        // Nothing focuses the field here, so the test also relies on ShowInputName doing that. Two
        // letters are too few, and Enter brings up the refusal.
        input.TypeText("Ab");
        input.PressKey(new KeyStroke(KeyStrokeKind.Enter));
        fixture.Host.RunFrame();
        Assert.True(connect.TxtRefused!.GameObject.ActiveSelf);

        // The new letters are meant to continue Ab to Abcd. The refusal has to go while typing, as
        // Enter is not pressed again before the check.
        connect.TxtNickName!.Focus();
        input.TypeText("cd");
        fixture.Host.RunFrame();
        Assert.False(connect.TxtRefused.GameObject.ActiveSelf);

        connect.RandomName();
        connect.TxtNickName.Unfocus(); // as the die's click does
        // The field has lost the focus, so Enter must be handled by the screen and not just by the
        // text field.
        input.PressKey(new KeyStroke(KeyStrokeKind.Enter));
        fixture.Host.RunFrame();
        // The save may still be running or already be answered after one frame, and both count as
        // Enter having worked.
        Assert.True(connect.IsSaving || fixture.Account.Player.UserName.Length > 0, "Enter did not save the name");
    }

    [Fact]
    public void A_named_player_sees_home_with_the_profile_and_an_outdated_version_stops_on_the_loading_screen()
    {
        // The block ends the first fixture before the second is built, since both reset the same
        // static state. Its values differ from one another, so a label showing the wrong field
        // would be noticed.
        using (var named = new ShellFixture(setUp: account => account.Player = account.Player with { UserName = "Ada", Level = 4, Lives = 3, NextLifeTime = 0 }))
        {
            var shell = named.RunToMain();
            named.Host.Step(3.5);

            Assert.True(named.IsShown(ScreenKind.Home));
            Assert.Equal("Ada", shell.Home.TxtUserName!.Value);
            Assert.Equal("4", shell.Home.TxtXPCoin!.Value);
            Assert.Equal("3/5", shell.Home.TxtNumberOfLives!.Value);
        }

        // The version flag is set before the shell is registered, so the first login answer
        // already reports the outdated version.
        using var old = new ShellFixture(setUp: account =>
        {
            account.IsDifferentVersion = true;
            account.NewVersionAddress = "https://quillfray.example/download";
        });
        var oldShell = old.RunToMain();
        old.Host.Step(4);

        // Loading must still be shown under the popup: an outdated game may not reach Connect or
        // Home.
        Assert.True(old.IsShown(ScreenKind.Loading));
        Assert.True(oldShell.Popups.IsShowing(PopupKind.OldVersion));
        // Only the end of the message is compared, so the translated text before it can change
        // while the address keeps its own last line.
        Assert.EndsWith("\nhttps://quillfray.example/download", oldShell.Popups.GetPopUp(PopupKind.OldVersion)!.Popup!.TxtMessage!.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void Home_friendly_game_opens_the_friends_popup_on_its_choice()
    {
        using var fixture = new ShellFixture(setUp: account => account.Player = account.Player with { UserName = "Ada" });
        var shell = fixture.RunToMain();
        fixture.Host.Step(3.5);

        shell.Home.ButtonFriendly!.Click();
        fixture.Host.RunFrame();

        Assert.True(shell.Popups.IsShowing(PopupKind.FriendlyGame));
        // The section value and the two section objects are checked together, because the state
        // could be right while the wrong panel is visible.
        Assert.Equal(FriendsUI.FriendsSection.SelectOption, shell.Social!.Friends.Section);
        Assert.True(shell.Social.Friends.GOSelectSection!.ActiveSelf);
        Assert.False(shell.Social.Friends.GOGamePlayerSection!.ActiveSelf);
    }

    /// <summary>
    /// The shared preferences play the part of the player's disk. The first run writes them, the
    /// second gets a new account and must still know that a match was played.
    /// </summary>
    [Fact]
    public void Autoplay_goes_from_a_fresh_profile_through_a_competitive_match_to_home_and_a_second_run_starts_at_home()
    {
        var preferences = new MemoryPreferences();
        using (var first = new ShellFixture(autoplay: true, preferences: preferences))
        {
            var shell = first.RunToMain();
            // The summary appears when autoplay is back on home, so waiting for it covers the
            // whole road from connecting to the result.
            Assert.True(first.Host.RunUntil(() => shell.Watcher.Summary is not null, 120), "the road never came home");

            var summary = shell.Watcher.Summary!;
            // A moment that was skipped has no time, so this proves the road passed through the
            // watcher's full list and did not take a short cut.
            Assert.All(ShellWatcher.Moments, moment => Assert.NotNull(shell.Watcher.ReachedAt(moment)));
            Assert.True(summary.Competitive);
            Assert.Equal(summary.LivesBefore - 1, summary.LivesAfter);
            // The test leaves open who wins: the rating has to move in either direction.
            Assert.NotEqual(summary.EloBefore, summary.EloAfter);
            Assert.True(summary.ResultSent);
            // Exactly one board is requested, against the bot's user id, so a repeated or second
            // request fails as well.
            Assert.Equal([(BotMatchRoad.BotUserId, BoardLanguage.EN_US, 16)], first.Account.BoardRequests);
            Assert.Equal(shell.AutoPlayer!.GuestName, Assert.Single(first.Account.SavedNames));
            Assert.Single(first.Account.Results);
            Assert.False(shell.Main.IsFirstPlay);
            Assert.Equal(1, shell.Main.NumberOfMatches);
            // One counted match fills a third of the level bar. It agrees with the standings test
            // in which an account with a progress of 2 levels up after one more match.
            Assert.Equal(1f / 3f, shell.Home.BarFill, 3);
        }

        // The account is fresh but named, so the first-play flag and the match count checked below
        // can come only from the preferences kept from the first run.
        using var second = new ShellFixture(autoplay: false, preferences: preferences, setUp: account => account.Player = account.Player with { UserName = "Ada" });
        second.RunToMain();
        Assert.True(second.Host.RunUntil(() => second.IsShown(ScreenKind.Home), 10));
        // A named player must skip the connect screen, so the watcher has no time for that moment.
        Assert.Null(second.Shell!.Watcher.ReachedAt(ShellWatcher.Connect));
        Assert.False(second.Shell.Main.IsFirstPlay);
        Assert.Equal(1, second.Shell.Main.NumberOfMatches);
    }

    /// <summary>The no-internet popup had no button and covered the result: the player could neither go home nor quit.</summary>
    [Fact]
    public void Offline_at_the_end_of_a_match_the_player_closes_the_popup_goes_home_and_the_summary_says_the_result_is_not_sent()
    {
        // With AnswerResults off the account records a result sent to it but gives no answer,
        // which leaves the result pending.
        using var fixture = new ShellFixture(autoplay: true, setUp: account => account.AnswerResults = false);
        var shell = fixture.RunToMain();
        Assert.True(fixture.Host.RunUntil(() => shell.Match.Flow.IsPlaying, 120), "the match never started");

        // The loss is raised by hand in mid-match. The popup is checked without running a frame,
        // so the listener has to open it during the event.
        EventManager.TriggerEvent(GameEvent.ConnectionLost);
        Assert.True(shell.Popups.IsShowing(PopupKind.NoInternet));

        Assert.True(fixture.Host.RunUntil(() => shell.Gameplay.PendingResultLine!.Line!.Value.Length > 0, 120), "the result never said it waits");
        Assert.Equal(Language.GetText("RESULT_WAITING"), shell.Gameplay.PendingResultLine!.Line!.Value);
        // Autoplay gets home only if the popup can be closed, so reaching a summary proves that
        // the result is no longer blocked.
        Assert.True(fixture.Host.RunUntil(() => shell.Watcher.Summary is not null, 120), "the player stayed on the result");
        Assert.False(shell.Watcher.Summary!.ResultSent);
        // The result was handed over once although the summary calls it not sent: the summary goes
        // by the answer, and waiting must not cause a second hand-over.
        Assert.Single(fixture.Account.Results);
        Assert.True(fixture.IsShown(ScreenKind.Home));
        Assert.Equal(Language.GetText("RESULT_WAITING"), shell.Home.PendingResultLine!.Line!.Value);
        // The life is spent even while the result is unanswered: 5 before the match, 4 after it.
        Assert.Equal("4/5", shell.Home.TxtNumberOfLives!.Value);

        // The server answers while home shows: the line goes and the level bar moves without another visit.
        fixture.Account.AnswerLastResult();
        // The wait adds up the line's interval for looking at the account, the time the level bar
        // takes to move, and a tenth of a second as margin.
        fixture.Host.Step(PendingResultLine.LookSeconds + HomeUI.BarSeconds + 0.1);
        Assert.Equal(string.Empty, shell.Home.PendingResultLine.Line.Value);
        Assert.Equal(1f / 3f, shell.Home.BarFill, 3);
    }

    /// <summary>Home says so while the last result waits for the server or could not be stored, and clears once it is answered.</summary>
    [Theory]
    [InlineData(PendingResult.Waiting, "RESULT_WAITING")]
    [InlineData(PendingResult.NotStored, "RESULT_NOT_STORED")]
    public void Home_shows_a_line_while_the_last_result_is_pending_and_clears_it_once_answered(PendingResult pending, string key)
    {
        using var fixture = new ShellFixture(setUp: account => account.Player = account.Player with { UserName = "Ada" });
        var shell = fixture.RunToMain();
        Assert.True(fixture.Host.RunUntil(() => fixture.IsShown(ScreenKind.Home), 10));
        var line = shell.Home.PendingResultLine!.Line!;
        // One full look with nothing pending comes first, so the empty line is the outcome of a
        // check and not just its starting value.
        fixture.Host.Step(PendingResultLine.LookSeconds + 0.1);
        Assert.Equal(string.Empty, line.Value);

        fixture.Account.PendingResult = pending;
        fixture.Host.Step(PendingResultLine.LookSeconds + 0.1);
        // If the text were missing and the lookup gave back the key, the next comparison would
        // hold on both sides. This one rules that out.
        Assert.NotEqual(key, line.Value);
        Assert.Equal(Language.GetText(key), line.Value);

        fixture.Account.PendingResult = PendingResult.None;
        fixture.Host.Step(PendingResultLine.LookSeconds + 0.1);
        Assert.Equal(string.Empty, line.Value);
    }

    [Fact]
    public void Show_words_opens_the_words_of_a_competitive_match_when_its_result_shows()
    {
        using var fixture = new ShellFixture(autoplay: true, showWords: true);
        var shell = fixture.RunToMain();
        var opened = false;
        // The view's state is captured inside the event, because by the time the summary exists
        // the player has left the result. If the event is never raised, the flag stays false and
        // the test fails.
        shell.Gameplay.ResultShown += ui => opened = ui.BreakdownView!.GameObject.ActiveSelf;
        Assert.True(fixture.Host.RunUntil(() => shell.Watcher.Summary is not null, 120), "the match never came home");

        Assert.True(shell.Watcher.Summary!.Competitive);
        Assert.True(opened);
        // In a competitive match this label begins with the opponent's level; the practice test
        // below expects the word Practice in the same place.
        Assert.StartsWith("Level ", shell.Gameplay.TxtPlayer2Coins!.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void A_display_setting_changed_on_home_takes_effect_at_once_with_the_settings_still_open()
    {
        using var fixture = new ShellFixture(setUp: account => account.Player = account.Player with { UserName = "Ada" });
        var shell = fixture.RunToMain();
        Assert.True(fixture.Host.RunUntil(() => fixture.IsShown(ScreenKind.Home), 10));
        // The size is read before the change, because the rebuild replaces the screens and the
        // comparison needs the old value.
        var titleSize = shell.Home.ButtonNewGame!.GameObject.GetComponentInChildren<Text>()!.FontSize;
        shell.Home.ActionSettings();

        shell.Settings.DisplayRows!.ButtonPalette!.Click();
        shell.Settings.DisplayRows.ButtonTextSize!.Click(); // within the same frame: one rebuild takes both

        // A rebuild hands the fixture a new Shell, so a changed reference is the sign that it
        // happened. The old variable keeps pointing at the replaced screens and must not be used
        // for later checks.
        Assert.True(fixture.Host.RunUntil(() => fixture.Shell != shell && fixture.IsShown(ScreenKind.Home), 10), "the screens were not built again");
        var rebuilt = fixture.Shell!;
        Assert.Equal(DisplayPalette.HighContrast, MatchPalette.Current);
        Assert.True(rebuilt.Popups.IsShowing(PopupKind.Settings));
        // The larger text setting multiplies the size by 1.25, so a button text of 40 becomes 50.
        Assert.Equal(titleSize * 1.25f, rebuilt.Home.ButtonNewGame!.GameObject.GetComponentInChildren<Text>()!.FontSize, 3);
    }

    [Fact]
    public void Skip_leaves_the_tutorial_from_its_first_page_for_the_waiting_room_for_good()
    {
        using var fixture = new ShellFixture(setUp: account => account.Player = account.Player with { UserName = "Ada" });
        var shell = fixture.RunToMain();
        Assert.True(fixture.Host.RunUntil(() => fixture.IsShown(ScreenKind.Home), 10));

        // On a first play the start action opens the tutorial instead of the waiting room, which
        // puts its Skip button within reach on page one.
        shell.Home.ActionStart();
        shell.Tutorial.View!.BtnSkip!.Click();
        fixture.Host.RunFrame();

        Assert.False(shell.Tutorial.IsShown);
        Assert.True(fixture.IsShown(ScreenKind.WaitingRoom));
        // Skipping clears the first-play flag just as finishing does, so the next start goes
        // straight to the waiting room.
        Assert.False(shell.Main.IsFirstPlay);
    }

    [Fact]
    public void The_settings_rows_and_the_tutorial_boards_follow_a_change_of_interface_language()
    {
        using var fixture = new ShellFixture(setUp: account => account.Player = account.Player with { UserName = "Ada" });
        var shell = fixture.RunToMain();
        Assert.True(fixture.Host.RunUntil(() => fixture.IsShown(ScreenKind.Home), 10));

        // The language changes after the screens were built in the earlier one, so their texts
        // have to be refreshed and not merely created correctly.
        shell.Languages.ChangeLanguages(SystemLanguage.German, BoardLanguage.DE);
        shell.Home.ActionSettings();
        fixture.Host.RunFrame();
        shell.Home.ActionStart();

        var texts = new List<Text>();
        shell.Settings.DisplayRows!.GameObject.GetComponentsInChildren(texts);
        Assert.Contains("Farben", texts.Select(text => text.Value));
        // Emptied so that texts of the settings rows cannot count towards the tutorial's letters.
        texts.Clear();
        shell.Tutorial.View!.GameObject.GetComponentsInChildren(texts, includeInactive: true);
        // Board tiles are picked out as texts of a single character, which leaves captions and
        // button labels aside. The first nine, in the order they are found, must spell the German
        // board.
        Assert.Equal("TORHAUSEE", string.Concat(texts.Select(text => text.Value).Where(letter => letter.Length == 1).Take(9)));
    }

    [Fact]
    public void The_language_popup_marks_the_board_language_in_use_and_only_it()
    {
        using var fixture = new ShellFixture(setUp: account => account.Player = account.Player with { UserName = "Ada" });
        var shell = fixture.RunToMain();
        Assert.True(fixture.Host.RunUntil(() => fixture.IsShown(ScreenKind.Home), 10));

        shell.Languages.ChangeLanguages(SystemLanguage.German, BoardLanguage.DE);
        shell.Home.ActionLanguage();
        fixture.Host.RunFrame();

        // Pairs and CurrentMarks belong together by index. A pair counts as marked when both its
        // ring and its check are active, so a half-marked pair does not pass as the chosen one.
        var marked = LanguagesUI.Pairs.Where((pair, i) => shell.Languages.CurrentMarks[i] is { Ring.ActiveSelf: true, Check.ActiveSelf: true }).Select(pair => pair.Board);
        Assert.Equal([BoardLanguage.DE], marked);

        // The ring is an amber rim behind its button: an outline on a transparent shape would not be drawn.
        fixture.Host.Step(0.5);
        var commands = fixture.Host.Runtime.DrawList.Commands.ToArray();
        var ring = Array.FindIndex(commands, command => command.Source.GameObject.Name == "DERing");
        var face = Array.FindIndex(commands, command => command.Source.GameObject.Name == "DE");
        // Commands are drawn in list order, so the lower index lies behind. A ring that is missing
        // gives -1, which is below any face index, hence the separate check for zero or more.
        Assert.True(ring >= 0 && ring < face, "the ring is drawn behind its button");
        Assert.Equal(1f, commands[ring].Color.A);
    }

    /// <summary>
    /// The same autoplay road as the competitive run, with the account alone deciding that the
    /// match does not count.
    /// </summary>
    [Fact]
    public void A_bot_road_the_account_calls_casual_plays_its_board_without_a_life_or_a_result()
    {
        using var fixture = new ShellFixture(autoplay: true, setUp: account => account.NextMatchIsCompetitive = false);
        var shell = fixture.RunToMain();
        Assert.True(fixture.Host.RunUntil(() => shell.Watcher.Summary is not null, 120), "the road never came home");

        Assert.False(shell.Watcher.Summary!.Competitive);
        // A casual bot match still gets its board from the account; what it leaves out is the life
        // and the result.
        Assert.Single(fixture.Account.BoardRequests);
        Assert.Equal(5, fixture.Account.Player.Lives);
        Assert.Empty(fixture.Account.Results);
    }

    [Fact]
    public void Practice_from_home_is_labelled_practice_spends_no_life_and_sends_no_result()
    {
        using var fixture = new ShellFixture(setUp: account => account.Player = account.Player with { UserName = "Ada" });
        var shell = fixture.RunToMain();
        Assert.True(fixture.Host.RunUntil(() => fixture.IsShown(ScreenKind.Home), 10));

        shell.Home.ActionPractice();
        Assert.Equal("Practice", shell.Gameplay.TxtPlayer2Coins!.Value);
        // Checked through the hierarchy, so it does not matter whether the rank itself or a parent
        // of it is hidden.
        Assert.False(shell.Gameplay.TxtRankOpponent!.GameObject.ActiveInHierarchy);
        // The fixture sets matches to 20 seconds, so 40 leaves room for whatever precedes and
        // follows play.
        Assert.True(fixture.Host.RunUntil(() => shell.Match.Flow.HasEnded, 40));

        Assert.Equal(5, fixture.Account.Player.Lives);
        Assert.Empty(fixture.Account.Results);
        // Practice asks the account for no board, unlike the casual bot match above, which makes
        // one request.
        Assert.Empty(fixture.Account.BoardRequests);
    }

    [Fact]
    public void The_tutorial_opens_on_the_first_new_game_and_its_fourth_next_opens_the_waiting_room()
    {
        using var fixture = new ShellFixture(setUp: account => account.Player = account.Player with { UserName = "Ada" });
        var shell = fixture.RunToMain();
        Assert.True(fixture.Host.RunUntil(() => fixture.IsShown(ScreenKind.Home), 10));
        var joins = 0;
        EventManager.StartListening(GameEvent.WaitingForJoin, _ => joins++);

        shell.Home.ActionStart();
        Assert.True(shell.Tutorial.IsShown);
        // Three presses lead from page 1 to 2, 3 and 4. The label is read before each press, so
        // pages 1 to 3 must say Next.
        for (var page = 2; page <= 4; page++)
        {
            Assert.Equal("Next", shell.Tutorial.View!.BtnNext!.GameObject.GetComponentInChildren<Text>()!.Value);
            shell.Tutorial.ActionNext();
            Assert.Equal(page, shell.Tutorial.CurrentPage);
        }

        Assert.Equal("Play", shell.Tutorial.View!.BtnNext!.GameObject.GetComponentInChildren<Text>()!.Value);
        // No join may be announced while the tutorial is open, or matchmaking would start behind
        // it.
        Assert.Equal(0, joins);
        shell.Tutorial.ActionNext();
        fixture.Host.RunFrame();
        Assert.False(shell.Tutorial.IsShown);
        Assert.True(fixture.IsShown(ScreenKind.WaitingRoom));
        Assert.Equal(1, joins);

        // Starting again after leaving must bypass the finished tutorial, which raises the join
        // count from 1 to 2.
        shell.Waiting.ActionLeave();
        shell.Home.ActionStart();
        Assert.False(shell.Tutorial.IsShown);
        Assert.Equal(2, joins);
    }

    [Fact]
    public void Lives_count_down_to_the_next_life_once_a_second_and_full_lives_say_so()
    {
        using var fixture = new ShellFixture(setUp: account => account.Player = account.Player with { UserName = "Ada" });
        var shell = fixture.RunToMain();
        Assert.True(fixture.Host.RunUntil(() => fixture.IsShown(ScreenKind.Home), 10));
        var home = shell.Home;

        // The half second keeps the readings away from a change of digit: 90.5 seconds show as
        // 01:30, and after 1.01 seconds the remaining 89.49 show as 01:29.
        fixture.Account.ReportLives(0, fixture.Account.GetServerTime() + 90.5);
        Assert.Equal("0/5", home.TxtNumberOfLives!.Value);
        Assert.Equal("01:30", home.TxtNewLiveTime!.Value);
        fixture.Host.Step(1.01);
        Assert.Equal("01:29", home.TxtNewLiveTime.Value);

        // Without lives the start action must stop at a popup, even on a first play, when the
        // tutorial would otherwise open.
        home.ActionStart();
        Assert.True(shell.Popups.IsShowing(PopupKind.Generic));
        Assert.False(shell.Tutorial.IsShown);

        // The report still carries a future time for the next life. Full lives take precedence, so
        // the text says Full and the stored timestamp becomes 0.
        fixture.Account.ReportLives(5, fixture.Account.GetServerTime() + 90);
        fixture.Host.Step(2);
        Assert.Equal("Full", home.TxtNewLiveTime.Value);
        Assert.Equal(0, shell.HomeController.NextLiveTimestamp);
    }

    [Fact]
    public void Choosing_a_language_pair_switches_every_visible_text_at_once_and_stores_the_board_language()
    {
        using var fixture = new ShellFixture(setUp: account => account.Player = account.Player with { UserName = "Ada" });
        var shell = fixture.RunToMain();
        Assert.True(fixture.Host.RunUntil(() => fixture.IsShown(ScreenKind.Home), 10));
        // The same text object is read before and after the change, so it has to be updated in
        // place; a newly built screen would leave this one in English.
        var newGame = shell.Home.ButtonNewGame!.GameObject.GetComponentInChildren<Engine.UI.Text>()!;
        Assert.Equal("New game", newGame.Value);

        shell.Home.ActionLanguage();
        fixture.Host.RunFrame();
        shell.Languages.ChangeLanguages(SystemLanguage.Spanish, BoardLanguage.ES);
        fixture.Host.RunFrame();

        Assert.Equal("Nueva partida", newGame.Value);
        Assert.StartsWith("Nivel", shell.Home.TxtXP!.Value, StringComparison.Ordinal);
        // The two languages are stored apart: the board language in the account as ES, the
        // interface language in the preferences as es.
        Assert.Equal("ES", fixture.Account.Player.BoardLanguage);
        Assert.Equal(BoardLanguage.ES, shell.Home.CurrentFlag!.Language);
        Assert.False(shell.Popups.IsShowing(PopupKind.Languages));
        Assert.Equal("es", fixture.Host.Preferences.GetString("language-code"));
    }

    [Fact]
    public void A_refused_guest_name_is_not_saved_and_says_why_and_a_good_one_leads_home()
    {
        using var fixture = new ShellFixture();
        var shell = fixture.RunToMain();
        Assert.True(fixture.Host.RunUntil(() => fixture.IsShown(ScreenKind.Connect), 10));
        var connect = shell.Connect;
        Assert.False(connect.GOSocial!.ActiveSelf, "no social network is configured");

        connect.ShowInputName();
        connect.TxtNickName!.Text = "Bob";
        // Both names are tried before the check, so neither the short one nor the longer one may
        // have reached the account.
        connect.SaveName();
        connect.TxtNickName.Text = "Big Twit";
        connect.SaveName();

        Assert.Empty(fixture.Account.SavedNames);
        Assert.True(connect.TxtRefused!.GameObject.ActiveSelf);

        // A guest name loses its outer spaces before it is saved, unlike a name changed in the
        // settings, which is kept as typed.
        connect.TxtNickName.Text = "  Robin  ";
        connect.SaveName();
        Assert.Equal(["Robin"], fixture.Account.SavedNames);
        // Saving waits for the account's answer, so home is given up to five seconds to appear.
        // The loading popup must be gone by then.
        Assert.True(fixture.Host.RunUntil(() => fixture.IsShown(ScreenKind.Home), 5));
        Assert.False(shell.Popups.IsShowing(PopupKind.Loading));
        Assert.Equal("Robin", shell.Home.TxtUserName!.Value);
    }

    [Fact]
    public void Settings_switch_the_sounds_refuse_the_current_name_and_save_a_new_one_as_typed()
    {
        using var fixture = new ShellFixture(setUp: account => account.Player = account.Player with { UserName = "Ada" });
        var shell = fixture.RunToMain();
        Assert.True(fixture.Host.RunUntil(() => fixture.IsShown(ScreenKind.Home), 10));
        shell.Home.ActionSettings();
        fixture.Host.RunFrame();
        var settings = shell.Settings;
        Assert.Equal("Version 2.3.1", settings.TxtAppVersion!.Value);
        Assert.False(settings.BtnFacebook!.GameObject.ActiveSelf);

        // Sound is on at the start, so one call switches it off. Both pictures are checked, since
        // showing the two together would be wrong too.
        settings.OnMusic();
        Assert.False(settings.ImgSoundEnabled!.ActiveSelf);
        Assert.True(settings.ImgSoundDisabled!.ActiveSelf);
        settings.OnFX();
        Assert.True(settings.ImgFXDisabled!.ActiveSelf);

        // With its outer spaces removed this is the current name, so it counts as unchanged and
        // nothing is sent.
        settings.TxtUsernameValue!.Text = " Ada ";
        settings.OnEnterName();
        Assert.Empty(fixture.Account.SavedNames);

        settings.TxtUsernameValue.Text = " Ada Lovelace ";
        settings.OnEnterName();
        // The spaces matter only to the comparison with the current name: the account and home
        // both receive the text exactly as typed.
        Assert.Equal([" Ada Lovelace "], fixture.Account.SavedNames);
        Assert.Equal(" Ada Lovelace ", shell.Home.TxtUserName!.Value);
        Assert.False(shell.Popups.IsShowing(PopupKind.Loading));
    }
}
