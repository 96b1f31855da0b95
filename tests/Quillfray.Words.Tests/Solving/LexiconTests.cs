/*
 * Checks which words a Lexicon keeps, how much memory its nodes take, and that Lexicon.Get hands
 * every caller the same instance, even when eight first requests race.
 */
namespace Quillfray.Words.Tests.Solving;

public sealed class LexiconTests
{
    [Fact]
    public void Holds_each_spellable_word_once()
    {
        var lexicon = Fixtures.English("CAT", "CATS", "CAT", "CA", "DOG", "CAFÉ", "C4T");

        // CAT, CATS, CA and DOG remain: the second CAT adds nothing, and É and 4 are not English
        // letters.
        Assert.Equal(4, lexicon.WordCount);
        Assert.True(lexicon.Contains("CA"));
        Assert.True(lexicon.Contains("CATS"));
        // C is only the beginning of stored words, not a word itself.
        Assert.False(lexicon.Contains("C"));
        Assert.False(lexicon.Contains("CAFÉ"));
        Assert.False(lexicon.Contains(string.Empty));
    }

    [Fact]
    public void A_real_list_takes_eight_bytes_per_node()
    {
        var lexicon = Lexicon.Get(BoardLanguage.EN_US);

        Assert.True(lexicon.NodeCount > lexicon.WordCount);
        // The 65,536 bytes allow for a fixed overhead beside the nodes.
        Assert.True(lexicon.ByteSize <= (lexicon.NodeCount * 8L) + 65_536);
    }

    [Fact]
    public void A_language_is_loaded_once_and_shared()
    {
        var lexicons = new Lexicon[8];
        Parallel.For(0, lexicons.Length, i => lexicons[i] = Lexicon.Get(BoardLanguage.EN_US));

        Assert.All(lexicons, lexicon => Assert.Same(lexicons[0], lexicon));
    }
}
