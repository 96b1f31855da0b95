/*
 * Tests BoardSolver from three sides: small boards whose answers can be checked by hand, random
 * boards compared with the slow ReferenceSolver, and the solver's own machinery (buffers,
 * neighbour tests, threads). A solver is built over one lexicon and then solves any number of
 * boards, either returning a list or filling a FoundWords that also holds points. Random input
 * comes from fixed seeds, so a failing board can be produced again.
 */
using System.Numerics;
using System.Runtime.Intrinsics;

namespace Quillfray.Words.Tests.Solving;

public sealed class BoardSolverTests
{
    // C  A  T  S
    // O  X  E  Y
    // D  O  G  Z
    // QU I  T  E
    private static readonly Board _board = Board.Parse("C,A,T,S/O,X,E,Y/D,O,G,Z/QU,I,T,E");

    [Theory]
    [InlineData("CAT", true)]     // along a row
    [InlineData("COD", true)]     // down a column
    [InlineData("SEX", true)]     // S to E is a diagonal step
    [InlineData("CXG", true)]     // two diagonal steps
    [InlineData("GOOD", true)]    // two different O tiles
    [InlineData("QUIT", true)]    // the QU tile gives both letters
    [InlineData("QUITE", true)]
    [InlineData("TAT", false)]    // would need the top T twice
    [InlineData("DODO", false)]   // only one D
    [InlineData("QIT", false)]    // no bare Q
    [InlineData("UIT", false)]    // a path cannot start inside the QU tile
    [InlineData("SO", false)]     // S ends row 0 and O starts row 1: not neighbours
    [InlineData("CS", false)]
    [InlineData("ZEBRA", false)]
    public void Finds_exactly_the_traceable_words(string word, bool traceable)
    {
        // CAT is in the lexicon for every case as a control: a false case then shows that the word
        // was missed on a board where the solver does find words.
        var lexicon = Fixtures.English(word, "CAT");

        var found = new BoardSolver(lexicon).Solve(_board);

        Assert.Equal(traceable, found.Contains(word));
        Assert.Contains("CAT", found);
    }

    [Fact]
    public void A_word_traced_twice_is_reported_once()
    {
        // Both words lie on row 0 and on row 3, in opposite directions: TEG reads rightwards in
        // TEGE and leftwards in GETX, and GET the other way round.
        var found = new BoardSolver(Fixtures.English("TEG", "GET")).Solve(Board.Parse("TEGE/XXXX/XXXX/GETX"));

        Assert.Equal(["GET", "TEG"], found);
    }

    [Fact]
    public void Words_carry_the_points_of_their_tiles_with_a_qu_tile_counted_once()
    {
        var solver = new BoardSolver(Fixtures.English("QUIT", "CAT"));
        var found = new FoundWords();

        solver.Solve(_board, found);

        // One index serves both the word and its points, so the dictionary ties each score to its
        // word whatever order the solver found them in.
        var points = Enumerable.Range(0, found.Count).ToDictionary(i => new string(found[i]), found.PointsAt);
        Assert.Equal(10 + 1 + 1, points["QUIT"]);
        Assert.Equal(3 + 1 + 1, points["CAT"]);
        // 12 for QUIT and 5 for CAT.
        Assert.Equal(17, found.TotalPoints);
    }

    [Fact]
    public void Where_two_paths_spell_a_word_with_different_tiles_the_higher_score_counts()
    {
        // QUIT is traced either through the QU tile (10 points) or through a bare Q (no face of the set: 0) and a U.
        var solver = new BoardSolver(Fixtures.English("QUIT"));
        var found = new FoundWords();

        solver.Solve(Board.Parse("Q,U,X,X/QU,I,T,X/X,X,X,X/X,X,X,X"), found);

        Assert.Equal(1, found.Count);
        Assert.Equal(10 + 1 + 1, found.PointsAt(0));
    }

    [Fact]
    public void Tiles_outside_the_alphabet_block_no_other_word()
    {
        // CAT1 could be traced along row 0, but the lexicon takes no word its letters cannot
        // spell, so it must not be reported.
        var found = new BoardSolver(Fixtures.English("CAT", "TAC", "CAT1")).Solve(Board.Parse("C,A,T,1/2,3,4,5/6,7,8,9/0,!,?,#"));

        Assert.Equal(["CAT", "TAC"], found);
    }

    [Fact]
    public void Boards_with_more_words_than_the_first_buffers_hold_are_solved_whole()
    {
        // Every string of A and B from 1 to 9 letters: 2 + 4 + ... + 512 = 1022 words. Bit i of
        // the number picks letter i, so length 2 with bits 1 gives BA.
        var words = Enumerable.Range(1, 9)
            .SelectMany(length => Enumerable.Range(0, 1 << length)
                .Select(bits => string.Concat(Enumerable.Range(0, length).Select(i => (bits >> i & 1) == 0 ? 'A' : 'B'))))
            .ToList();
        var board = Board.Parse("ABABA/BABAB/ABABA/BABAB/ABABA");
        var solver = new BoardSolver(Fixtures.English([.. words]));
        var found = new FoundWords();

        solver.Solve(board, found);
        // The second run meets the solver and output as the first left them, so the check below
        // also covers reuse after they have held a large result.
        solver.Solve(board, found);

        // Guards the premise of the test: with few words found, the comparison below would pass
        // without the buffers ever being put to the test.
        Assert.True(found.Count > 600);
        Assert.Equal(ReferenceSolver.Solve(words, board), found.ToSortedList());
    }

    [Fact]
    public void The_vector_and_the_portable_neighbour_tests_agree()
    {
        var random = new Random(5);
        for (var i = 0; i < 2000; i++)
        {
            var neighbours = 0u;
            // At most 8 picks, and a repeated pick sets the same bit, so there are never more
            // neighbours than the 8 letter slots. The bits 0 to 24 are the tiles of a 5 by 5
            // board.
            for (var pick = random.Next(9); pick > 0; pick--)
            {
                neighbours |= 1u << random.Next(25);
            }

            var letters = new uint[8];
            for (var slot = 0; slot < letters.Length; slot++)
            {
                // Slots past the neighbours hold 32, one beyond the last bit of the child mask,
                // and a used slot can draw 32 too. A C# shift of a uint by 32 shifts by 0, while a
                // vector shift per lane can give zero, so this is where the two versions could
                // part.
                letters[slot] = slot < BitOperations.PopCount(neighbours) ? (uint)random.Next(33) : 32u;
            }

            var tile = new SolverTile(Vector256.Create<uint>(letters), neighbours, 0, 0, 0);
            // NextInt64 is used to reach all 32 bits; Next() returns a non-negative int and would
            // leave the top bit clear.
            var childMask = (uint)random.NextInt64(1L << 32);
            Assert.Equal(BoardSolver.NeighboursStartingWithPortable(childMask, tile), BoardSolver.NeighboursStartingWith(childMask, tile));
        }
    }

    [Fact]
    public void A_reused_output_holds_only_the_last_board()
    {
        var solver = new BoardSolver(Fixtures.English("CAT", "DOG"));
        var found = new FoundWords();

        solver.Solve(Board.Parse("CATX/XXXX/XXXX/XXXX"), found);
        solver.Solve(Board.Parse("DOGX/XXXX/XXXX/XXXX"), found);

        Assert.Equal(["DOG"], found.ToSortedList());
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void Agrees_with_the_reference_on_random_boards_of_a_made_up_dictionary(int size)
    {
        var random = new Random(1234);
        var letters = LetterSets.For(BoardLanguage.EN_US);
        // Eight letters and lengths of 1 to 6 make many words traceable on a small board. Q and U
        // lie outside A to H, so the three added words are the only ones that exercise the QU
        // tiles; Distinct drops the repeats that short words bring.
        var words = Enumerable.Range(0, 3000)
            .Select(_ => string.Concat(Enumerable.Range(0, random.Next(1, 7)).Select(_ => (char)('A' + random.Next(0, 8)))))
            .Concat(["QUA", "QUAB", "AQUA"])
            .Distinct()
            .ToList();
        var lexicon = Lexicon.Build(letters, words);
        var solver = new BoardSolver(lexicon);

        for (ulong seed = 0; seed < 100; seed++)
        {
            var board = new Board(Enumerable.Range(0, size * size).Select(_ => random.Next(12) == 0 ? "QU" : ((char)('A' + random.Next(0, 8))).ToString()));
            // The reference set is in ordinal order, so the solver's list must match it in order
            // as well as in content.
            Assert.Equal(ReferenceSolver.Solve(words, board), solver.Solve(board));
        }
    }

    /// <summary>
    /// Languages without a word list beside the tests yield no case, as the test below reads that
    /// list from disk.
    /// </summary>
    public static TheoryData<BoardLanguage> ShippedLanguages() => new(Fixtures.ShippedLanguages());

    [Theory]
    [MemberData(nameof(ShippedLanguages))]
    public void Agrees_with_the_reference_on_random_boards_of_every_shipped_language(BoardLanguage language)
    {
        var lexicon = Lexicon.Get(language);
        var words = WordListFiles.ReadWords(language).ToList();
        var solver = new BoardSolver(lexicon);

        for (ulong seed = 0; seed < 30; seed++)
        {
            // Seeds 0, 3, 6 and so on give 5 by 5 boards, 10 of the 30; the others are 4 by 4.
            var board = Fixtures.RandomBoard(lexicon, seed, seed % 3 == 0 ? 5 : 4);
            Assert.Equal(ReferenceSolver.Solve(words, board), solver.Solve(board));
        }
    }

    [Fact]
    public void Solvers_on_many_threads_share_one_lexicon()
    {
        var lexicon = Lexicon.Get(BoardLanguage.EN_US);
        var boards = Enumerable.Range(0, 64).Select(seed => Fixtures.RandomBoard(lexicon, (ulong)seed, 4)).ToList();
        // Solved one after another before the threads start, with a fresh solver per board, so the
        // expected lists depend on neither sharing nor reuse.
        var expected = boards.Select(board => new BoardSolver(lexicon).Solve(board)).ToList();

        var parallel = new List<string>[boards.Count];
        Parallel.For(0, 8, worker =>
        {
            // Each worker owns its solver and reuses it for 8 boards; the lexicon is the one
            // object the solvers have in common.
            var solver = new BoardSolver(lexicon);
            // Worker 3 takes boards 3, 11, 19 up to 59, so no two workers write the same slot and
            // the array needs no lock.
            for (var i = worker; i < boards.Count; i += 8)
            {
                parallel[i] = solver.Solve(boards[i]);
            }
        });

        Assert.Equal(expected, parallel);
    }
}
