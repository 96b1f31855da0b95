using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Quillfray.Words;

/// <summary>
/// Finds every word of a <see cref="Lexicon"/> that can be traced on a board: a path of distinct tiles, each one of
/// the eight neighbours of the one before, whose faces put together spell the word (a "QU" tile adds both letters).
/// </summary>
/// <remarks>
/// A solver is a workspace for one thread at a time: it holds the per-board tables and the search's buffers, which
/// grow to the largest board seen and are then reused, so that given a reused <see cref="FoundWords"/> a solve
/// allocates nothing. Any number of solvers may share one lexicon.
/// </remarks>
public sealed class BoardSolver
{
    private const int MaxTiles = Board.MaxSize * Board.MaxSize;
    private const int MaxStates = 1 << 26;

    // A neighbour slot with this letter never matches: shifting a child mask this far leaves nothing.
    private const uint NoLetter = 32;

    private readonly ulong[] _nodes;
    private readonly int[] _highCounts;
    private readonly nint _highCountLimit;
    private readonly NodeLayout _layout;
    private readonly FaceTable _faceTable;
    private readonly LetterIndex _index;

    // The board being solved, by tile id.
    private readonly SolverTile[] _tiles = new SolverTile[MaxTiles];
    private readonly int[] _tilePoints = new int[MaxTiles];
    private readonly char[] _tileLetters = new char[MaxTiles];
    private bool _hasLongFaces;
    private bool _pointsDependOnPath;

    // The search: every path state reached, level by level (a level holds the paths of one length).
    private PathState[] _states = new PathState[4096];
    private int[] _expanding = new int[4096];
    private int[] _nextExpanding = new int[4096];
    private int[] _wordStates = new int[4096];
    private readonly int[] _levelWordStarts = new int[MaxTiles + 2];
    private FreshWord[] _freshWords = new FreshWord[4096];
    private readonly ulong[] _seen;
    private readonly byte[] _path = new byte[MaxTiles];

    /// <summary>A workspace for solving boards against <paramref name="lexicon"/>.</summary>
    public BoardSolver(Lexicon lexicon)
    {
        ArgumentNullException.ThrowIfNull(lexicon);
        Lexicon = lexicon;
        _nodes = lexicon.Graph.Nodes;
        _highCounts = lexicon.Graph.HighCounts;
        _highCountLimit = lexicon.Graph.HighCountLimit;
        _layout = lexicon.Graph.Layout;
        _faceTable = lexicon.Faces;
        _index = lexicon.Index;
        _seen = new ulong[(lexicon.WordCount + 63) / 64];
    }

    /// <summary>The dictionary this solver searches.</summary>
    public Lexicon Lexicon { get; }

    /// <summary>An output buffer that goes with this workspace, for internal callers that rent both together.</summary>
    internal FoundWords Scratch { get; } = new();

    /// <summary>Finds the words of <paramref name="board"/> into <paramref name="output"/> (cleared first).</summary>
    /// <returns>The number of words found.</returns>
    public int Solve(Board board, FoundWords output)
    {
        ArgumentNullException.ThrowIfNull(board);
        return Solve(board.FaceSpan, board.Size, output);
    }

    /// <summary>The words of <paramref name="board"/>, in ordinal order.</summary>
    public List<string> Solve(Board board)
    {
        var output = new FoundWords();
        Solve(board, output);
        return output.ToSortedList();
    }

    /// <summary>
    /// Finds the words of a board given as its faces row by row (<paramref name="size"/>² of them, each 1 to
    /// <see cref="Board.MaxFaceLength"/> characters) into <paramref name="output"/> (cleared first).
    /// </summary>
    /// <returns>The number of words found.</returns>
    public int Solve(ReadOnlySpan<string> faces, int size, FoundWords output)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentOutOfRangeException.ThrowIfLessThan(size, Board.MinSize);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, Board.MaxSize);
        if (faces.Length != size * size)
        {
            throw new ArgumentException($"A board of side {size} has {size * size} faces, not {faces.Length}.", nameof(faces));
        }

        output.Clear();
        var startTiles = PrepareTiles(faces, BoardGeometry.Neighbours(size));
        var levels = Search(startTiles, faces.Length);
        CollectWords(levels, faces, output);
        return output.Count;
    }

    /// <summary>
    /// The neighbours of <paramref name="tile"/> whose face begins with a letter of <paramref name="childMask"/>, in
    /// a few vector instructions where the processor has them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static uint NeighboursStartingWith(uint childMask, in SolverTile tile)
    {
        if (Avx2.IsSupported && Bmi2.IsSupported)
        {
            var matches = Avx2.ShiftRightLogicalVariable(Vector256.Create(childMask), tile.NeighbourLetters) << 31;
            return Bmi2.ParallelBitDeposit((uint)Avx.MoveMask(matches.AsSingle()), tile.Neighbours);
        }

        return NeighboursStartingWithPortable(childMask, tile);
    }

    /// <summary>What <see cref="NeighboursStartingWith"/> computes, one neighbour at a time.</summary>
    internal static uint NeighboursStartingWithPortable(uint childMask, in SolverTile tile)
    {
        var result = 0u;
        var neighbours = tile.Neighbours;
        for (var slot = 0; neighbours != 0; slot++)
        {
            var neighbour = BitOperations.TrailingZeroCount(neighbours);
            neighbours &= neighbours - 1;
            result |= (uint)(((ulong)childMask >> (int)tile.NeighbourLetters.GetElement(slot)) & 1) << neighbour;
        }

        return result;
    }

    // The upper half of a node's bits, where its child mask ends, read from memory so that the vector broadcast
    // takes it straight from there instead of shifting it out of a register.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint HighHalfAt(ref ulong nodes, uint node) =>
        BitConverter.IsLittleEndian
            ? Unsafe.Add(ref Unsafe.As<ulong, uint>(ref nodes), ((nint)node * 2) + 1)
            : (uint)(Unsafe.Add(ref nodes, (nint)node) >> 32);

    // Breadth first: each level expands every path of the one before by one tile, so the trie nodes a level needs
    // are loaded independently of each other and the processor overlaps their cache misses. Returns the number of
    // levels; the paths that spell a word are listed in _wordStates, level by level.
    private int Search(uint startTiles, int tileCount)
    {
        _states[0] = new PathState(0, startTiles, 0, -1, 0);
        _expanding[0] = 0;
        var expandingCount = startTiles == 0 ? 0 : 1;
        var stateCount = 1;
        var wordCount = 0;
        var level = 0;
        while (expandingCount > 0)
        {
            // A path grows by at most one tile per neighbour (the first level: per tile).
            EnsureCapacity(stateCount + (expandingCount * Math.Max(8, tileCount)));
            _levelWordStarts[level] = wordCount;
            (stateCount, wordCount, expandingCount) = (_hasLongFaces, _highCountLimit > 0) switch
            {
                (false, false) => ExpandLevel<OneLetterFaces, WholeCounts>(expandingCount, stateCount, wordCount),
                (false, true) => ExpandLevel<OneLetterFaces, SplitCounts>(expandingCount, stateCount, wordCount),
                (true, false) => ExpandLevel<SomeLongFaces, WholeCounts>(expandingCount, stateCount, wordCount),
                (true, true) => ExpandLevel<SomeLongFaces, SplitCounts>(expandingCount, stateCount, wordCount),
            };
            (_expanding, _nextExpanding) = (_nextExpanding, _expanding);
            level++;
        }

        _levelWordStarts[level] = wordCount;
        return level;
    }

    // Indexes need no bounds checks: states and lists were made large enough for the level, tiles come from masks
    // of at most MaxTiles bits and child indexes come from the graph itself (checked when it was loaded). The loop
    // has no unpredictable branch but its own end: every child is written, and counted as a word or as a path to
    // expand by adding 0 or 1. A path's word number grows by its parent's word and the count its node holds.
    private (int States, int Words, int Expanding) ExpandLevel<TFaces, TCounts>(int expandingCount, int stateCount, int wordCount)
        where TFaces : IFaceLengths
        where TCounts : ICountParts
    {
        ref var nodes = ref MemoryMarshal.GetArrayDataReference(_nodes);
        var layout = _layout;
        var maskShift = layout.MaskShift;
        var wordAndCount = layout.WordAndCountField;
        var firstChildMask = layout.FirstChildMask;
        var countBits = layout.CountBits;
        ref var highCounts = ref MemoryMarshal.GetArrayDataReference(_highCounts);
        var highCountLimit = _highCountLimit;
        ref var tiles = ref MemoryMarshal.GetArrayDataReference(_tiles);
        ref var states = ref MemoryMarshal.GetArrayDataReference(_states);
        ref var expanding = ref MemoryMarshal.GetArrayDataReference(_expanding);
        ref var nextExpanding = ref MemoryMarshal.GetArrayDataReference(_nextExpanding);
        ref var wordStates = ref MemoryMarshal.GetArrayDataReference(_wordStates);
        nint top = stateCount;
        nint words = wordCount;
        nint next = 0;
        // The next parent is read a turn ahead, so that its loads are under way while the processor recovers from
        // the end of the loop before, which it cannot foresee. The list ends with a spare entry for that (the root;
        // a level lists fewer paths than there are states, so the entry fits).
        Unsafe.Add(ref expanding, expandingCount) = 0;
        var nextIndex = Unsafe.Add(ref expanding, 0);
        var nextCandidates = Unsafe.Add(ref states, nextIndex).Candidates;
        var nextUsed = Unsafe.Add(ref states, nextIndex).Used;
        var nextBase = Unsafe.Add(ref states, nextIndex).Rank;
        var nextNode = Unsafe.Add(ref nodes, Unsafe.Add(ref states, nextIndex).Node);
        for (nint i = 0; i < expandingCount; i++)
        {
            var parentIndex = nextIndex;
            var parentNode = nextNode;
            var candidates = nextCandidates;
            var parentUsed = nextUsed;
            // The parent's number, then its word if it is one: what its children's numbers start from.
            var childBase = nextBase + (int)(NodeLayout.WordAndCountOf(parentNode, wordAndCount) & 1);
            nextIndex = Unsafe.Add(ref expanding, i + 1);
            ref readonly var nextParent = ref Unsafe.Add(ref states, nextIndex);
            nextCandidates = nextParent.Candidates;
            nextUsed = nextParent.Used;
            nextBase = nextParent.Rank;
            nextNode = Unsafe.Add(ref nodes, nextParent.Node);
            var parentLink = parentIndex << 5;
            var firstChild = (uint)parentNode & firstChildMask;
            var childMask = (uint)(parentNode >> 32);
            do
            {
                var tileId = BitOperations.TrailingZeroCount(candidates);
                candidates &= candidates - 1;
                ref readonly var tile = ref Unsafe.Add(ref tiles, tileId);
                var child = firstChild + (uint)BitOperations.PopCount(childMask & tile.LettersBelow);
                var node = Unsafe.Add(ref nodes, (nint)child);
                var baseRank = childBase;
                for (var extra = TFaces.SomeHaveSeveralLetters ? tile.ExtraLetters : 0; extra != 0; extra >>= 8)
                {
                    // A face of several letters ("QU") steps once per letter; where the trie has no such child the
                    // path leads nowhere, which bits 0 say (no child, no word).
                    var letter = (int)(extra & 0xFF) - 1;
                    if ((((uint)(node >> maskShift) >> letter) & 1) == 0)
                    {
                        node = 0;
                        break;
                    }

                    var stepped = NodeLayout.WordAndCountOf(node, wordAndCount);
                    baseRank += (int)(stepped >> 1) + (int)(stepped & 1);
                    if (TCounts.SomeAreSplit)
                    {
                        baseRank += Unsafe.Add(ref highCounts, Math.Min((nint)child, highCountLimit)) << countBits;
                    }

                    child = ((uint)node & firstChildMask) + (uint)BitOperations.PopCount((uint)(node >> maskShift) & ((1u << letter) - 1));
                    node = Unsafe.Add(ref nodes, (nint)child);
                }

                var used = parentUsed | tile.Bit;
                // A "QU" path that leads nowhere holds node 0's bits (none) but not child 0, so it reads what it holds.
                var high = TFaces.SomeHaveSeveralLetters ? (uint)(node >> 32) : HighHalfAt(ref nodes, child);
                var further = NeighboursStartingWith(high, tile) & ~used;
                // The words under the node's elder siblings: their count's lower part in the node, the rest (for the
                // first nodes only) in the table.
                var wordAndCountBits = NodeLayout.WordAndCountOf(node, wordAndCount);
                var rank = baseRank + (int)(wordAndCountBits >> 1);
                if (TCounts.SomeAreSplit)
                {
                    rank += Unsafe.Add(ref highCounts, Math.Min((nint)child, highCountLimit)) << countBits;
                }

                Unsafe.Add(ref states, top) = new PathState((int)child, further, used, parentLink | tileId, rank);
                Unsafe.Add(ref wordStates, words) = (int)top;
                words += (nint)(wordAndCountBits & 1);
                Unsafe.Add(ref nextExpanding, next) = (int)top;
                next += further != 0 ? 1 : 0;
                top++;
            }
            while (candidates != 0);
        }

        return ((int)top, (int)words, (int)next);
    }

    // Each word once, with the most points of the paths that spell it. The first path to each word is told from
    // the others without a branch, by a bit per word number that is set here and cleared again at the end; the bits
    // sit in the processor's second-level cache, and as nothing else waits on them their loads overlap.
    private void CollectWords(int levels, ReadOnlySpan<string> faces, FoundWords output)
    {
        ref var seen = ref MemoryMarshal.GetArrayDataReference(_seen);
        ref var states = ref MemoryMarshal.GetArrayDataReference(_states);
        ref var wordStates = ref MemoryMarshal.GetArrayDataReference(_wordStates);
        ref var freshWords = ref MemoryMarshal.GetArrayDataReference(_freshWords);
        var fresh = 0;
        var tiles = 0;
        for (var depth = 1; depth <= levels; depth++)
        {
            var end = _levelWordStarts[depth];
            for (var i = _levelWordStarts[depth - 1]; i < end; i++)
            {
                var state = Unsafe.Add(ref wordStates, i);
                var word = Unsafe.Add(ref states, state).Rank;
                ref var bits = ref Unsafe.Add(ref seen, word >> 6);
                var first = (int)(~bits >> word) & 1;
                bits |= 1ul << word;
                Unsafe.Add(ref freshWords, fresh) = new FreshWord(state, depth);
                fresh += first;
                tiles += depth & -first;
            }
        }

        output.EnsureRoom(fresh, _hasLongFaces ? tiles * Board.MaxFaceLength : tiles);
        foreach (var word in _freshWords.AsSpan(0, fresh))
        {
            var number = _states[word.State].Rank;
            if (_hasLongFaces)
            {
                SpellWithFaces(word, number, faces, output);
            }
            else
            {
                SpellOneLetterPerTile(word, number, output);
            }

            Unsafe.Add(ref seen, number >> 6) = 0;
        }

        if (_pointsDependOnPath)
        {
            OfferOtherPaths(levels, faces, output);
        }
    }

    // The common board: the word has as many letters as its path has tiles, written from the last tile back.
    private void SpellOneLetterPerTile(FreshWord word, int number, FoundWords output)
    {
        ref var states = ref MemoryMarshal.GetArrayDataReference(_states);
        var letters = output.Reserve(word.Depth);
        var points = 0;
        var state = word.State;
        for (var at = word.Depth - 1; at >= 0; at--)
        {
            var link = Unsafe.Add(ref states, state).ParentAndTile;
            var tile = link & 31;
            letters[at] = _tileLetters[tile];
            points += _tilePoints[tile];
            state = link >> 5;
        }

        output.Commit(number, word.Depth, points);
    }

    private void SpellWithFaces(FreshWord word, int number, ReadOnlySpan<string> faces, FoundWords output)
    {
        var points = TracePath(word.State, word.Depth, faces, out var length);
        var letters = output.Reserve(length);
        var at = 0;
        foreach (var tile in _path.AsSpan(0, word.Depth))
        {
            faces[tile].CopyTo(letters[at..]);
            at += faces[tile].Length;
        }

        output.Commit(number, length, points);
    }

    private void OfferOtherPaths(int levels, ReadOnlySpan<string> faces, FoundWords output)
    {
        for (var depth = 1; depth <= levels; depth++)
        {
            for (var i = _levelWordStarts[depth - 1]; i < _levelWordStarts[depth]; i++)
            {
                var state = _wordStates[i];
                output.OfferPoints(_states[state].Rank, TracePath(state, depth, faces, out _));
            }
        }
    }

    // Writes the tiles of the path ending at `state` into _path and returns their points and letters.
    private int TracePath(int state, int depth, ReadOnlySpan<string> faces, out int letters)
    {
        ref var states = ref MemoryMarshal.GetArrayDataReference(_states);
        var points = 0;
        letters = depth;
        for (var at = depth - 1; at >= 0; at--)
        {
            var link = Unsafe.Add(ref states, state).ParentAndTile;
            var tile = link & 31;
            _path[at] = (byte)tile;
            points += _tilePoints[tile];
            letters += faces[tile].Length - 1;
            state = link >> 5;
        }

        return points;
    }

    // Returns the tiles a word may start on.
    private uint PrepareTiles(ReadOnlySpan<string> faces, uint[] neighbours)
    {
        Span<uint> firstLetters = stackalloc uint[MaxTiles];
        Span<uint> extraLetters = stackalloc uint[MaxTiles];
        var hasLongFace = false;
        for (var tile = 0; tile < faces.Length; tile++)
        {
            var face = faces[tile];
            if (string.IsNullOrEmpty(face) || face.Length > Board.MaxFaceLength)
            {
                throw new ArgumentException($"A face has 1 to {Board.MaxFaceLength} characters, not \"{face}\".", nameof(faces));
            }

            firstLetters[tile] = EncodeLetters(face, out extraLetters[tile]);
            hasLongFace |= face.Length > 1;
        }

        var rootMask = _layout.ChildMaskOf(_nodes[0]);
        // The search tests letters against a node's upper half as it lies, where the child mask starts this far up.
        var maskOffset = 32 - _layout.MaskBits;
        var startTiles = 0u;
        Span<uint> slots = stackalloc uint[Vector256<uint>.Count];
        for (var tile = 0; tile < faces.Length; tile++)
        {
            var letter = firstLetters[tile];
            startTiles |= (uint)(((ulong)rootMask >> (int)letter) & 1) << tile;
            slots.Fill(NoLetter);
            var slot = 0;
            for (var around = neighbours[tile]; around != 0; around &= around - 1)
            {
                slots[slot++] = Math.Min(NoLetter, firstLetters[BitOperations.TrailingZeroCount(around)] + (uint)maskOffset);
            }

            _tilePoints[tile] = _faceTable.PointsOf(faces[tile]);
            _tileLetters[tile] = faces[tile][0];
            _tiles[tile] = new SolverTile(
                Vector256.Create<uint>(slots), neighbours[tile], ((1u << (int)letter) - 1) << maskOffset, extraLetters[tile], 1u << tile);
        }

        _hasLongFaces = hasLongFace;
        _pointsDependOnPath = hasLongFace && HasFaceStartingAnother(faces);
        return startTiles;
    }

    // Returns the first letter's index, or NoLetter when a letter of the face is not in the alphabet (no word uses
    // the tile), and the other letters, each as its index plus one in one byte, first letter lowest.
    private uint EncodeLetters(string face, out uint extraLetters)
    {
        extraLetters = 0;
        for (var i = face.Length - 1; i > 0; i--)
        {
            var letter = _index.Of(face[i]);
            if (letter < 0)
            {
                return NoLetter;
            }

            extraLetters = (extraLetters << 8) | (uint)(letter + 1);
        }

        var first = _index.Of(face[0]);
        return first < 0 ? NoLetter : (uint)first;
    }

    // Two paths can spell one word with different tiles (and so different points) only when one face on the board
    // begins another, as "Q" begins "QU".
    private static bool HasFaceStartingAnother(ReadOnlySpan<string> faces)
    {
        foreach (var longer in faces)
        {
            foreach (var shorter in faces)
            {
                if (shorter.Length < longer.Length && longer.StartsWith(shorter, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private void EnsureCapacity(int states)
    {
        if (states <= _states.Length)
        {
            return;
        }

        // A state names its parent in the 26 bits above its tile; no dictionary of words comes near that many paths.
        if (states > MaxStates)
        {
            throw new InvalidOperationException($"The board has more than {MaxStates} paths that begin a word; it cannot be solved.");
        }

        var size = (int)BitOperations.RoundUpToPowerOf2((uint)states);
        Array.Resize(ref _states, size);
        Array.Resize(ref _wordStates, size);
        Array.Resize(ref _expanding, size);
        Array.Resize(ref _nextExpanding, size);
        Array.Resize(ref _freshWords, size);
    }

    /// <summary>
    /// Whether some faces of the board have several letters. The search is compiled once for each answer, so a board
    /// of one-letter faces, the common one, pays nothing for "QU".
    /// </summary>
    private interface IFaceLengths
    {
        static abstract bool SomeHaveSeveralLetters { get; }
    }

    private readonly struct OneLetterFaces : IFaceLengths
    {
        public static bool SomeHaveSeveralLetters => false;
    }

    private readonly struct SomeLongFaces : IFaceLengths
    {
        public static bool SomeHaveSeveralLetters => true;
    }

    /// <summary>
    /// Whether some counts of words before a node have their upper part in the table of the first nodes; the search
    /// is compiled for each answer, so a graph whose nodes hold their counts whole never reads the table.
    /// </summary>
    private interface ICountParts
    {
        static abstract bool SomeAreSplit { get; }
    }

    private readonly struct WholeCounts : ICountParts
    {
        public static bool SomeAreSplit => false;
    }

    private readonly struct SplitCounts : ICountParts
    {
        public static bool SomeAreSplit => true;
    }

    /// <summary>The first path found to a word, and its number of tiles.</summary>
    private readonly record struct FreshWord(int State, int Depth);

    /// <summary>One path of the search.</summary>
    /// <param name="Node">The node its letters lead to.</param>
    /// <param name="Candidates">The free neighbours of its last tile whose face begins a child letter of the node.</param>
    /// <param name="Used">Its tiles.</param>
    /// <param name="ParentAndTile">The state it grew from, times 32, plus its last tile (-1 for the empty path).</param>
    /// <param name="Rank">The number of words before its letters in the list: the word's number where they spell one.</param>
    private readonly record struct PathState(int Node, uint Candidates, uint Used, int ParentAndTile, int Rank);
}

/// <summary>What the search needs of a tile, in one place.</summary>
/// <param name="NeighbourLetters">
/// The first letter of each neighbour as its bit in a node's upper half, in tile order, padded with a letter no node has.
/// </param>
/// <param name="Neighbours">The tiles adjacent to this one.</param>
/// <param name="LettersBelow">The bits, in a node's upper half, of the letters before the face's first letter.</param>
/// <param name="ExtraLetters">The letters of the face after the first, one byte each (letter index + 1); 0 for most faces.</param>
/// <param name="Bit">The tile's own bit.</param>
internal readonly record struct SolverTile(
    Vector256<uint> NeighbourLetters, uint Neighbours, uint LettersBelow, uint ExtraLetters, uint Bit);
