using System.Numerics;
using System.Runtime.InteropServices;

namespace Quillfray.Words;

/// <summary>
/// Shrinks a trie into a directed acyclic word graph of the same node format: nodes whose remaining words are the
/// same ("-ING", "-ED", whole families of endings) are stored once, and every parent whose children are the same
/// nodes points at one shared child block. The words it spells do not change; it only takes a third to a tenth of
/// the memory, so much more of it stays in the processor's cache during a search.
/// </summary>
internal static class DawgCompressor
{
    /// <param name="trie">A trie in which every child block lies after its parent (as the breadth-first layout has it).</param>
    public static TrieNode[] Compress(TrieNode[] trie)
    {
        // Bottom up: the class of a node (its flag, mask and child block) and the class of its child block, -1 if none.
        var nodeClass = new int[trie.Length];
        var blockClass = new int[trie.Length];
        var blocks = new Dictionary<int, int>(new BlockComparer(trie, nodeClass));
        var classes = new Dictionary<ulong, int>();
        var blockOwners = new List<int>();
        for (var node = trie.Length - 1; node >= 0; node--)
        {
            var block = -1;
            if (trie[node].ChildMask != 0)
            {
                ref var known = ref CollectionsMarshal.GetValueRefOrAddDefault(blocks, node, out var exists);
                if (!exists)
                {
                    known = blockOwners.Count;
                    blockOwners.Add(node);
                }

                block = known;
            }

            blockClass[node] = block;
            var key = ((ulong)(uint)(block + 1) << 33) | ((ulong)trie[node].ChildMask << 1) | (trie[node].IsWord ? 1ul : 0ul);
            ref var nodeClassOfKey = ref CollectionsMarshal.GetValueRefOrAddDefault(classes, key, out var seen);
            if (!seen)
            {
                nodeClassOfKey = classes.Count - 1;
            }

            nodeClass[node] = nodeClassOfKey;
        }

        return Layout(trie, blockClass, blockOwners);
    }

    // Lays the distinct blocks out breadth first from the root, each once.
    private static TrieNode[] Layout(TrieNode[] trie, int[] blockClass, List<int> blockOwners)
    {
        var start = new int[blockOwners.Count];
        Array.Fill(start, -1);
        var size = 1 + blockOwners.Sum(owner => BitOperations.PopCount(trie[owner].ChildMask));
        var graph = new TrieNode[size];
        var used = 1;
        var pending = new Queue<int>();

        int Place(int block)
        {
            if (block >= 0 && start[block] < 0)
            {
                start[block] = used;
                used += BitOperations.PopCount(trie[blockOwners[block]].ChildMask);
                pending.Enqueue(block);
            }

            return block < 0 ? 0 : start[block];
        }

        graph[0] = new TrieNode(trie[0].ChildMask, Place(blockClass[0]), trie[0].IsWord);
        while (pending.TryDequeue(out var block))
        {
            var owner = trie[blockOwners[block]];
            var count = BitOperations.PopCount(owner.ChildMask);
            for (var i = 0; i < count; i++)
            {
                var child = owner.FirstChild + i;
                graph[start[block] + i] = new TrieNode(trie[child].ChildMask, Place(blockClass[child]), trie[child].IsWord);
            }
        }

        return graph;
    }

    // Two parents have the same child block when their masks match and their children are, in order, of the same classes.
    private sealed class BlockComparer(TrieNode[] trie, int[] nodeClass) : IEqualityComparer<int>
    {
        public bool Equals(int x, int y) =>
            trie[x].ChildMask == trie[y].ChildMask && Children(x).SequenceEqual(Children(y));

        public int GetHashCode(int obj)
        {
            var hash = new HashCode();
            hash.Add(trie[obj].ChildMask);
            foreach (var childClass in Children(obj))
            {
                hash.Add(childClass);
            }

            return hash.ToHashCode();
        }

        private ReadOnlySpan<int> Children(int parent) =>
            nodeClass.AsSpan(trie[parent].FirstChild, BitOperations.PopCount(trie[parent].ChildMask));
    }
}
