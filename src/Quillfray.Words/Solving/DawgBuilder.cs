namespace Quillfray.Words;

/// <summary>
/// Folds a trie (as <see cref="TrieBuilder"/> lays it out) into a minimal DAWG in the same node format: nodes whose
/// words below them are the same (CATS and DOGS end in one S node) become one, so a block of children is shared by
/// every node that has those children. Each node also gets the number of words under the siblings before it
/// (<see cref="LexiconGraph.WordsBefore(int)"/>), so that the letters of a path still number its word: the word's
/// ordinal rank in the list, which the solver counts each word once by.
/// </summary>
/// <remarks>
/// The blocks are laid out breadth first from the root, as in the trie, so that the blocks of short prefixes,
/// which every search visits, sit together at the front of the array.
/// </remarks>
internal static class DawgBuilder
{
    public static LexiconGraph Fold(TrieNode[] trie, int letterCount)
    {
        var states = new StateTable(trie.Length);
        // Children come after their parent in the trie, so folding from the end meets every child first.
        var stateOfNode = new int[trie.Length];
        var children = new List<int>();
        for (var node = trie.Length - 1; node >= 0; node--)
        {
            children.Clear();
            var first = trie[node].FirstChild;
            for (var i = 0; i < System.Numerics.BitOperations.PopCount(trie[node].ChildMask); i++)
            {
                children.Add(stateOfNode[first + i]);
            }

            stateOfNode[node] = states.Intern(trie[node].ChildMask, trie[node].IsWord, children);
        }

        return Lay(states, stateOfNode[0], letterCount);
    }

    private static LexiconGraph Lay(StateTable states, int root, int letterCount)
    {
        var nodes = new TrieNode[1 + states.EdgeCount];
        var wordsBefore = new int[nodes.Length];
        var blockOf = new int[states.Count];
        var count = 1;
        var pending = new Queue<int>();
        int BlockOf(int state)
        {
            if (states.ChildCount(state) > 0 && blockOf[state] == 0)
            {
                blockOf[state] = count;
                count += states.ChildCount(state);
                pending.Enqueue(state);
            }

            return blockOf[state];
        }

        nodes[0] = new TrieNode(states.Mask(root), BlockOf(root), states.IsWord(root));
        while (pending.TryDequeue(out var state))
        {
            var at = blockOf[state];
            var before = 0;
            foreach (var child in states.Children(state))
            {
                nodes[at] = new TrieNode(states.Mask(child), BlockOf(child), states.IsWord(child));
                wordsBefore[at++] = before;
                before += states.WordCount(child);
            }
        }

        return LexiconGraph.Of(nodes, wordsBefore, states.WordCount(root), letterCount);
    }

    /// <summary>The distinct states met so far, each once: its letters, word mark, children and words below it.</summary>
    private sealed class StateTable
    {
        private readonly List<uint> _masks;
        private readonly List<bool> _isWord;
        private readonly List<int> _firstChild;
        private readonly List<int> _wordCounts;
        private readonly List<int> _childStates = [];
        private readonly Dictionary<StateKey, int> _byKey;
        private int _probe = -1;

        public StateTable(int capacity)
        {
            _masks = new List<uint>(capacity / 4);
            _isWord = new List<bool>(capacity / 4);
            _firstChild = new List<int>(capacity / 4);
            _wordCounts = new List<int>(capacity / 4);
            _byKey = new Dictionary<StateKey, int>(capacity / 4, new KeyComparer(this));
        }

        public int Count => _masks.Count;

        public int EdgeCount => _childStates.Count;

        public uint Mask(int state) => _masks[state];

        public bool IsWord(int state) => _isWord[state];

        public int WordCount(int state) => _wordCounts[state];

        public int ChildCount(int state) => System.Numerics.BitOperations.PopCount(_masks[state]);

        public IEnumerable<int> Children(int state)
        {
            for (var i = 0; i < ChildCount(state); i++)
            {
                yield return _childStates[_firstChild[state] + i];
            }
        }

        public int Intern(uint mask, bool isWord, List<int> children)
        {
            var start = _childStates.Count;
            _childStates.AddRange(children);
            var hash = HashCode.Combine(mask, isWord);
            foreach (var child in children)
            {
                hash = HashCode.Combine(hash, child);
            }

            _probe = start;
            var key = new StateKey(hash, mask, isWord, -1);
            if (_byKey.TryGetValue(key, out var existing))
            {
                _childStates.RemoveRange(start, children.Count);
                return existing;
            }

            var state = _masks.Count;
            _masks.Add(mask);
            _isWord.Add(isWord);
            _firstChild.Add(start);
            var words = isWord ? 1 : 0;
            foreach (var child in children)
            {
                words += _wordCounts[child];
            }

            _wordCounts.Add(words);
            _byKey.Add(key with { State = state }, state);
            return state;
        }

        private ReadOnlySpan<int> ChildrenOf(in StateKey key)
        {
            var start = key.State < 0 ? _probe : _firstChild[key.State];
            return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_childStates)
                .Slice(start, System.Numerics.BitOperations.PopCount(key.Mask));
        }

        /// <summary>A state as a key; State is -1 for the one being looked up, whose children end the child list.</summary>
        private readonly record struct StateKey(int Hash, uint Mask, bool IsWord, int State);

        private sealed class KeyComparer(StateTable table) : IEqualityComparer<StateKey>
        {
            public bool Equals(StateKey x, StateKey y) =>
                x.Hash == y.Hash && x.Mask == y.Mask && x.IsWord == y.IsWord
                && table.ChildrenOf(x).SequenceEqual(table.ChildrenOf(y));

            public int GetHashCode(StateKey key) => key.Hash;
        }
    }
}
