/*
 * Checks that generated boards keep their quality bounds, that their texts agree with a separate
 * solve, and that a seed fixes the result. Tests generate boards from given seeds, parse BoardConf
 * and Words back, and recompute counts and points from them, so a wrong total in the generator's
 * result shows up. Others pin the random sequence itself and the failure when no board can meet
 * the bounds.
 */
using Quillfray.Words.Tests.Solving;

namespace Quillfray.Words.Tests.Generation;

public sealed class BoardGeneratorTests
{
    public static TheoryData<BoardLanguage> ShippedLanguages() => new(Fixtures.ShippedLanguages());

    [Theory]
    [MemberData(nameof(ShippedLanguages))]
    public void Boards_meet_the_default_bounds_and_their_texts_describe_them(BoardLanguage language)
    {
        var lexicon = Lexicon.Get(language);
        var quality = BoardQuality.Default;

        for (ulong seed = 0; seed < 20; seed++)
        {
            var generated = BoardGenerator.Generate(language, seed);

            // The board is rebuilt from its text alone and solved anew, so the words, their count
            // and the score are compared with a result the generator did not supply.
            var tiles = BoardTexts.ParseBoardConf(generated.BoardConf, 4);
            var words = BoardTexts.ParseWordsText(generated.Words);
            var board = new Board(tiles.Faces);
            var found = new FoundWords();
            new BoardSolver(lexicon).Solve(board, found);

            Assert.Equal(generated.Faces, tiles.Faces);
            Assert.Equal(tiles.Faces.Select(lexicon.Letters.PointsOf), tiles.Points);
            Assert.Equal(found.ToSortedList(), words);
            Assert.Equal(words.Count, generated.WordCount);
            Assert.Equal(found.TotalPoints, generated.MaxScore);
            Assert.InRange(words.Count, quality.MinWords, quality.MaxWords);
            // Strictly longer: a word of exactly LongWordLetters letters does not count as long.
            Assert.True(words.Count(word => word.Length > BoardQuality.LongWordLetters) >= quality.MinLongWords);
            Assert.True(tiles.Faces.CountBy(face => face).Max(pair => pair.Value) <= quality.MaxSameFace);
            Assert.True(tiles.Faces.Count(face => BoardQuality.IsVowel(language, face)) >= quality.MinVowels);
        }
    }

    [Fact]
    public void The_most_a_player_can_score_is_the_sum_of_every_words_tile_points()
    {
        var generated = BoardGenerator.Generate(BoardLanguage.EN_US, 3);
        var tiles = BoardTexts.ParseBoardConf(generated.BoardConf);
        // A face can lie on several tiles, and ToDictionary throws on a repeated key, so one pair
        // per face is kept. In the sum below QU shrinks to Q so that one character stands for one
        // face: QUITE becomes QITE and adds the points of QU, I, T and E.
        var pointsByFace = tiles.Faces.Zip(tiles.Points).DistinctBy(pair => pair.First).ToDictionary();

        // English faces are single letters or QU, and no bare Q: each word splits into faces one way.
        var expected = BoardTexts.ParseWordsText(generated.Words).Sum(word =>
            word.Replace("QU", "Q", StringComparison.Ordinal).Sum(letter => pointsByFace[letter == 'Q' ? "QU" : letter.ToString()]));
        Assert.Equal(expected, generated.MaxScore);
    }

    [Fact]
    public void A_seed_gives_the_same_board_every_time_and_another_seed_another_board()
    {
        var first = BoardGenerator.Generate(BoardLanguage.EN_US, 42);
        var again = BoardGenerator.Generate(BoardLanguage.EN_US, 42);
        var other = BoardGenerator.Generate(BoardLanguage.EN_US, 43);

        Assert.Equal(first.BoardConf, again.BoardConf);
        Assert.Equal(first.Words, again.Words);
        Assert.NotEqual(first.BoardConf, other.BoardConf);
    }

    [Fact]
    public void The_random_sequence_is_fixed_by_the_seed_on_every_machine()
    {
        // Reference values of xoshiro256** seeded through splitmix64 with the seed 0.
        var random = new BoardRandom(0);

        // Each call advances the state, so these two values hold only in this order. A change to
        // the seeding or the step would change the board a seed gives.
        Assert.Equal(0x99EC5F36CB75F2B4ul, random.NextUInt64());
        Assert.Equal(0xBF6E1F784956452Aul, random.NextUInt64());
    }

    [Fact]
    public void Five_by_five_boards_and_custom_bounds_are_honoured()
    {
        var quality = new BoardQuality(MinWords: 150, MinLongWords: 60, MaxSameFace: 3, MinVowels: 7);

        var generated = BoardGenerator.Generate(BoardLanguage.EN_US, 5, size: 5, quality);

        Assert.Equal(5, generated.Size);
        Assert.Equal(25, generated.Faces.Count);
        Assert.True(generated.WordCount >= 150);
        Assert.True(generated.Faces.Count(face => BoardQuality.IsVowel(BoardLanguage.EN_US, face)) >= 7);
    }

    [Fact]
    public void Bounds_out_of_reach_end_in_a_clear_error()
    {
        // With two words in the list no board can reach three, so the generator has to give up
        // with an exception instead of trying for ever.
        var lexicon = Fixtures.English("CAT", "DOG");

        var error = Assert.Throws<BoardGenerationException>(() => BoardGenerator.Generate(lexicon, 1, 4, new BoardQuality(MinWords: 3)));

        Assert.Contains("EN_US", error.Message, StringComparison.Ordinal);
    }
}
