using System.Numerics;

namespace Quillfray.Words;

/// <summary>
/// A dictionary's nodes: a DAWG (node 0 standing for the root) of 8-byte nodes laid out by <see cref="Layout"/>,
/// each with the number of words under the siblings before it in its block. Stepping from a node to a child adds
/// the parent's word mark and the child's <see cref="WordsBefore"/> to a path's count, which at the end of a word is
/// its ordinal rank among the <see cref="WordCount"/> words: one number per word however many paths lead to its node.
/// </summary>
/// <remarks>
/// A node holds the lower <see cref="NodeLayout.CountBits"/> bits of its count; only the nodes of the blocks near
/// the root, which lead to more words, need more, and as blocks are laid out from the root those come first: the
/// nodes below <see cref="HighCountLimit"/> have the rest in <see cref="HighCounts"/>, whose last entry, 0, serves
/// every node from there on, so that reading a count needs no branch.
/// </remarks>
internal sealed class LexiconGraph
{
    public LexiconGraph(ulong[] nodes, int[] highCounts, int wordCount, int letterCount)
    {
        Nodes = nodes;
        HighCounts = highCounts;
        WordCount = wordCount;
        Layout = NodeLayout.For(nodes.Length, letterCount);
    }

    /// <summary>The graph of nodes (mask, first child, word mark) with their counts of words before them.</summary>
    public static LexiconGraph Of(TrieNode[] nodes, int[] wordsBefore, int wordCount, int letterCount)
    {
        var layout = NodeLayout.For(nodes.Length, letterCount);
        var limit = Array.FindLastIndex(wordsBefore, count => count > layout.CountMask) + 1;
        var high = new int[limit + 1];
        for (var node = 0; node < limit; node++)
        {
            high[node] = wordsBefore[node] >> layout.CountBits;
        }

        var bits = new ulong[nodes.Length];
        for (var node = 0; node < nodes.Length; node++)
        {
            bits[node] = layout.Encode(nodes[node].ChildMask, nodes[node].FirstChild, nodes[node].IsWord, wordsBefore[node]);
        }

        return new LexiconGraph(bits, high, wordCount, letterCount);
    }

    public ulong[] Nodes { get; }

    /// <summary>The upper bits of the counts of the nodes below <see cref="HighCountLimit"/>, then a 0.</summary>
    public int[] HighCounts { get; }

    /// <summary>The first node whose count its own bits hold whole, as they do for every node after it.</summary>
    public int HighCountLimit => HighCounts.Length - 1;

    public int WordCount { get; }

    public NodeLayout Layout { get; }

    /// <summary>The memory the graph takes, in bytes.</summary>
    public long ByteSize => (8L * Nodes.Length) + (4L * HighCounts.Length);

    public bool IsWord(int node) => Layout.IsWordOf(Nodes[node]) != 0;

    /// <summary>The number of words under the siblings before <paramref name="node"/> in its block.</summary>
    public int WordsBefore(int node) =>
        Layout.LowCountOf(Nodes[node]) | (HighCounts[Math.Min(node, HighCountLimit)] << Layout.CountBits);

    /// <summary>The child of <paramref name="node"/> for a letter index, when it has one.</summary>
    public bool TryStep(int node, int letterIndex, out int child)
    {
        var bits = Nodes[node];
        var mask = Layout.ChildMaskOf(bits);
        var bit = 1u << letterIndex;
        child = (mask & bit) == 0 ? 0 : (int)Layout.FirstChildOf(bits) + BitOperations.PopCount(mask & (bit - 1));
        return child != 0;
    }

    /// <summary>
    /// True when the graph is one a builder could have made: every block inside the array, no cycle, and the
    /// counts consistent with the words below each node, so that no path's number reaches <see cref="WordCount"/>.
    /// A damaged file must not send the solver outside its arrays.
    /// </summary>
    public bool IsConsistent()
    {
        if (Nodes.Length == 0 || HighCounts.Length is 0 || HighCounts.Length > Nodes.Length + 1 || HighCounts[^1] != 0
            || WordCount < 0)
        {
            return false;
        }

        // Words at and below each node, found depth first without recursion; 0 = not yet, -1 = on the stack.
        var below = new long[Nodes.Length];
        var stack = new Stack<int>();
        stack.Push(0);
        while (stack.TryPeek(out var node))
        {
            var bits = Nodes[node];
            var first = (long)Layout.FirstChildOf(bits);
            var children = BitOperations.PopCount(Layout.ChildMaskOf(bits));
            if (children > 0 && (first + children > Nodes.Length || first == 0))
            {
                return false;
            }

            if (below[node] == 0)
            {
                below[node] = -1;
                for (var i = 0; i < children; i++)
                {
                    var child = (int)first + i;
                    if (below[child] < 0)
                    {
                        return false;
                    }

                    if (below[child] == 0)
                    {
                        stack.Push(child);
                    }
                }

                continue;
            }

            stack.Pop();
            if (below[node] > 0)
            {
                continue;
            }

            var isWord = Layout.IsWordOf(bits);
            long words = isWord;
            for (var i = 0; i < children; i++)
            {
                var child = (int)first + i;
                if (WordsBefore(child) != words - isWord || below[child] <= 0)
                {
                    return false;
                }

                words += below[child];
            }

            // Every node but the root of an empty list leads to a word; 0 is kept for "not yet counted".
            if ((words == 0 && node != 0) || words > WordCount)
            {
                return false;
            }

            below[node] = words;
        }

        return below[0] == WordCount;
    }
}
