namespace Quillfray.Words;

/// <summary>
/// Draws boards from a language's face weights and keeps the first that meets the quality bounds. The draws come
/// from a seeded xoshiro256** sequence, so a seed always gives the same board for the same word list.
/// </summary>
public static class BoardGenerator
{
    /// <summary>How many boards are drawn for one seed before the bounds are declared out of reach.</summary>
    public const int MaxDraws = 200_000;

    /// <summary>A board of <paramref name="language"/> that meets <paramref name="quality"/> (the defaults when null).</summary>
    /// <exception cref="WordListException">The language's list cannot be read.</exception>
    /// <exception cref="BoardGenerationException">No board met the bounds within <see cref="MaxDraws"/> draws.</exception>
    public static GeneratedBoard Generate(BoardLanguage language, ulong seed, int size = 4, BoardQuality? quality = null) =>
        Generate(Lexicon.Get(language), seed, size, quality);

    /// <summary>A board drawn from <paramref name="lexicon"/>'s letter set, solved against that lexicon.</summary>
    /// <exception cref="BoardGenerationException">No board met the bounds within <see cref="MaxDraws"/> draws.</exception>
    public static GeneratedBoard Generate(Lexicon lexicon, ulong seed, int size = 4, BoardQuality? quality = null)
    {
        ArgumentNullException.ThrowIfNull(lexicon);
        ArgumentOutOfRangeException.ThrowIfLessThan(size, Board.MinSize);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, Board.MaxSize);
        quality ??= BoardQuality.Default;

        var deck = lexicon.Deck;
        var random = new BoardRandom(seed);
        Span<int> tiles = stackalloc int[size * size];
        Span<int> faceCounts = stackalloc int[deck.FaceCount];
        var faces = new string[size * size];
        var solver = lexicon.RentSolver();
        try
        {
            for (var draw = 0; draw < MaxDraws; draw++)
            {
                deck.Draw(ref random, tiles);
                if (!deck.MeetsTileBounds(tiles, quality, faceCounts))
                {
                    continue;
                }

                for (var t = 0; t < tiles.Length; t++)
                {
                    faces[t] = deck.Texts[tiles[t]];
                }

                solver.Solve(faces, size, solver.Scratch);
                if (quality.Accepts(solver.Scratch))
                {
                    return Describe(lexicon, seed, size, faces, tiles, deck, solver.Scratch);
                }
            }
        }
        finally
        {
            lexicon.ReturnSolver(solver);
        }

        throw new BoardGenerationException(
            $"No {size}x{size} board of {lexicon.Letters.Language} met the bounds ({quality.Describe()}) in {MaxDraws} draws from seed {seed}.");
    }

    private static GeneratedBoard Describe(
        Lexicon lexicon, ulong seed, int size, string[] faces, ReadOnlySpan<int> tiles, FaceDeck deck, FoundWords words)
    {
        var points = new int[tiles.Length];
        for (var t = 0; t < tiles.Length; t++)
        {
            points[t] = deck.Points[tiles[t]];
        }

        return new GeneratedBoard(
            lexicon.Letters.Language,
            seed,
            size,
            faces,
            BoardTexts.BoardConf(faces, points),
            BoardTexts.WordsText(words.ToSortedList()),
            words.Count,
            words.TotalPoints);
    }
}
