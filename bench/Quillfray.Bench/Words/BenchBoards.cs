using Quillfray.Words;

namespace Quillfray.Bench.Words;

/// <summary>Random boards drawn from a language's face weights, the same on every run (no quality bounds).</summary>
internal static class BenchBoards
{
    public const ulong Seed = 20_261_223;

    public static Board[] Draw(Lexicon lexicon, int size, int count)
    {
        var random = new BoardRandom(Seed + (ulong)size);
        var tiles = new int[size * size];
        var boards = new Board[count];
        for (var i = 0; i < count; i++)
        {
            lexicon.Deck.Draw(ref random, tiles);
            boards[i] = new Board(tiles.Select(face => lexicon.Deck.Texts[face]));
        }

        return boards;
    }
}
