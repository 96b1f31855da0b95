using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillfray.Words;

/// <summary>
/// Finds every word of a <see cref="Lexicon"/> that can be traced on a board: a path of distinct tiles, each one of
/// the eight neighbours of the one before, whose faces put together spell the word (a "QU" tile adds both letters).
/// </summary>
/// <remarks>
/// A solver is a workspace for one thread at a time: it holds the per-board tables and a "found" stamp per trie
/// node, so a solve clears nothing and, given a reused <see cref="FoundWords"/>, allocates nothing. Any number of
/// solvers may share one lexicon.
/// </remarks>
public sealed class BoardSolver
{
    private const int MaxTiles = Board.MaxSize * Board.MaxSize;

    // The letters of a child mask are looked up eight at a time, in four tables of 256 entries.
    private const int ByteTables = LetterIndex.MaxLetters / 8;

    private readonly TrieNode[] _nodes;
    private readonly FaceTable _faceTable;
    private readonly LetterIndex _index;

    // found[node] == _stamp means the word ending at that node was already found in this solve.
    private readonly uint[] _found;
    private uint _stamp;

    // The board being solved, by tile id.
    private readonly string[] _faces = new string[MaxTiles];
    private readonly Tile[] _tiles = new Tile[MaxTiles];
    private readonly byte[] _extraLetters = new byte[MaxTiles * Board.MaxFaceLength];
    private readonly uint[] _tilesByLetter = new uint[LetterIndex.MaxLetters];

    // _tilesByByte[256 g + b]: the tiles whose face starts with one of the letters 8g..8g+7 picked by the bits of b.
    private readonly uint[] _tilesByByte = new uint[ByteTables * 256];
    private bool _pointsDependOnPath;

    // The search in progress.
    private readonly byte[] _path = new byte[MaxTiles];
    private readonly Frame[] _stack = new Frame[MaxTiles + 1];
    private FoundWords _output = new();

    /// <summary>A workspace for solving boards against <paramref name="lexicon"/>.</summary>
    public BoardSolver(Lexicon lexicon)
    {
        ArgumentNullException.ThrowIfNull(lexicon);
        Lexicon = lexicon;
        _nodes = lexicon.Nodes;
        _faceTable = lexicon.Faces;
        _index = lexicon.Index;
        _found = new uint[_nodes.Length];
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
        _output = output;
        NextStamp();
        PrepareTiles(faces, BoardGeometry.Neighbours(size));

        Search((uint)((1ul << faces.Length) - 1));
        return output.Count;
    }

    // The search proper, as a loop over an explicit stack. Frame d holds the trie node reached by the first d tiles
    // of the path and the free neighbours still to try after them whose face starts with a child letter of the node;
    // frame 0 is the root, from which every tile may start. A node with nothing left to try gets no frame.
    // Indexes need no bounds checks: tiles come from masks of at most MaxTiles bits, the depth never exceeds the
    // path's length, and child indexes come from the trie itself.
    private void Search(uint allTiles)
    {
        ref var nodes = ref MemoryMarshal.GetArrayDataReference(_nodes);
        ref var stack = ref MemoryMarshal.GetArrayDataReference(_stack);
        ref var tiles = ref MemoryMarshal.GetArrayDataReference(_tiles);
        ref var path = ref MemoryMarshal.GetArrayDataReference(_path);
        ref var byByte = ref MemoryMarshal.GetArrayDataReference(_tilesByByte);

        var root = nodes;
        stack = new Frame(root.ChildMask, root.FirstChild, allTiles & TilesStartingWith(ref byByte, root.ChildMask), 0, 0);
        var depth = 0;
        while (true)
        {
            ref var frame = ref Unsafe.Add(ref stack, depth);
            var candidates = frame.Candidates;
            if (candidates == 0)
            {
                if (depth == 0)
                {
                    return;
                }

                depth--;
                continue;
            }

            var next = BitOperations.TrailingZeroCount(candidates);
            frame.Candidates = candidates & (candidates - 1);
            ref readonly var tile = ref Unsafe.Add(ref tiles, next);
            var child = frame.FirstChild + BitOperations.PopCount(frame.ChildMask & (tile.LetterBit - 1));
            if (tile.ExtraLetters != 0 && !TryFollowExtraLetters(next, tile.ExtraLetters, ref child))
            {
                continue;
            }

            Unsafe.Add(ref path, depth) = (byte)next;
            var node = Unsafe.Add(ref nodes, child);
            var used = frame.Used | (1u << next);
            var points = frame.Points + tile.Points;
            if (node.IsWord)
            {
                Record(child, depth + 1, points);
            }

            var further = tile.Neighbours & ~used & TilesStartingWith(ref byByte, node.ChildMask);
            if (further != 0)
            {
                depth++;
                Unsafe.Add(ref stack, depth) = new Frame(node.ChildMask, node.FirstChild, further, used, points);
            }
        }
    }

    // The tiles whose face begins with one of `letters`, without a branch.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint TilesStartingWith(ref uint byByte, uint letters) =>
        Unsafe.Add(ref byByte, (int)(letters & 255))
        | Unsafe.Add(ref byByte, 256 + (int)((letters >> 8) & 255))
        | Unsafe.Add(ref byByte, 512 + (int)((letters >> 16) & 255))
        | Unsafe.Add(ref byByte, 768 + (int)(letters >> 24));

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Record(int node, int depth, int points)
    {
        if (_found[node] != _stamp)
        {
            _found[node] = _stamp;
            _output.Add(node, points, _path, depth, _faces);
        }
        else if (_pointsDependOnPath)
        {
            _output.OfferPoints(node, points);
        }
    }

    private bool TryFollowExtraLetters(int tile, int count, ref int node)
    {
        var offset = tile * Board.MaxFaceLength;
        for (var i = 0; i < count; i++)
        {
            if (!Lexicon.TryStep(node, _extraLetters[offset + i], out node))
            {
                return false;
            }
        }

        return true;
    }

    private void PrepareTiles(ReadOnlySpan<string> faces, uint[] neighbours)
    {
        var hasLongFace = false;
        Array.Clear(_tilesByLetter);
        for (var tile = 0; tile < faces.Length; tile++)
        {
            var face = faces[tile];
            if (string.IsNullOrEmpty(face) || face.Length > Board.MaxFaceLength)
            {
                throw new ArgumentException($"A face has 1 to {Board.MaxFaceLength} characters, not \"{face}\".", nameof(faces));
            }

            _faces[tile] = face;
            var letterBit = EncodeLetters(tile, face);
            _tiles[tile] = new Tile(letterBit, neighbours[tile], _faceTable.PointsOf(face), face.Length - 1);
            if (letterBit != 0)
            {
                _tilesByLetter[BitOperations.TrailingZeroCount(letterBit)] |= 1u << tile;
            }

            hasLongFace |= face.Length > 1;
        }

        FillLetterTables();
        _pointsDependOnPath = hasLongFace && HasFaceStartingAnother(faces);
    }

    // Only the entries for letters of the alphabet are ever looked up, so only those are filled.
    private void FillLetterTables()
    {
        for (var table = 0; table < ByteTables; table++)
        {
            var letters = Math.Clamp(_index.Count - (table * 8), 0, 8);
            var entries = _tilesByByte.AsSpan(table * 256, 1 << letters);
            entries[0] = 0;
            for (var bits = 1; bits < entries.Length; bits++)
            {
                var lowest = BitOperations.TrailingZeroCount(bits);
                entries[bits] = entries[bits & (bits - 1)] | _tilesByLetter[(table * 8) + lowest];
            }
        }
    }

    // Returns the first letter's bit (0 when a letter is not in the alphabet: no word uses the tile) and keeps the
    // other letters for the search.
    private uint EncodeLetters(int tile, string face)
    {
        for (var i = 1; i < face.Length; i++)
        {
            var letter = _index.Of(face[i]);
            if (letter < 0)
            {
                return 0;
            }

            _extraLetters[(tile * Board.MaxFaceLength) + i - 1] = (byte)letter;
        }

        var first = _index.Of(face[0]);
        return first < 0 ? 0 : 1u << first;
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

    private void NextStamp()
    {
        if (++_stamp == 0)
        {
            Array.Clear(_found);
            _stamp = 1;
        }
    }

    /// <summary>What the search needs of a tile, in one place.</summary>
    /// <param name="LetterBit">The bit of the face's first letter; 0 when no word can use the tile.</param>
    /// <param name="Neighbours">The tiles adjacent to this one.</param>
    /// <param name="Points">The face's points.</param>
    /// <param name="ExtraLetters">The letters of the face after the first ("QU": 1).</param>
    private readonly record struct Tile(uint LetterBit, uint Neighbours, int Points, int ExtraLetters);

    private struct Frame(uint childMask, int firstChild, uint candidates, uint used, int points)
    {
        public readonly uint ChildMask = childMask;
        public readonly int FirstChild = firstChild;
        public uint Candidates = candidates;
        public readonly uint Used = used;
        public readonly int Points = points;
    }
}
