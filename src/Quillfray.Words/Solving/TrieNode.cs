namespace Quillfray.Words;

/// <summary>
/// One node of the flat trie: 8 bytes. The children of a node sit next to each other in letter-index order, so the
/// child for letter <c>l</c> is <c>FirstChild + PopCount(ChildMask &amp; ((1 &lt;&lt; l) - 1))</c>.
/// </summary>
internal readonly struct TrieNode
{
    private const uint WordFlag = 0x8000_0000u;

    private readonly uint _link;

    public TrieNode(uint childMask, int firstChild, bool isWord)
    {
        ChildMask = childMask;
        _link = (uint)firstChild | (isWord ? WordFlag : 0u);
    }

    /// <summary>Bit <c>l</c> is set when the node has a child for letter index <c>l</c>.</summary>
    public uint ChildMask { get; }

    /// <summary>Index of the first child (meaningless when <see cref="ChildMask"/> is 0).</summary>
    public int FirstChild => (int)(_link & ~WordFlag);

    /// <summary>True when the letters leading to this node spell a word of the list.</summary>
    public bool IsWord => (_link & WordFlag) != 0;
}
