/*
 * Plays practice matches on a headless host and checks what the match screen then shows in its
 * labels, colours, panels, buttons and boxes. A test builds a PracticeFixture, usually runs it
 * until play begins, changes the match by tracing a word, giving the opponent points or triggering
 * a GameEvent, and then reads the screen. Events go through the static EventManager and not
 * through the fixture, so the tests share that channel. The host is stepped by hand, which lets a
 * timed effect be checked just after it should have ended. Two private doubles record friend
 * requests and picture addresses, and two rectangle helpers serve the layout tests.
 */
using Quillfray.Engine.Animation;
using Quillfray.Engine.Core;
using Quillfray.Engine.Services;
using Quillfray.Engine.UI;
using Quillfray.Game.Audio;
using Quillfray.Game.Core;
using Quillfray.Game.Online;
using Quillfray.Game.Player;
using Quillfray.Game.Tests.App;
using Quillfray.Game.UI;

namespace Quillfray.Game.Tests.UI;

public sealed class GameplayUITests
{
    /// <summary>
    /// Three digits are a minimum and not a limit: 7 is padded to 007, while 1234 keeps its four
    /// digits.
    /// </summary>
    [Theory]
    [InlineData(0, "000")]
    [InlineData(7, "007")]
    [InlineData(42, "042")]
    [InlineData(999, "999")]
    [InlineData(1234, "1234")]
    public void Scores_show_at_least_three_digits(int score, string shown)
    {
        using var fixture = new PracticeFixture(autoplay: false);
        fixture.RunToPlay();
        var screen = fixture.Practice.Screen;
        // Both labels must already read 000 before a score arrives, so the case of 0 shows only
        // that setting a zero leaves them alone.
        Assert.Equal("000", screen.TxtScore!.Value);
        Assert.Equal("000", screen.TxtScoreOpponent!.Value);

        // The player's score arrives as an event and the opponent's through the fixture; two
        // different routes have to end in the same format.
        EventManager.TriggerEvent(GameEvent.ScoreSet, new EventParam { IntValue = score });
        fixture.OpponentScores(score);

        Assert.Equal(shown, screen.TxtScore.Value);
        Assert.Equal(shown, screen.TxtScoreOpponent.Value);
    }

    /// <summary>
    /// The first number is the opponent's lead over the player's traced word. For a word of 6
    /// points, -1 gives the opponent 5 and the player wins, and 1 gives the opponent 7 and the
    /// player loses.
    /// </summary>
    [Theory]
    [InlineData(-1, "YOU WIN!", "DEFEAT", "WinFX")]
    [InlineData(1, "YOU LOSE", "WINNER", "LooseFX")]
    public void A_decided_match_crowns_the_winner_side(int opponentLead, string playerResult, string opponentResult, string sound)
    {
        // A match of one second lets RunToResult reach the end quickly.
        using var fixture = new PracticeFixture(autoplay: false, matchTime: 1f);
        fixture.RunToPlay();
        // The test does not know which word is traced, so the opponent's score and the expected
        // label are both built from the points returned here.
        var points = fixture.TraceFirstWord();
        fixture.OpponentScores(points + opponentLead);

        // The result is asserted because a match that never ended would otherwise fail further
        // down with a misleading label mismatch.
        Assert.True(fixture.RunToResult(10));

        var screen = fixture.Practice.Screen;
        var playerWins = opponentLead < 0;
        Assert.Equal(playerResult, screen.TxtEndResult!.Value);
        Assert.Equal(opponentResult, screen.TxtEndResultOpponent!.Value);
        // The two sides mirror each other: the winner's card takes the Win colour and the loser's
        // the Defeat colour, and the rays below follow the same rule.
        Assert.Equal(playerWins ? ScreenPalette.Win : ScreenPalette.Defeat, screen.ImgEndResultGradient1!.Color);
        Assert.Equal(playerWins ? ScreenPalette.Defeat : ScreenPalette.Win, screen.ImgEndResultOpponentGradient1!.Color);
        Assert.Equal(playerWins, screen.GOSunRays!.ActiveSelf);
        Assert.Equal(!playerWins, screen.GOSunRaysOpponent!.ActiveSelf);
        // The sound follows the player's side alone and must play exactly once, so a result shown
        // twice would fail here.
        Assert.Equal(1, fixture.Host.Audio.CountPlays(sound));
        Assert.Equal(fixture.Score.BestWord, screen.TxtEndBestWord!.Value);
        Assert.Equal(points + " pts", screen.TxtEndScore!.Value);
        // This 4 is the same in both cases and does not follow opponentLead, unlike the player's
        // line above, which is built from the points the trace returned.
        Assert.Equal("4 pts", screen.TxtEndScoreOpponent!.Value);
        // The panels of play are switched off under the result. The next match has to switch them
        // on again, which the home button test checks for the board, the current word and the
        // found words.
        Assert.False(screen.GOBoardPanel!.ActiveSelf);
        Assert.False(screen.PowerUpButtonsPanel!.ActiveSelf);
        Assert.False(screen.GOCurrentWordPanel!.ActiveSelf);
        Assert.False(screen.GOFoundWordsPanel!.ActiveSelf);
        Assert.False(screen.GOBestScorePanel!.ActiveSelf);
    }

    [Fact]
    public void A_draw_shows_draw_on_both_sides_in_defeat_colours_without_rays_or_sound()
    {
        using var fixture = new PracticeFixture(autoplay: false, matchTime: 1f);
        fixture.RunToPlay();
        // The argument is evaluated first: the player's word is traced, and its points then go to
        // the opponent, so the totals are equal whatever the word was.
        fixture.OpponentScores(fixture.TraceFirstWord());

        Assert.True(fixture.RunToResult(10));

        var screen = fixture.Practice.Screen;
        Assert.Equal("draw", fixture.Practice.Summary!.Result);
        Assert.Equal("DRAW", screen.TxtEndResult!.Value);
        Assert.Equal("DRAW", screen.TxtEndResultOpponent!.Value);
        // Both gradients of both cards are checked, since a draw has no winner whose card could
        // keep the Win colour.
        foreach (var gradient in new[] { screen.ImgEndResultGradient1, screen.ImgEndResultGradient2, screen.ImgEndResultOpponentGradient1, screen.ImgEndResultOpponentGradient2 })
        {
            Assert.Equal(ScreenPalette.Defeat, gradient!.Color);
        }

        Assert.False(screen.GOSunRays!.ActiveSelf);
        Assert.False(screen.GOSunRaysOpponent!.ActiveSelf);
        // Play counts cannot be negative, so a sum of zero means that neither sound was played.
        Assert.Equal(0, fixture.Host.Audio.CountPlays("WinFX") + fixture.Host.Audio.CountPlays("LooseFX"));
    }

    /// <summary>"UNENTSCHIEDEN" is the German draw, the longest result word of the interface languages.</summary>
    [Theory]
    [InlineData(100)]
    [InlineData(150)]
    public void A_long_result_word_shrinks_within_its_card_and_clear_of_the_other_ribbon(int textSize)
    {
        // The text size reaches the screen as saved preferences, handed over while the fixture is
        // built. No word is traced here; the result words are replaced below anyway.
        using var fixture = new PracticeFixture(autoplay: false, matchTime: 1f,
            preferences: preferences => new DisplaySettings { TextSize = textSize }.Save(preferences));
        fixture.RunToPlay();
        Assert.True(fixture.RunToResult(10));
        var screen = fixture.Practice.Screen;
        var results = new[] { screen.TxtEndResult!, screen.TxtEndResultOpponent! };
        foreach (var result in results)
        {
            // Writing the word straight into the labels avoids running the match in German; only
            // the layout is under test.
            result.Value = "UNENTSCHIEDEN";
        }

        // The new text needs a frame before the boxes and the displayed text are read.
        fixture.Host.RunFrame();

        var measurer = new ApproximateTextMeasurer();
        foreach (var (result, card) in results.Zip(new[] { screen.ImgEndResultGradient1!, screen.ImgEndResultOpponentGradient1! }))
        {
            // Only the left and right edges are compared with the card, as a long word grows
            // sideways.
            var (box, cardRect) = (result.RectTransform.WorldRect, card.RectTransform.WorldRect);
            Assert.True(cardRect.XMin <= box.XMin && box.XMax <= cardRect.XMax, $"the result's box {box} reaches past its card {cardRect}");
            // Measuring at MinFontSize asks whether shrinking can succeed at all: if the word is
            // too wide even there, no permitted size would fit. It does not say which size is
            // drawn.
            Assert.True(measurer.Measure(result.DisplayText, result.MinFontSize, result.Weight).X <= box.Width, "the word does not fit its box at its smallest");
        }

        // Each box may lie within its own card and still touch the other word, so the two are also
        // compared directly.
        Assert.False(Overlap(results[0].RectTransform.WorldRect, results[1].RectTransform.WorldRect));
    }

    [Fact]
    public void Without_a_scored_word_a_side_says_it_found_no_words_and_shows_no_points()
    {
        using var fixture = new PracticeFixture(autoplay: false, matchTime: 1f);
        fixture.RunToPlay();

        Assert.True(fixture.RunToResult(10));

        var screen = fixture.Practice.Screen;
        // A side without words swaps its best-word label for the message and leaves the word and
        // the points empty, rather than showing "0 pts".
        Assert.Equal(("No words", "", ""), (screen.TxtBestWordLabel!.Value, screen.TxtEndBestWord!.Value, screen.TxtEndScore!.Value));
        Assert.Equal(("No words", ""), (screen.TxtBestWordLabelOpponent!.Value, screen.TxtEndScoreOpponent!.Value));
        // Zero against zero counts as equal, so a match without words ends as a draw.
        Assert.Equal("DRAW", screen.TxtEndResult!.Value);
    }

    [Fact]
    public void Against_the_bot_the_friend_button_is_unusable_and_the_bot_picture_shows()
    {
        using var fixture = new PracticeFixture(autoplay: false);
        fixture.RunToPlay();

        var screen = fixture.Practice.Screen;
        var bot = fixture.Practice.Match.Bot;
        Assert.False(screen.ButtonAddAsFriend!.Interactable);
        Assert.True(screen.ImgPlayer2Avatar!.IsPictureShown);
        // Assert.Same compares references: the match view and the end view must both show the very
        // picture object the bot hands out, not an equal one.
        Assert.Same(bot.GetBotAvatar(), screen.ImgPlayer2Avatar.Picture);
        Assert.Same(bot.GetBotAvatar(), screen.ImgEGPlayer2Avatar!.Picture);
        Assert.IsType<AvatarFace>(screen.ImgPlayer2Avatar.Picture);
        Assert.Equal(screen.Opponent.Card.Username, screen.TxtPlayer2Username!.Value);
        // The bot's card carries user id 0. Tests that need a human opponent put a card with id 12
        // in its place.
        Assert.Equal(0, screen.Opponent.Card.UserId);
        Assert.False(screen.ImgPlayer1Avatar!.IsPictureShown); // the player has no social-network picture
        Assert.Equal("Ada", screen.TxtPlayer1Username!.Value);
        Assert.Equal("VS", screen.TxtVS!.Value);
    }

    [Fact]
    public void The_current_word_shows_the_points_of_an_accepted_word_until_the_next_letter()
    {
        using var fixture = new PracticeFixture(autoplay: false);
        fixture.RunToPlay();
        var points = fixture.TraceFirstWord();

        var screen = fixture.Practice.Screen;
        Assert.Equal(fixture.Score.PlayerWords[0], screen.TxtPlayerWord!.Value);
        Assert.Equal("+" + points, screen.TxtWordPoints!.Value);
        Assert.True(screen.AnimationPoints!.Enabled);
        // The extra 0.1 steps just past the end of the animation, so the check does not depend on
        // landing exactly on the boundary.
        fixture.Host.Step(GameplayUI.PointsAnimationSeconds + 0.1);
        Assert.False(screen.AnimationPoints.Enabled);

        // This event sets no FloatValue, which leaves it at zero, and a letter event without
        // points must show no points label.
        EventManager.TriggerEvent(GameEvent.ScoreLetterSet, new EventParam { StringValue = "A" });
        Assert.Equal("A", screen.TxtPlayerWord.Value);
        Assert.Equal(string.Empty, screen.TxtWordPoints.Value);
    }

    [Fact]
    public void The_clock_turns_red_below_the_warning_time()
    {
        // Twelve seconds start above the warning time; after the step of 4 about eight are left,
        // which is below it. A new warning time outside that span would need new numbers here.
        using var fixture = new PracticeFixture(autoplay: false, matchTime: 12f);
        fixture.RunToPlay();
        var screen = fixture.Practice.Screen;
        Assert.Equal("00:12", screen.TxtTime!.Value);
        Assert.Equal(ScreenPalette.ClockRest, screen.ImgTimePill!.Color);

        fixture.Host.Step(4);

        Assert.Equal(ScreenPalette.ClockWarning, screen.ImgTimePill.Color);
        Assert.True(screen.AnimTimeWarning!.Enabled);
        Assert.True(fixture.RunToResult(20));
        // The colour must return to rest with the result, or the next match would begin with a red
        // clock.
        Assert.Equal(ScreenPalette.ClockRest, screen.ImgTimePill.Color);
    }

    [Fact]
    public void A_player_opponent_without_a_picture_can_be_asked_to_be_a_friend_once()
    {
        using var fixture = new PracticeFixture(autoplay: false);
        fixture.RunToPlay();
        var people = new RecordingPeople();
        var screen = fixture.Practice.Screen;
        screen.People = people;
        // The card is replaced before GameStart is triggered, because the event is what makes the
        // screen take up the opponent's name, rank, picture and friend button.
        screen.Opponent.Card = new PlayerRoomInfo { UserId = 12, Username = "Kim Lee", Xp = 30 };

        // The event's DoubleValue lies 3 ahead of the local time, so this start is still to come
        // when the screen handles it.
        EventManager.TriggerEvent(GameEvent.GameStart, new EventParam { DoubleValue = GenericFunctions.GetLocalTime() + 3, BoolValue = false });

        Assert.False(screen.ImgPlayer2Avatar!.IsPictureShown);
        Assert.False(screen.ImgEGPlayer2Avatar!.IsPictureShown);
        Assert.Equal("Kim Lee", screen.TxtPlayer2Username!.Value);
        Assert.Equal("30", screen.TxtRankOpponent!.Value);
        Assert.True(screen.ButtonAddAsFriend!.Interactable);

        screen.ButtonAddAsFriend.Click();
        // The second click has to be without effect: the first one greys the button, and the list
        // below must hold 12 once.
        screen.ButtonAddAsFriend.Click();

        Assert.Equal([12], people.Requests);
        Assert.False(screen.ButtonAddAsFriend.Interactable);
    }

    [Fact]
    public void An_opponent_social_id_only_names_a_picture_in_the_address()
    {
        using var fixture = new PracticeFixture(autoplay: false);
        fixture.RunToPlay();
        var downloader = new RecordingDownloader();
        // The loader is added to the runtime as a component of its own object and is not passed to
        // the screen; its downloader is swapped so that addresses are recorded instead of fetched.
        var loader = fixture.Host.Runtime.CreateObject("Pictures").AddComponent<SpriteLoader>();
        loader.Downloader = downloader;
        // The id holds characters with a meaning in an address. Unescaped, "../" would climb out
        // of /social, "?" would begin the query and "#" a fragment. Escaped, they become %2F, %3F
        // and %23, and the id stays one path segment.
        fixture.Practice.Screen.Opponent.Card = new PlayerRoomInfo { UserId = 12, Username = "Kim Lee", SocialId = "../x?y#z" };

        EventManager.TriggerEvent(GameEvent.GameStart, new EventParam { DoubleValue = GenericFunctions.GetLocalTime() + 3 });
        // The request is not expected at once, so a few frames run before the recorded addresses
        // are read.
        fixture.Host.RunFrames(3);

        // Assert.Single fails on none and on two or more, so it also checks that the picture is
        // asked for only once.
        var address = Assert.Single(downloader.Addresses);
        Assert.Equal("/social/..%2Fx%3Fy%23z/picture", address.AbsolutePath);
        Assert.Equal("?type=square", address.Query);
    }

    /// <summary>
    /// Either condition alone must be enough, hence one case for each.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_friend_or_a_pending_request_keeps_the_friend_button_unusable(bool friend, bool pending)
    {
        using var fixture = new PracticeFixture(autoplay: false);
        fixture.RunToPlay();
        var screen = fixture.Practice.Screen;
        screen.People = new RecordingPeople { Friend = friend, Pending = pending };
        // An id other than the bot's 0 ensures that the friendship or the request, and not the bot
        // rule, is what disables the button.
        screen.Opponent.Card = new PlayerRoomInfo { UserId = 12, Username = "Kim Lee" };

        EventManager.TriggerEvent(GameEvent.GameStart, new EventParam { DoubleValue = GenericFunctions.GetLocalTime() + 3 });

        Assert.False(screen.ButtonAddAsFriend!.Interactable);
    }

    [Fact]
    public void A_friendship_a_poll_brings_during_the_result_greys_the_friend_button_and_a_pressed_one_stays_grey()
    {
        using var fixture = new PracticeFixture(autoplay: false);
        fixture.RunToPlay();
        var screen = fixture.Practice.Screen;
        var people = new RecordingPeople();
        screen.People = people;
        screen.Opponent.Card = new PlayerRoomInfo { UserId = 12, Username = "Kim Lee" };
        EventManager.TriggerEvent(GameEvent.GameStart, new EventParam { DoubleValue = GenericFunctions.GetLocalTime() + 3 });
        Assert.True(screen.ButtonAddAsFriend!.Interactable);

        people.Friend = true; // the opponent made the friendship on their side
        EventManager.TriggerEvent(GameEvent.FriendsChanged);
        Assert.False(screen.ButtonAddAsFriend.Interactable);

        people.Friend = false;
        // With the friendship gone again, this event has to make the button usable. The request
        // recorded at the end proves it, since a greyed button sends nothing.
        EventManager.TriggerEvent(GameEvent.FriendsChanged);
        screen.ButtonAddAsFriend.Click();
        // The double still reports no friendship and no pending request here, so the screen itself
        // has to remember the press to keep the button grey.
        EventManager.TriggerEvent(GameEvent.FriendsChanged); // a poll before the request shows as pending
        Assert.False(screen.ButtonAddAsFriend.Interactable);
        Assert.Equal([12], people.Requests);
    }

    [Fact]
    public void The_home_button_after_a_result_starts_the_next_practice_match()
    {
        using var fixture = new PracticeFixture(autoplay: false, matchTime: 1f);
        Assert.True(fixture.RunToResult(10));
        // The board is kept because the practice replaces it when the next match starts, and the
        // seeds are compared afterwards.
        var firstBoard = fixture.Practice.Board;

        fixture.Practice.Screen.ButtonHome!.Click();
        fixture.RunToPlay();

        Assert.Equal(2, fixture.Practice.MatchesStarted);
        Assert.NotEqual(firstBoard!.Seed, fixture.Practice.Board!.Seed);
        Assert.False(fixture.Practice.Screen.GOEndGamePanel!.ActiveSelf);
        Assert.True(fixture.Practice.Screen.GOBoardPanel!.ActiveSelf);
        Assert.True(fixture.Practice.Screen.GOCurrentWordPanel!.ActiveSelf && fixture.Practice.Screen.GOFoundWordsPanel!.ActiveSelf);
        // The summary belongs to a finished match and must be cleared once the next one is being
        // played.
        Assert.Null(fixture.Practice.Summary);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_motion_keeps_the_rays_and_the_clock_still(bool reduced)
    {
        using var fixture = new PracticeFixture(autoplay: false, reducedMotion: reduced);
        var screen = fixture.Practice.Screen;

        // With reduced motion the animator is absent rather than disabled. Comparing with the flag
        // checks both directions: present in the normal case, missing in the reduced one.
        Assert.Equal(reduced, screen.GOSunRays!.GetComponent<Animator>() is null);
        // AnimTimeWarning is null under reduced motion, so code that starts the clock warning has
        // to allow for that.
        Assert.Equal(reduced, screen.AnimTimeWarning is null);
    }

    /// <summary>
    /// Stands in for the player's social data. It gives the same answer for whatever user id is
    /// asked, and a sent request is only recorded: it does not turn Pending on.
    /// </summary>
    private sealed class RecordingPeople : IGameplayPeople
    {
        /// <summary>
        /// Settable, unlike Pending, because a test changes the friendship in the middle of a
        /// match.
        /// </summary>
        public bool Friend { get; set; }

        public bool Pending { get; init; }

        public List<int> Requests { get; } = [];

        public string PlayerUserName => "Ada";

        public int PlayerExperience => 3;

        public object? PlayerPicture => null;

        public bool IsFriend(int userId) => Friend;

        public bool IsPendingRequest(int userId) => Pending;

        public void SendFriendRequest(int userId) => Requests.Add(userId);
    }

    private sealed class RecordingDownloader : IPictureDownloader
    {
        public List<Uri> Addresses { get; } = [];

        /// <summary>
        /// Finishes at once with null, so no network is used and the caller is left without a
        /// picture.
        /// </summary>
        public Task<byte[]?> DownloadAsync(Uri address, CancellationToken cancellationToken)
        {
            Addresses.Add(address);
            return Task.FromResult<byte[]?>(null);
        }
    }

    [Fact]
    public void The_taken_and_repeated_bubbles_hide_no_tile_and_stay_clear_of_the_top_bar()
    {
        using var fixture = new PracticeFixture(autoplay: false);
        fixture.RunToPlay();
        var panel = fixture.Practice.Match.WordsPanel;
        // Both bubbles are started together, so one pass over the tiles and the top bar covers the
        // two.
        panel.ActivateBubbleAnimation(true);
        panel.ActivateBubbleAnimation(false);
        fixture.Host.Step(0.5);

        // The top bar is taken to be whatever holds the player's avatar; moving the avatar to
        // another parent changes what is measured.
        var topBar = fixture.Practice.Screen.ImgPlayer1Avatar!.GameObject.Parent!.RectTransform.WorldRect;
        foreach (var bubble in new[] { panel.TakenAnimator!, panel.RepeatedAnimator! })
        {
            var rect = bubble.GameObject.RectTransform.WorldRect;
            Assert.DoesNotContain(fixture.Practice.Match.Board.Tiles.Values, tile => Overlap(rect, tile.RectTransform.WorldRect));
            Assert.False(Overlap(rect, topBar), $"bubble {rect} reaches the top bar {topBar}");
        }
    }

    /// <summary>In a window of <paramref name="width"/> × <paramref name="height"/> pixels, portrait or landscape, at a text size.</summary>
    [Theory]
    [InlineData(540, 960, 100)]
    [InlineData(540, 960, 150)]
    [InlineData(1070, 800, 100)] // just past 4:3: the narrowest landscape
    [InlineData(1280, 800, 100)]
    [InlineData(1280, 800, 150)]
    [InlineData(1920, 1080, 150)]
    [InlineData(2560, 1080, 100)]
    public void In_the_near_end_with_the_opponent_frozen_every_top_bar_element_keeps_its_own_place(int width, int height, int textSize)
    {
        using var fixture = new PracticeFixture(autoplay: false, matchTime: 12f,
            preferences: preferences => new DisplaySettings { TextSize = textSize }.Save(preferences));
        // The canvas takes its shape before play starts, so the match is laid out for this window
        // from the beginning.
        fixture.Host.Runtime.CanvasSize = CanvasShape.For(new System.Numerics.Vector2(width, height));
        fixture.RunToPlay();
        // The score, the frozen opponent and the word with points fill the screen, so that as many
        // elements as possible compete for room.
        EventManager.TriggerEvent(GameEvent.ScoreSet, new EventParam { IntValue = 60, FloatValue = 60f });
        fixture.Practice.Match.Freeze.FreezeOpponent();
        EventManager.TriggerEvent(GameEvent.ScoreLetterSet, new EventParam { StringValue = "WORD", FloatValue = 8f });
        Assert.True(fixture.Host.RunUntil(() => fixture.Practice.Match.Board.IsNearToEnd, 5), "the near-end phase never began");

        var screen = fixture.Practice.Screen;
        var board = fixture.Practice.Match.Board;
        var words = screen.GOFoundWordsPanel!;
        var topBar = screen.ImgTimePill!.GameObject.Parent!;
        // Inactive places are dropped once, before the frames run, so something that appears later
        // is not measured. The names matter below: the suffix " card" marks a container, and
        // "multiplier" must stand before "multiplier pulse", because that pair is matched in this
        // order only.
        var places = new (string Name, GameObject Place)[]
        {
            ("score", screen.TxtScore!.GameObject), ("opponent score", screen.TxtScoreOpponent!.GameObject), ("vs", screen.TxtVS!.GameObject),
            ("clock", screen.ImgTimePill!.GameObject), ("multiplier", board.Multiplier!), ("multiplier pulse", board.MultiplierEffect!.GameObject),
            ("name", screen.TxtPlayer1Username!.GameObject), ("opponent name", screen.TxtPlayer2Username!.GameObject),
            ("level", screen.TxtPlayer1Coins!.GameObject), ("opponent level", screen.TxtPlayer2Coins!.GameObject),
            ("opponent frozen", fixture.Practice.Match.Freeze.GOFreezeP2!), ("word points", screen.TxtWordPoints!.GameObject),
            ("board", screen.GOBoardPanel!), ("freeze", fixture.Practice.Match.Freeze.ButtonFreeze!.GameObject),
            ("shuffle", fixture.Practice.Match.Shuffle.BtnShuffle!.GameObject),
            ("leave", screen.GameObject.Find(nameof(LeaveMatchDialog) + "/Open")!),
            ("player words", words.Find("PlayerWordsSide")!), ("opponent words", words.Find("OpponentWordsSide")!),
            ("player card", topBar.Find("PlayerSide")!), ("opponent card", topBar.Find("OpponentSide")!),
        }.Where(place => place.Place.ActiveInHierarchy).ToArray();
        // The word columns beside the board are active in landscape and inactive in portrait.
        Assert.Equal(CanvasShape.IsLandscape(fixture.Host.Runtime.CanvasSize), places.Any(place => place.Name == "player words"));
        // Guards the filter above: had the leave button been inactive, it would have dropped out
        // and its overlaps would go unnoticed.
        Assert.Contains(places, place => place.Name == "leave");
        // Ninety steps of a sixtieth make one and a half seconds. Pulsing elements change size, so
        // a single frame could miss their widest moment.
        for (var frame = 0; frame < 90; frame++) // through both pulses
        {
            fixture.Host.Step(1.0 / 60.0);
            for (var i = 0; i < places.Length; i++)
            {
                // Starting at i + 1 compares each pair once and nothing with itself; all twenty
                // places would give 190 pairs a frame.
                for (var j = i + 1; j < places.Length; j++)
                {
                    var (a, b) = (places[i].Place.RectTransform.WorldRect, places[j].Place.RectTransform.WorldRect);
                    // A side's card holds that player's name, level and score (and the frozen mark on the avatar) whole.
                    var sharing = (places[i].Name, places[j].Name) is ("multiplier", "multiplier pulse")
                        || (places[i].Name.EndsWith(" card", StringComparison.Ordinal) && Holds(a, b))
                        || (places[j].Name.EndsWith(" card", StringComparison.Ordinal) && Holds(b, a));
                    // A card excuses an overlap only with something it holds entirely. A name that
                    // sticks out over the card's edge still fails.
                    Assert.False(!sharing && Overlap(a, b), $"{places[i].Name} {a} overlaps {places[j].Name} {b}");
                }
            }
        }

        Assert.Empty(WindowAudit.Outside(fixture.Host.Runtime.DrawList));
    }

    [Fact]
    public void The_result_clock_shows_no_multiplier()
    {
        using var fixture = new PracticeFixture(autoplay: false, matchTime: 3f);
        fixture.RunToPlay();
        Assert.True(fixture.RunToResult(10));

        var board = fixture.Practice.Match.Board;
        Assert.False(board.Multiplier!.ActiveInHierarchy);
        // The pulse is hidden by a scale of zero and not by its active flag, so it is the scale
        // that has to be checked.
        Assert.Equal(System.Numerics.Vector2.Zero, board.MultiplierEffect!.RectTransform.LocalScale);
    }

    [Theory]
    [InlineData(false, "", "")]
    [InlineData(true, "DO", "")] // a word begun meanwhile stays
    public void A_scored_word_and_its_points_leave_the_slot_after_their_moment(bool beginAnother, string word, string points)
    {
        using var fixture = new PracticeFixture(autoplay: false);
        fixture.RunToPlay();
        var screen = fixture.Practice.Screen;
        // FloatValue carries the word's points: 6 becomes "+6".
        EventManager.TriggerEvent(GameEvent.ScoreLetterSet, new EventParam { StringValue = "WORD", FloatValue = 6f });
        Assert.Equal(("WORD", "+6"), (screen.TxtPlayerWord!.Value, screen.TxtWordPoints!.Value));
        if (beginAnother)
        {
            fixture.Host.Step(0.5);
            EventManager.TriggerEvent(GameEvent.ScoreLetterSet, new EventParam { StringValue = "DO" });
        }

        // The wait covers a full display time counted from the latest event. In the second case
        // the first word's time, begun half a second earlier, has run out too and must not take
        // "DO" with it.
        fixture.Host.Step(GameplayUI.PointsAnimationSeconds + 0.1);

        Assert.Equal((word, points), (screen.TxtPlayerWord.Value, screen.TxtWordPoints.Value));
    }

    /// <summary>
    /// Edges count as inside, so two equal rectangles hold each other.
    /// </summary>
    private static bool Holds(Rect outer, Rect inner) =>
        outer.XMin <= inner.XMin && inner.XMax <= outer.XMax && outer.YMin <= inner.YMin && inner.YMax <= outer.YMax;

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: spans 0 to 10 and
    /// 10 to 20 fail on 10 &lt; 10.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;
}
