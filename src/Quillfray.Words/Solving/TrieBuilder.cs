namespace Quillfray.Words;

/// <summary>
/// Lays out the trie of an ordinally sorted word array level by level (breadth first): each node's children form one
/// block, and every child comes after its parent, the order <see cref="DawgBuilder"/> folds it in.
/// </summary>
internal sealed class TrieBuilder
{
    private readonly LetterIndex _index;
    private readonly string[] _sortedWords;
    private TrieNode[] _nodes = [];
    private int _count;

    public TrieBuilder(LetterIndex index, string[] sortedWords)
    {
        _index = index;
        _sortedWords = sortedWords;
    }

    public TrieNode[] Build()
    {
        _nodes = new TrieNode[CountNodes()];
        // Each pending node: the words [From, To) that share their first Depth letters, all of which lead to Node.
        var pending = new Queue<(int From, int To, int Depth, int Node)>();
        pending.Enqueue((0, _sortedWords.Length, 0, Reserve(1)));
        while (pending.TryDequeue(out var item))
        {
            Fill(item.From, item.To, item.Depth, item.Node, pending);
        }

        return _nodes;
    }

    // A sorted word adds one node for each letter after the prefix it shares with the word before it.
    private int CountNodes()
    {
        var count = 1;
        var previous = string.Empty;
        foreach (var word in _sortedWords)
        {
            count += word.Length - word.AsSpan().CommonPrefixLength(previous);
            previous = word;
        }

        return count;
    }

    private void Fill(int from, int to, int depth, int node, Queue<(int From, int To, int Depth, int Node)> pending)
    {
        var isWord = false;
        while (from < to && _sortedWords[from].Length == depth)
        {
            isWord = true;
            from++;
        }

        var childMask = 0u;
        var childCount = 0;
        for (var start = from; start < to; start = EndOfGroup(start, to, depth))
        {
            childMask |= 1u << _index.Of(_sortedWords[start][depth]);
            childCount++;
        }

        var firstChild = childCount == 0 ? 0 : Reserve(childCount);
        _nodes[node] = new TrieNode(childMask, firstChild, isWord);

        var child = firstChild;
        for (var start = from; start < to;)
        {
            var end = EndOfGroup(start, to, depth);
            pending.Enqueue((start, end, depth + 1, child++));
            start = end;
        }
    }

    private int EndOfGroup(int start, int to, int depth)
    {
        var letter = _sortedWords[start][depth];
        var end = start + 1;
        while (end < to && _sortedWords[end][depth] == letter)
        {
            end++;
        }

        return end;
    }

    private int Reserve(int count)
    {
        var first = _count;
        _count += count;
        return first;
    }
}
