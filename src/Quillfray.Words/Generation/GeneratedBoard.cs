namespace Quillfray.Words;

/// <summary>A board that met the quality bounds, with the texts the game client reads.</summary>
/// <param name="Language">The board language.</param>
/// <param name="Seed">The seed it was drawn from: the same language, seed, size, bounds and word list give the same board.</param>
/// <param name="Size">The number of rows (and columns).</param>
/// <param name="Faces">The tile faces, row by row from the top left (index = tile id).</param>
/// <param name="BoardConf">The board letters text: rows of {"letter": face, "value": points} objects.</param>
/// <param name="Words">The word list text: a JSON array of every word on the board, as the tiles spell it.</param>
/// <param name="WordCount">The number of words.</param>
/// <param name="MaxScore">The most a player can score on the board before multipliers: the sum, over every word, of its
/// tiles' points (a "QU" tile counted once; where two paths spell a word with different points, the higher).</param>
public sealed record GeneratedBoard(
    BoardLanguage Language,
    ulong Seed,
    int Size,
    IReadOnlyList<string> Faces,
    string BoardConf,
    string Words,
    int WordCount,
    int MaxScore);
