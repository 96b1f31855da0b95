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
    public void Words_that_end_alike_share_their_nodes_and_keep_their_own_numbers()
    {
        // The trie has 9 nodes (the root and 4 a word); CAT and DOG lead to one state (an S, then the end), so the
        // final S of CATS and DOGS is one node.
        var lexicon = Fixtures.English("CATS", "DOGS");
        var numbers = new[] { "CATS", "DOGS" }.Select(word => NumberOf(lexicon, word)).ToArray();

        Assert.Equal(8, lexicon.NodeCount);
        Assert.Equal([0, 1], numbers);
    }

    [Fact]
    public void A_word_is_numbered_by_its_rank_in_the_list()
    {
        string[] words = ["A", "AB", "ABC", "ABD", "B", "BC", "BD", "CABD"];
        var lexicon = Fixtures.English(words);

        Assert.Equal(Enumerable.Range(0, words.Length), words.Select(word => NumberOf(lexicon, word)));
    }

    [Fact]
    public void A_real_list_takes_eight_bytes_per_node_and_fewer_nodes_than_words()
    {
        var lexicon = Lexicon.Get(BoardLanguage.EN_US);

        Assert.True(lexicon.NodeCount < lexicon.WordCount);
        Assert.True(lexicon.ByteSize <= (lexicon.NodeCount * 8L) + 65_536);
        Assert.True(lexicon.Graph.IsConsistent());
    }

    [Fact]
    public void A_language_is_loaded_once_and_shared()
    {
        var lexicons = new Lexicon[8];
        Parallel.For(0, lexicons.Length, i => lexicons[i] = Lexicon.Get(BoardLanguage.EN_US));

        Assert.All(lexicons, lexicon => Assert.Same(lexicons[0], lexicon));
    }

    // The number the solver gives a word: the parent's word mark and the words before each node, along its letters.
    private static int NumberOf(Lexicon lexicon, string word)
    {
        var node = 0;
        var number = 0;
        foreach (var letter in word)
        {
            number += lexicon.Graph.IsWord(node) ? 1 : 0;
            Assert.True(lexicon.Graph.TryStep(node, lexicon.Index.Of(letter), out node));
            number += lexicon.Graph.WordsBefore(node);
        }

        return number;
    }
}
