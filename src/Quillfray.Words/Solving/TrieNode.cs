using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quillfray.Words;

/// <summary>
/// One node of the flat trie: 8 bytes, the child mask in the high half and the first child's index with the
/// end-of-word flag in the low half. The children of a node sit next to each other in letter-index order, so the
/// child for letter <c>l</c> is <c>FirstChild + PopCount(ChildMask &amp; ((1 &lt;&lt; l) - 1))</c>. The solver reads
/// nodes as their raw 64 bits through the static helpers.
/// </summary>
internal readonly struct TrieNode
{
    private const uint WordFlag = 0x8000_0000u;

    private readonly ulong _bits;

    public TrieNode(uint childMask, int firstChild, bool isWord) =>
        _bits = ((ulong)childMask << 32) | (uint)firstChild | (isWord ? WordFlag : 0u);

    /// <summary>Bit <c>l</c> is set when the node has a child for letter index <c>l</c>.</summary>
    public uint ChildMask => ChildMaskOf(_bits);

    /// <summary>Index of the first child (meaningless when <see cref="ChildMask"/> is 0).</summary>
    public int FirstChild => (int)FirstChildOf(_bits);

    /// <summary>True when the letters leading to this node spell a word of the list.</summary>
    public bool IsWord => IsWordOf(_bits) != 0;

    /// <summary>The child mask of a node's raw bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint ChildMaskOf(ulong bits) => (uint)(bits >> 32);

    /// <summary>
    /// The child mask of the node whose raw bits are at <paramref name="bits"/>, read from memory, so that a vector
    /// broadcast can take it straight from there.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint ChildMaskAt(ref ulong bits) =>
        BitConverter.IsLittleEndian ? Unsafe.Add(ref Unsafe.As<ulong, uint>(ref bits), 1) : ChildMaskOf(bits);

    /// <summary>The first child's index in a node's raw bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint FirstChildOf(ulong bits) => (uint)bits & ~WordFlag;

    /// <summary>1 when a node's raw bits end a word, else 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static nint IsWordOf(ulong bits) => (nint)((uint)bits >> 31);

    /// <summary>The index of the child of a node (raw bits) for the letter whose lower letters are <paramref name="lettersBelow"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint ChildOf(ulong bits, uint lettersBelow) =>
        FirstChildOf(bits) + (uint)BitOperations.PopCount(ChildMaskOf(bits) & lettersBelow);
}
