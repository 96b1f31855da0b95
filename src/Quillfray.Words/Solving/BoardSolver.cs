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

    private readonly TrieNode[] _nodes;
    private readonly FaceTable _faceTable;
    private readonly LetterIndex _index;

    // found[node] == _stamp means the word ending at that node was already found in this solve.
    private readonly uint[] _found;
    private uint _stamp;

    // The board being solved, per tile id.
    private readonly string[] _faces = new string[MaxTiles];
    private readonly uint[] _letterBit = new uint[MaxTiles];      // bit of the face's first letter; 0: no word uses the tile
    private readonly uint[] _tilesByLetter = new uint[LetterIndex.MaxLetters]; // the tiles whose face starts with a letter
    private uint _boardLetters;                                  // the first letters of the board's faces
    private readonly int[] _points = new int[MaxTiles];
    private readonly byte[] _extraLetterCount = new byte[MaxTiles]; // letters after the first ("QU": 1)
    private readonly byte[] _extraLetters = new byte[MaxTiles * Board.MaxFaceLength];
    private readonly byte[] _path = new byte[MaxTiles];
    private readonly Frame[] _stack = new Frame[MaxTiles + 1];
    private uint[] _neighbours = BoardGeometry.Neighbours(Board.MinSize);
    private bool _pointsDependOnPath;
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
        _neighbours = BoardGeometry.Neighbours(size);
        NextStamp();
        PrepareTiles(faces);

        Search((uint)((1ul << faces.Length) - 1));
        return output.Count;
    }

    // The search proper, as a loop over an explicit stack. Frame d holds the trie node reached by the first d tiles
    // of the path and the free neighbours still to try after them whose face starts with a child letter of the node;
    // frame 0 is the root, from which every tile may start.
    private void Search(uint allTiles)
    {
        ref var nodes = ref MemoryMarshal.GetArrayDataReference(_nodes);
        ref var stack = ref MemoryMarshal.GetArrayDataReference(_stack);
        var neighbours = _neighbours;
        var letterBits = _letterBit;
        var points = _points;
        var extraLetterCounts = _extraLetterCount;

        var root = nodes;
        stack = new Frame(root.ChildMask, root.FirstChild, allTiles & TilesStartingWith(root.ChildMask), 0, 0);
        var depth = 0;
        while (true)
        {
            ref var frame = ref Unsafe.Add(ref stack, depth);
            if (frame.Candidates == 0)
            {
                if (depth == 0)
                {
                    return;
                }

                depth--;
                continue;
            }

            var next = BitOperations.TrailingZeroCount(frame.Candidates);
            frame.Candidates &= frame.Candidates - 1;
            var bit = letterBits[next];
            var child = frame.FirstChild + BitOperations.PopCount(frame.ChildMask & (bit - 1));
            if (extraLetterCounts[next] != 0 && !TryFollowExtraLetters(next, ref child))
            {
                continue;
            }

            var used = frame.Used | (1u << next);
            var pathPoints = frame.Points + points[next];
            _path[depth] = (byte)next;
            depth++;
            var node = Unsafe.Add(ref nodes, child);
            if (node.IsWord)
            {
                Record(child, depth, pathPoints);
            }

            var candidates = node.ChildMask == 0 ? 0 : neighbours[next] & ~used & TilesStartingWith(node.ChildMask);
            Unsafe.Add(ref stack, depth) = new Frame(node.ChildMask, node.FirstChild, candidates, used, pathPoints);
        }
    }

    // The tiles whose face begins with one of `letters`.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private uint TilesStartingWith(uint letters)
    {
        letters &= _boardLetters;
        var tiles = 0u;
        while (letters != 0)
        {
            tiles |= _tilesByLetter[BitOperations.TrailingZeroCount(letters)];
            letters &= letters - 1;
        }

        return tiles;
    }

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

    private bool TryFollowExtraLetters(int tile, ref int node)
    {
        var offset = tile * Board.MaxFaceLength;
        for (var i = 0; i < _extraLetterCount[tile]; i++)
        {
            if (!Lexicon.TryStep(node, _extraLetters[offset + i], out node))
            {
                return false;
            }
        }

        return true;
    }

    private void PrepareTiles(ReadOnlySpan<string> faces)
    {
        var hasLongFace = false;
        Array.Clear(_tilesByLetter);
        _boardLetters = 0;
        for (var tile = 0; tile < faces.Length; tile++)
        {
            var face = faces[tile];
            if (string.IsNullOrEmpty(face) || face.Length > Board.MaxFaceLength)
            {
                throw new ArgumentException($"A face has 1 to {Board.MaxFaceLength} characters, not \"{face}\".", nameof(faces));
            }

            _faces[tile] = face;
            _points[tile] = _faceTable.PointsOf(face);
            var bit = EncodeLetters(tile, face);
            _letterBit[tile] = bit;
            if (bit != 0)
            {
                _boardLetters |= bit;
                _tilesByLetter[BitOperations.TrailingZeroCount(bit)] |= 1u << tile;
            }

            hasLongFace |= face.Length > 1;
        }

        _pointsDependOnPath = hasLongFace && HasFaceStartingAnother(faces);
    }

    // Returns the first letter's bit (0 when a letter is not in the alphabet) and keeps the others for the search.
    private uint EncodeLetters(int tile, string face)
    {
        _extraLetterCount[tile] = (byte)(face.Length - 1);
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

    private struct Frame(uint childMask, int firstChild, uint candidates, uint used, int points)
    {
        public readonly uint ChildMask = childMask;
        public readonly int FirstChild = firstChild;
        public uint Candidates = candidates;
        public readonly uint Used = used;
        public readonly int Points = points;
    }
}
