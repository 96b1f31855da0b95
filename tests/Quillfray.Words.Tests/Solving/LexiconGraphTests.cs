namespace Quillfray.Words.Tests.Solving;

public sealed class LexiconGraphTests
{
    public enum Damage
    {
        None,
        ChildOutside,
        Cycle,
        CountOff,
        WordCountOff,
    }

    [Theory]
    [InlineData(Damage.None, true)]
    [InlineData(Damage.ChildOutside, false)]  // a block past the last node
    [InlineData(Damage.Cycle, false)]         // a node that is its own child
    [InlineData(Damage.CountOff, false)]      // a count of words before a node that does not add up
    [InlineData(Damage.WordCountOff, false)]  // more words claimed than the nodes hold
    public void Only_a_graph_whose_blocks_and_counts_add_up_is_consistent(Damage damage, bool consistent)
    {
        var graph = Fixtures.English("CAT", "CATS", "COT", "DOG").Graph;
        var nodes = (ulong[])graph.Nodes.Clone();
        var layout = graph.Layout;
        var last = nodes.Length - 1;
        var wordCount = graph.WordCount;
        switch (damage)
        {
            case Damage.ChildOutside:
                nodes[0] = layout.Encode(layout.ChildMaskOf(nodes[0]), nodes.Length - 1, false, 0);
                break;
            case Damage.Cycle:
                // The C of the root block (node 1) made to lead back to the root block.
                nodes[1] = layout.Encode(layout.ChildMaskOf(nodes[1]) | 1, 1, false, 0);
                break;
            case Damage.CountOff:
                nodes[last] = layout.Encode(layout.ChildMaskOf(nodes[last]), (int)layout.FirstChildOf(nodes[last]), graph.IsWord(last), graph.WordsBefore(last) + 1);
                break;
            case Damage.WordCountOff:
                wordCount++;
                break;
        }

        Assert.Equal(consistent, new LexiconGraph(nodes, graph.HighCounts, wordCount, layout.MaskBits).IsConsistent());
    }

    [Fact]
    public void Counts_too_large_for_a_node_keep_their_upper_bits_in_the_table_of_the_first_nodes()
    {
        // A graph of 2^20 nodes over 26 letters has 17 bits in a node for its count (20 for the first child, 1 for
        // the word mark).
        var nodes = new TrieNode[1 << 20];
        var counts = new int[nodes.Length];
        (counts[1], counts[2], counts[3], counts[100]) = (131_071, 131_072, 2_500_000, 1_000_000);
        counts[^1] = 131_071;

        var graph = LexiconGraph.Of(nodes, counts, 3_000_000, letterCount: 26);

        Assert.Equal(17, graph.Layout.CountBits);
        Assert.Equal(101, graph.HighCountLimit);
        Assert.All(new[] { 0, 1, 2, 3, 100, 101, nodes.Length - 1 }, node => Assert.Equal(counts[node], graph.WordsBefore(node)));
    }

    [Theory]
    [InlineData(5, 26)]       // a fixture's graph: the count field wider than 32 bits
    [InlineData(17, 26)]      // EN_US's widths
    [InlineData(22, 32)]
    public void A_node_gives_its_word_mark_and_count_together_as_it_gives_them_apart(int firstChildBits, int maskBits)
    {
        var layout = new NodeLayout(firstChildBits, maskBits);
        var random = new Random(firstChildBits);
        for (var i = 0; i < 1000; i++)
        {
            var bits = layout.Encode(
                (uint)random.NextInt64(1L << maskBits), random.Next(1 << firstChildBits), random.Next(2) == 1, random.Next(int.MaxValue) & (int)layout.CountMask);
            Assert.Equal(
                ((uint)layout.LowCountOf(bits) << 1) | (uint)layout.IsWordOf(bits), NodeLayout.WordAndCountOf(bits, layout.WordAndCountField));
        }
    }
}
