/*
 * Plays matches against the bot on a headless host and checks its card, pauses, choice of words,
 * scoring, freezing and stop. Time advances through the host's Step and RunUntil, so pauses are
 * measured on the host's clock. The set-up has a fixed order: load the board, call GetBotInfo,
 * which makes this a bot match, start the game, and wait out the countdown until Flow.IsPlaying.
 * What the bot plays is observed through OpponentFeed.WordScored.
 */
using Quillfray.Game.Core;
using Quillfray.Game.Match;

namespace Quillfray.Game.Tests.Match;

public sealed class BotTests : IDisposable
{
    private readonly MatchFixture _match = new();

    public void Dispose() => _match.Dispose();

    private BotController Bot => _match.Objects.Bot;

    /// <summary>
    /// Returns a live list that grows as the bot scores. Call it before the match runs, since
    /// earlier words are not caught up on.
    /// </summary>
    private List<(string Word, float Points, double At)> BotWords()
    {
        var words = new List<(string, float, double)>();
        _match.Objects.OpponentFeed.WordScored += w => words.Add((w.Word, w.Points, _match.Host.Clock.Time));
        return words;
    }

    private void StartBotMatch(string words = MatchFixture.WordsText)
    {
        _match.LoadBoard(words: words);
        var card = Bot.GetBotInfo();
        _match.StartGame(3, bot: true);
        Assert.Equal(0, card.UserId);
        _match.Host.RunUntil(() => _match.Objects.Flow.IsPlaying, 10);
    }

    [Fact]
    public void The_bot_card_has_a_listed_name_a_nearby_level_and_no_social_id()
    {
        var card = Bot.GetBotInfo();
        Assert.Contains(card.Username, BotNames.All);
        // Elo carries the position of the name in the list, so reordering the names changes the
        // cards.
        Assert.Equal(card.Elo, BotNames.All.IndexOf(card.Username));
        Assert.InRange(card.Xp, 40, 49);
        Assert.Empty(card.SocialId);
        Assert.True(Bot.IsBotMatch);
    }

    [Fact]
    public void Bot_names_have_the_described_form()
    {
        Assert.Equal(62, BotNames.All.Distinct().Count());
        Assert.Equal(61, BotNames.All.Count(name => name.Count(c => c == ' ') == 1));
        Assert.Equal(4, BotNames.All.Count(name => name.Any(c => c > 127)));
        Assert.All(BotNames.All, name => Assert.InRange(name.Length, 5, 17));
    }

    [Fact]
    public void The_bot_starts_with_play_waits_its_pauses_and_alternates_short_and_long_words()
    {
        var words = BotWords();
        _match.LoadBoard();
        Bot.GetBotInfo();
        _match.StartGame(3, bot: true);
        _match.Host.Step(4.4);
        Assert.False(Bot.IsInvoking(BotController.BotTickName)); // not during the countdown
        _match.Host.RunUntil(() => _match.Objects.Flow.IsPlaying, 10);
        Assert.True(Bot.IsInvoking(BotController.BotTickName));

        _match.Host.Step(80);

        Assert.True(words.Count >= 5);
        for (var i = 1; i < words.Count; i++)
        {
            var gap = words[i].At - words[i - 1].At;
            // The pause depends on the word just played: at least 7 s after one longer than three
            // letters, at least 2 s after a short one.
            var low = words[i - 1].Word.Length > 3 ? 7 : 2;
            Assert.True(gap >= low - 0.1, $"{words[i - 1].Word} followed after {gap} s"); // a turn given up only lengthens it
        }

        // Two to four short words, then one long word, and so on.
        var firstLong = words.FindIndex(w => w.Word.Length > 3);
        // The index of the first long word equals the number of short words before it. If there
        // were none, FindIndex would give -1 and fail here too.
        Assert.InRange(firstLong, 2, 4);
        Assert.True(words.Take(firstLong).All(w => w.Word.Length <= 3));
        Assert.Equal(words.Select(w => w.Word).Distinct().Count(), words.Count);
    }

    [Fact]
    public void Bot_words_score_the_board_letter_values_and_the_QU_tile_once()
    {
        var words = BotWords();
        StartBotMatch("""["QUIT"]""");
        _match.Host.Step(30);
        Assert.Equal(("QUIT", 12f), (words.Single().Word, words.Single().Points));
        Assert.Equal(12, _match.Score.OpponentScore);
    }

    [Fact]
    public void With_one_list_empty_the_bot_draws_from_the_other_and_with_both_empty_it_lets_turns_pass()
    {
        var words = BotWords();
        StartBotMatch("""["QUIT","QUIET","CATS"]""");
        _match.Host.Step(60);
        Assert.Equal(3, words.Count);

        // Match state is class-wide, so the first match must be gone before a second fixture is
        // built. The test class disposes _match again afterwards, so its Dispose has to bear a
        // second call.
        _match.Dispose();
        using var empty = new MatchFixture();
        var none = new List<string>();
        empty.Objects.OpponentFeed.WordScored += w => none.Add(w.Word);
        empty.LoadBoard(words: "[]");
        empty.Objects.Bot.GetBotInfo();
        empty.StartGame(3, bot: true);
        empty.Host.Step(40);
        Assert.Empty(none);
        // Having no word to play must not end the tick; the bot only lets the turn go.
        Assert.True(empty.Objects.Bot.IsInvoking(BotController.BotTickName));
    }

    [Fact]
    public void A_word_the_player_scored_is_given_up_by_the_bot()
    {
        var words = BotWords();
        StartBotMatch("""["CAT","QUIT"]""");
        // The player traces CAT and then QU, I, T, which uses up both words of the list before the
        // bot can play one.
        _match.Trace(0, 1, 2);
        _match.Trace(5, 6, 2);
        _match.Host.Step(60);
        Assert.Empty(words);
    }

    [Fact]
    public void Freezing_the_bot_delays_its_next_attempt_by_the_freeze_time()
    {
        StartBotMatch();
        var before = Bot.SecondsToNextAttempt;
        Bot.FreezeBot();
        Assert.True(Bot.IsFrozen);
        // FreezeSeconds is 10 by default, so 9.9 s is just inside the freeze and 0.2 s more is
        // just past it. The countdown to the next attempt must stand still meanwhile.
        _match.Host.Step(9.9);
        Assert.Equal(before, Bot.SecondsToNextAttempt);
        _match.Host.Step(0.2);
        Assert.False(Bot.IsFrozen);
        Assert.True(Bot.IsInvoking(BotController.BotTickName));

        Bot.FreezeBot();
        _match.Host.Step(5);
        Bot.FreezeBot(); // a second freeze restarts the wait instead of adding a second tick
        _match.Host.Step(9.9);
        Assert.True(Bot.IsFrozen);
        _match.Host.Step(0.2);
        Assert.False(Bot.IsFrozen);
        var next = Bot.SecondsToNextAttempt;
        _match.Host.Step(0.5);
        // One tick takes at most 1 off the countdown in this half second, whereas a doubled tick
        // could take 2. The negative bound allows for a new, longer pause being drawn in between.
        Assert.InRange(next - Bot.SecondsToNextAttempt, -20, 1);
    }

    [Fact]
    public void In_the_near_end_phase_bot_words_score_the_multiplier_from_the_next_bot_tick()
    {
        // With 40 s to play and the warning at 30 s left, the near-end phase begins about 10 s
        // into play, leaving room for words before and after it.
        GameConfig.MatchTime = 40;
        GameConfig.SecondsToActivateWarning = 30;
        var words = BotWords();
        StartBotMatch("""["QUIT","QUIET","DOG","GOD","COD","TEN","NET","TIE","SET","CAT","CATS"]""");
        _match.Host.RunUntil(() => _match.Board.IsNearToEnd, 20);
        var nearEnd = _match.Host.Clock.Time;
        _match.Host.Step(35);

        // Makes sure the loop below really meets words with the multiplier.
        Assert.Contains(words, w => w.At > nearEnd + 1.01);
        // Words in the first 1.01 s of the phase are left out, because the bot takes up the
        // multiplier only at its next tick and either factor may apply there.
        foreach (var (word, points, at) in words.Where(w => w.At < nearEnd || w.At > nearEnd + 1.01))
        {
            var factor = at > nearEnd ? 2 : 1;
            Assert.Equal(WordsController.Instance.PointsOf(word, factor), (int)points);
        }
    }

    [Fact]
    public void The_end_of_the_match_stops_the_bot()
    {
        GameConfig.MatchTime = 5;
        StartBotMatch();
        _match.Host.Step(10);
        Assert.False(Bot.IsBotMatch);
        // Without a name, IsInvoking covers all scheduled calls of the bot, so a pending thaw
        // would count as well as the tick.
        Assert.False(Bot.IsInvoking());
    }
}
