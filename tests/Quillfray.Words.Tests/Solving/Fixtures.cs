namespace Quillfray.Words.Tests.Solving;

/// <summary>Small dictionaries over real letter sets, and boards drawn the way the generator draws them.</summary>
internal static class Fixtures
{
    /// <summary>The English letter set (with its "QU" face) over a handful of words.</summary>
    public static Lexicon English(params string[] words) => Lexicon.Build(LetterSets.For(BoardLanguage.EN_US), words);

    /// <summary>The board languages whose word list is shipped beside the tests.</summary>
    public static IEnumerable<BoardLanguage> ShippedLanguages() =>
        BoardLanguages.All.Where(language => File.Exists(WordListFiles.PathOf(language)));

    public static Board RandomBoard(Lexicon lexicon, ulong seed, int size)
    {
        var random = new BoardRandom(seed);
        var tiles = new int[size * size];
        lexicon.Deck.Draw(ref random, tiles);
        return new Board(tiles.Select(face => lexicon.Deck.Texts[face]));
    }
}
