using System.Numerics;

namespace Quillfray.Words;

/// <summary>
/// The words a <see cref="BoardSolver"/> found on one board, each as the tiles spell it, with the most points any
/// path spelling it scores (the sum of the points of its tiles). Reuse one instance across solves: once its buffers
/// have grown to the largest board seen, a solve allocates nothing.
/// </summary>
/// <remarks>
/// A word found again along another path is recognised by its trie node in a small open-addressing table. Every slot
/// carries the stamp of the solve that filled it, so starting a new board only moves the stamp on and clears nothing.
/// </remarks>
public sealed class FoundWords
{
    private const int InitialSlots = 1024;

    private char[] _letters = new char[4096];
    private Entry[] _entries = new Entry[InitialSlots / 2];
    private int _letterCount;

    private Slot[] _slots = new Slot[InitialSlots];
    private int _slotShift = 32 - BitOperations.Log2(InitialSlots);
    private uint _stamp = 1;

    /// <summary>The number of words found.</summary>
    public int Count { get; private set; }

    /// <summary>The sum of every word's points: the most a player who finds every word can score.</summary>
    public int TotalPoints { get; private set; }

    /// <summary>The text of the word at <paramref name="index"/> (in order of discovery).</summary>
    public ReadOnlySpan<char> this[int index] => _letters.AsSpan(EntryAt(index).Start, EntryAt(index).Length);

    /// <summary>The points of the word at <paramref name="index"/>.</summary>
    public int PointsAt(int index) => EntryAt(index).Points;

    /// <summary>The number of words with more than <paramref name="letters"/> letters.</summary>
    public int CountLongerThan(int letters)
    {
        var count = 0;
        for (var i = 0; i < Count; i++)
        {
            if (_entries[i].Length > letters)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The words as new strings, in ordinal order.</summary>
    public List<string> ToSortedList()
    {
        var words = new List<string>(Count);
        for (var i = 0; i < Count; i++)
        {
            words.Add(new string(this[i]));
        }

        words.Sort(StringComparer.Ordinal);
        return words;
    }

    internal void Clear()
    {
        Count = 0;
        TotalPoints = 0;
        _letterCount = 0;
        if (++_stamp == 0)
        {
            Array.Clear(_slots);
            _stamp = 1;
        }
    }

    /// <summary>
    /// The path of the first <paramref name="depth"/> tiles of <paramref name="path"/> spells the word that ends at
    /// trie node <paramref name="node"/>: adds the word, or keeps the higher score when it is already there.
    /// </summary>
    internal void Offer(int node, int points, ReadOnlySpan<byte> path, int depth, ReadOnlySpan<string> faces)
    {
        var slot = FindSlot(node);
        if (_slots[slot].Stamp == _stamp)
        {
            ref var entry = ref _entries[_slots[slot].Entry];
            if (points > entry.Points)
            {
                TotalPoints += points - entry.Points;
                entry = entry with { Points = points };
            }

            return;
        }

        if (Count >= _slots.Length / 2)
        {
            GrowSlots();
            slot = FindSlot(node);
        }

        _slots[slot] = new Slot(_stamp, node, Count);
        Add(points, path, depth, faces);
    }

    // The slot that holds `node` in this solve, or the free slot where it belongs.
    private int FindSlot(int node)
    {
        var mask = _slots.Length - 1;
        var slot = (int)(((uint)node * 0x9E3779B9u) >> _slotShift);
        while (_slots[slot].Stamp == _stamp && _slots[slot].Node != node)
        {
            slot = (slot + 1) & mask;
        }

        return slot;
    }

    private void GrowSlots()
    {
        var old = _slots;
        _slots = new Slot[old.Length * 2];
        _slotShift--;
        foreach (var slot in old)
        {
            if (slot.Stamp == _stamp)
            {
                _slots[FindSlot(slot.Node)] = slot;
            }
        }
    }

    private void Add(int points, ReadOnlySpan<byte> path, int depth, ReadOnlySpan<string> faces)
    {
        if (Count == _entries.Length)
        {
            Array.Resize(ref _entries, _entries.Length * 2);
        }

        if (_letterCount + (depth * Board.MaxFaceLength) > _letters.Length)
        {
            Array.Resize(ref _letters, _letters.Length * 2);
        }

        var start = _letterCount;
        for (var i = 0; i < depth; i++)
        {
            var face = faces[path[i]];
            if (face.Length == 1)
            {
                _letters[_letterCount++] = face[0];
            }
            else
            {
                face.CopyTo(_letters.AsSpan(_letterCount));
                _letterCount += face.Length;
            }
        }

        _entries[Count++] = new Entry(start, _letterCount - start, points);
        TotalPoints += points;
    }

    private ref readonly Entry EntryAt(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
        return ref _entries[index];
    }

    private readonly record struct Entry(int Start, int Length, int Points);

    private readonly record struct Slot(uint Stamp, int Node, int Entry);
}
