using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Quillfray.Words;

/// <summary>
/// How a node of a <see cref="LexiconGraph"/> lies in its 64 bits, with fields as wide as the graph needs: the
/// lowest <see cref="FirstChildBits"/> bits are the index of its first child, the next bit marks the end of a word,
/// then come the lower <see cref="CountBits"/> bits of its count of words before it, and the top
/// <see cref="MaskBits"/> bits are the mask of its children's letters (one bit a letter of the alphabet). The
/// children of a node sit next to each other in letter order, so the child for letter <c>l</c> is
/// <c>FirstChild + PopCount(ChildMask &amp; ((1 &lt;&lt; l) - 1))</c>.
/// </summary>
/// <remarks>The shifts and masks are kept ready, as the solver reads them for every step.</remarks>
internal readonly struct NodeLayout
{
    public NodeLayout(int firstChildBits, int maskBits)
    {
        FirstChildBits = firstChildBits;
        MaskBits = maskBits;
        MaskShift = 64 - maskBits;
        CountShift = firstChildBits + 1;
        CountBits = MaskShift - CountShift;
        FirstChildMask = (uint)((1ul << firstChildBits) - 1);
        CountMask = (uint)((1ul << CountBits) - 1);
        WordAndCountField = (ushort)(firstChildBits | ((CountBits + 1) << 8));
    }

    public int FirstChildBits { get; }

    public int MaskBits { get; }

    /// <summary>Where the child mask starts.</summary>
    public int MaskShift { get; }

    /// <summary>Where the lower part of the count of words before a node starts.</summary>
    public int CountShift { get; }

    /// <summary>How many bits of that count the node holds.</summary>
    public int CountBits { get; }

    public uint FirstChildMask { get; }

    public uint CountMask { get; }

    /// <summary>Where the word mark and the count after it lie, as the start bit plus the length times 256.</summary>
    public ushort WordAndCountField { get; }

    /// <summary>The layout of a graph of <paramref name="nodeCount"/> nodes over <paramref name="letterCount"/> letters.</summary>
    public static NodeLayout For(int nodeCount, int letterCount) =>
        new(Math.Max(1, 32 - BitOperations.LeadingZeroCount((uint)Math.Max(1, nodeCount - 1))), Math.Max(1, letterCount));

    public ulong Encode(uint childMask, int firstChild, bool isWord, int wordsBefore) =>
        ((ulong)childMask << MaskShift)
        | ((ulong)((uint)wordsBefore & CountMask) << CountShift)
        | (isWord ? 1ul << FirstChildBits : 0ul)
        | (uint)firstChild;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint ChildMaskOf(ulong bits) => (uint)(bits >> MaskShift);

    /// <summary>1 when a node's bits end a word, else 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public nint IsWordOf(ulong bits) => (nint)((bits >> FirstChildBits) & 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint FirstChildOf(ulong bits) => (uint)bits & FirstChildMask;

    /// <summary>
    /// The lower part of a node's count of words before it, times 2, plus 1 when it ends a word: the solver takes
    /// both in one instruction, which keeps the shifts and masks of two fields out of its registers.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint WordAndCountOf(ulong bits, ushort field) =>
        Bmi1.X64.IsSupported
            ? (uint)Bmi1.X64.BitFieldExtract(bits, field)
            : (uint)((bits >> (field & 0xFF)) & ((1ul << (field >> 8)) - 1));

    /// <summary>The lower part of a node's count of words before it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int LowCountOf(ulong bits) => (int)((uint)(bits >> CountShift) & CountMask);
}
