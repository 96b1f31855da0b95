/*
 * Checks how words become points, for the player through traced paths and for the opponent through
 * OpponentWord values put into the feed. Tile ids count row by row from 0 to 15; lifting the
 * pointer has the path judged as new, repeated, taken or no word, while an opponent's word arrives
 * with its points and total already reckoned. Results are read from raised and sent events,
 * sounds, the words panel and tile colours. The constructor starts play, so a recorder made in a
 * test hears only what follows.
 */
using System.Globalization;
using Quillfray.Game.Core;
using Quillfray.Game.Match;
using Quillfray.Words;

namespace Quillfray.Game.Tests.Match;

public sealed class ScoringTests : IDisposable
{
    private readonly MatchFixture _match = new();

    public ScoringTests() => _match.StartPlaying();

    public void Dispose() => _match.Dispose();

    /// <summary>
    /// The total is given apart from the points, as the other side reports it. Empty tiles text
    /// stands for a bot's word, which flashes nothing.
    /// </summary>
    private void OpponentScores(string word, int points, int total, string tiles = "") =>
        _match.Objects.OpponentFeed.ScoreWord(new OpponentWord(word, points, total, tiles));

    [Fact]
    public void A_valid_new_word_scores_its_tile_points_reports_its_tiles_and_goes_to_the_opponent()
    {
        var scores = _match.Raised(GameEvent.ScoreSet);
        var used = _match.Raised(GameEvent.LetterUsedToScore);

        // 10 + 1 + 1 = 12; the T counts 1 although its value is quoted in the board text.
        _match.Trace(5, 6, 2); // QU I T

        var score = Assert.Single(scores);
        Assert.Equal(("QUIT", 12f, 12, "5|6|2|"), (score.StringValue, score.FloatValue, score.IntValue, score.ExtraInfo));
        // The tiles are reported from the last back to the first, while ExtraInfo keeps the traced
        // order with a bar after each id.
        Assert.Equal([2, 6, 5], used.Select(u => u.IntValue));
        var sent = Assert.Single(_match.Services.Sent);
        Assert.Equal((0, "QUIT", 12f), (sent.ByteValue, sent.StringValue, sent.FloatValue));
        Assert.Contains("WordMadeFX", _match.Feedback.Played);
        Assert.Equal("QUIT", _match.Score.BestWord);
    }

    [Fact]
    public void The_same_word_again_is_repeated_and_a_word_the_opponent_found_is_taken()
    {
        _match.Trace(0, 1, 2);
        var used = _match.Raised(GameEvent.LetterUsedToScore);
        _match.Feedback.Played.Clear();

        _match.Trace(0, 1, 2);
        Assert.True(_match.Objects.WordsPanel.IsRepeatedShown);
        Assert.Contains("BadWordFX", _match.Feedback.Played);

        // DOG is in the list and on the board, so the opponent's earlier find is what stops it.
        OpponentScores("DOG", 5, 5);
        _match.Trace(8, 9, 10);
        Assert.True(_match.Objects.WordsPanel.IsTakenShown);

        // The recorder was made after the first CAT, so it shows that neither refused word used a
        // tile; the 5 points and the one sent event belong to that first CAT.
        Assert.Empty(used);
        Assert.Equal(5, _match.Score.PlayerScore);
        Assert.Single(_match.Services.Sent);
    }

    [Theory]
    [InlineData(new[] { 0, 1 })] // "CA" is not a word
    [InlineData(new[] { 11 })] // a one-letter path is judged like any other
    public void A_path_that_is_no_word_rumbles_and_scores_nothing(int[] ids)
    {
        var letters = _match.Raised(GameEvent.ScoreLetterSet);
        _match.Trace(ids);

        Assert.True(_match.Objects.WordsPanel.IsRumbling);
        Assert.Equal(0, _match.Score.PlayerScore);
        Assert.Equal(0f, letters[^1].FloatValue);
        Assert.True(letters[^1].BoolValue);
        _match.Host.Step(0.55);
        Assert.False(_match.Objects.WordsPanel.IsRumbling);
    }

    [Fact]
    public void Bubbles_stay_one_second_after_the_last_refusal()
    {
        _match.Trace(0, 1, 2);
        _match.Trace(0, 1, 2);
        _match.Host.Step(0.7);
        _match.Trace(0, 1, 2); // a second refusal moves the hide
        // Now 1.4 s have passed since the first refusal but 0.7 s since the second; the next 0.4 s
        // make 1.1 and pass the limit.
        _match.Host.Step(0.7);
        Assert.True(_match.Objects.WordsPanel.IsRepeatedShown);
        _match.Host.Step(0.4);
        Assert.False(_match.Objects.WordsPanel.IsRepeatedShown);
    }

    [Fact]
    public void Walking_back_over_two_digit_ids_and_extending_again_sends_exactly_the_words_tiles()
    {
        // T(14) E(13) N(12), walk back onto E from N, then onto N again.
        _match.Host.PointerDown(_match.Board.GetTileCenter(14));
        _match.Host.RunFrame();
        // Stepping back onto 13 takes 12 off the path, so entering 12 again adds it once:
        // 14|13|12|, not 14|13|12|13|12|.
        foreach (var id in new[] { 13, 12, 13, 12 })
        {
            _match.Host.MovePointer(_match.Board.GetTileCenter(id));
            _match.Host.RunFrame();
        }

        _match.Host.PointerUp(_match.Board.GetTileCenter(12));
        _match.Host.RunFrame();

        Assert.Equal(("TEN", "14|13|12|"), (_match.Services.Sent.Single().StringValue, _match.Services.Sent.Single().ExtraInfo));
        Assert.Equal(3, _match.Score.PlayerScore);
    }

    [Fact]
    public void A_vulgar_word_scores_but_is_never_the_best_word()
    {
        WordsController.Instance.Initialize(["QUIT", "SHIT"], BoardLanguage.EN_US);

        OpponentScores("SHIT", 20, 20);
        OpponentScores("QUIT", 12, 32);

        Assert.Equal(32, _match.Score.OpponentScore);
        // The 20-point word counts towards the 32 but is passed over as best, so the 12-point one
        // stands.
        Assert.Equal(("QUIT", 12), (_match.Score.BestWordOpponent, _match.Score.BestWordScoreOpponent));
    }

    [Fact]
    public void Opponent_words_set_the_highest_reported_total_keep_the_first_best_word_and_flash_their_tiles()
    {
        var set = new List<OpponentWord>();
        _match.Score.OpponentScoreSet += set.Add;
        OpponentScores("QUIT", 12, 12, "5|6|2|");
        OpponentScores("TIE", 12, 24);
        OpponentScores("AT", 2, 3); // an earlier word arriving late, sent again after a lost room: the total stays

        // The total is the highest reported of 12, 24 and 3, not a sum of points. TIE only equals
        // QUIT's 12, so the earlier word stays the best.
        Assert.Equal(24, _match.Score.OpponentScore);
        Assert.Equal(("QUIT", 12), (_match.Score.BestWordOpponent, _match.Score.BestWordScoreOpponent));
        // Listeners hear each word with the total it reported, the late 3 included.
        Assert.Equal([12, 24, 3], set.Select(s => s.TotalScore));
        Assert.True(_match.Board.Tiles[5].FX!.IsFading);
        Assert.False(_match.Board.Tiles[0].FX!.IsFading);
    }

    [Fact]
    public void The_opponent_flash_fades_back_over_0_55_s()
    {
        OpponentScores("CAT", 5, 5, "0|1|2|");
        var tile = _match.Board.Tiles[0].FX!;
        Assert.Equal(MatchPalette.OpponentCoral, tile.TileBackground!.Color);

        // 0.3 s falls inside the 0.55 s fade, and the second step, at 0.6 s, past it.
        _match.Host.Step(0.3);
        Assert.True(tile.IsFading);
        Assert.NotEqual(MatchPalette.TileCream, tile.TileBackground.Color);

        _match.Host.Step(0.3);
        Assert.False(tile.IsFading);
        Assert.Equal(MatchPalette.TileCream, tile.TileBackground.Color);
    }

    [Fact]
    public void A_bot_word_flashes_nothing()
    {
        OpponentScores("CAT", 5, 5);
        Assert.DoesNotContain(_match.Board.Tiles.Values, tile => tile.FX!.IsFading);
    }

    [Fact]
    public void More_words_than_rows_reuse_the_oldest_row()
    {
        var panel = _match.Objects.WordsPanel;
        foreach (var word in new[] { "A1", "A2", "A3", "A4", "A5", "A6", "A7" })
        {
            OpponentScores(word, 1, 1);
        }

        var shown = panel.WordsList.Select(row => row.OpponentTxtWord!.Value).ToList();
        Assert.Contains("A7", shown);
        Assert.DoesNotContain("A1", shown);
        // A reused row moves behind the others, so the last active child holds the newest word.
        Assert.Equal("A7", panel.GameObject.Children.Last(child => child.ActiveSelf).GetComponent<WordListElementUI>()!.OpponentTxtWord!.Value);
        Assert.Equal("1 <POINTS_ABREV>", panel.WordsList[0].OpponentTxtPoints!.Value); // the unit in the interface language
    }

    [Theory]
    [InlineData("OOOOPPPPPPPPPPPP")] // the player outscores a full opponent column three times over
    [InlineData("PPPPOOOOOOOOOOOO")]
    [InlineData("OPOPPPPPPPPPPPPPPPPP")]
    public void Each_column_keeps_its_own_newest_words_however_many_the_other_scores(string owners)
    {
        var panel = _match.Objects.WordsPanel;
        for (var i = 0; i < owners.Length; i++)
        {
            // Names are the owner's letter and the index, such as P4. The index is made text
            // first, because char + int would add numbers.
            panel.SetWord(owners[i] == 'P' ? WordOwner.Player : WordOwner.Opponent, owners[i] + i.ToString(CultureInfo.InvariantCulture), 1);
        }

        foreach (var (owner, side) in new[] { ('P', WordOwner.Player), ('O', WordOwner.Opponent) })
        {
            // For OOOOPPPPPPPPPPPP the opponent's words are O3, O2, O1, O0 and the player's P15,
            // P14 and on down, each cut to RowsPerColumn.
            var expected = Enumerable.Range(0, owners.Length).Where(i => owners[i] == owner).Reverse().Take(panel.RowsPerColumn)
                .Select(i => owner + i.ToString(CultureInfo.InvariantCulture));
            // Active rows stand oldest first with both columns mixed, so they are reversed and
            // then filtered by side.
            var shown = panel.GameObject.Children.Where(child => child.ActiveSelf).Reverse()
                .Select(child => child.GetComponent<WordListElementUI>()!).Where(row => row.Type == side)
                .Select(row => (side == WordOwner.Player ? row.PlayerTxtWord : row.OpponentTxtWord)!.Value);
            Assert.Equal(expected, shown);
        }
    }

    [Fact]
    public void A_malformed_board_from_a_peer_changes_nothing()
    {
        var created = _match.Raised(GameEvent.BoardCreated);
        var before = _match.Board.Tiles[0].MyLetter;
        // Starts the near-end phase, to show that even a refused board clears it.
        _match.Board.WarningScreen();

        // Uneven rows, words that are not JSON and a board that is not JSON are each refused
        // whole: the good board in the second call is not built either.
        _match.LoadBoard(board: """[[{"letter":"Z","value":1}],[]]""");
        _match.LoadBoard(words: "not json");
        _match.LoadBoard(board: "{oops");

        Assert.Empty(created);
        Assert.Equal(before, _match.Board.Tiles[0].MyLetter);
        Assert.True(WordsController.Instance.CheckIfWordIsAMatch("CAT"));
        Assert.False(_match.Board.IsNearToEnd, "the last match's near-end phase outlived a refused board");
    }

    [Fact]
    public void A_later_board_reuses_the_tiles_and_keeps_a_face_its_text_leaves_out()
    {
        // Replace has to match the entry exactly or it changes nothing. The first tile's entry
        // loses its letter and gets the value 4, so the tile keeps C and takes the new points.
        _match.LoadBoard(board: MatchFixture.BoardText.Replace("{\"letter\":\"C\",\"value\":3}", "{\"value\":4}", StringComparison.Ordinal));
        Assert.Equal(("C", 4), (_match.Board.Tiles[0].MyLetter, _match.Board.Tiles[0].MyLetterPoints));
        Assert.Equal(1, WordsController.Instance.LetterValues["O"]);
    }
}
