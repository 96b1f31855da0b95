namespace Quillfray.Words;

/// <summary>
/// One node of the plain trie <see cref="TrieBuilder"/> lays out and <see cref="DawgBuilder"/> folds: the child mask
/// in the high half and the first child's index with the end-of-word flag in the low half. The children of a node
/// sit next to each other in letter-index order.
/// </summary>
internal readonly struct TrieNode
{
    private const uint WordFlag = 0x8000_0000u;

    private readonly ulong _bits;

    public TrieNode(uint childMask, int firstChild, bool isWord) =>
        _bits = ((ulong)childMask << 32) | (uint)firstChild | (isWord ? WordFlag : 0u);

    /// <summary>Bit <c>l</c> is set when the node has a child for letter index <c>l</c>.</summary>
    public uint ChildMask => (uint)(_bits >> 32);

    /// <summary>Index of the first child (meaningless when <see cref="ChildMask"/> is 0).</summary>
    public int FirstChild => (int)((uint)_bits & ~WordFlag);

    /// <summary>True when the letters leading to this node spell a word of the list.</summary>
    public bool IsWord => ((uint)_bits & WordFlag) != 0;
}
