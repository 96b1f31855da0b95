using System.Numerics;

namespace Quillfray.Words;

/// <summary>
/// The words a <see cref="BoardSolver"/> found on one board, each as the tiles spell it, with the most points any
/// path spelling it scores (the sum of the points of its tiles). Reuse one instance across solves: once its buffers
/// have grown to the largest board seen, a solve allocates nothing.
/// </summary>
/// <remarks>
/// A word found again along another path is recognised by its text in a small open-addressing table (the word graph
/// shares end nodes between words, so a node does not name a word). Every slot carries the stamp of the solve that
/// filled it, so starting a new board only moves the stamp on and clears nothing.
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
    /// The first <paramref name="depth"/> tiles of <paramref name="path"/> spell a word: adds it, or keeps the higher
    /// score when another path spelt it before.
    /// </summary>
    internal void Offer(int points, ReadOnlySpan<byte> path, int depth, ReadOnlySpan<string> faces)
    {
        // The text is written after the last word, and kept there only if it is new.
        if (_letterCount + (depth * Board.MaxFaceLength) > _letters.Length)
        {
            Array.Resize(ref _letters, _letters.Length * 2);
        }

        var length = 0;
        var hash = 2166136261u;
        for (var i = 0; i < depth; i++)
        {
            foreach (var letter in faces[path[i]])
            {
                _letters[_letterCount + length++] = letter;
                hash = (hash ^ letter) * 16777619u;
            }
        }

        var slot = FindSlot(hash, _letters.AsSpan(_letterCount, length));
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
            slot = FindSlot(hash, _letters.AsSpan(_letterCount, length));
        }

        if (Count == _entries.Length)
        {
            Array.Resize(ref _entries, _entries.Length * 2);
        }

        _slots[slot] = new Slot(_stamp, hash, Count);
        _entries[Count++] = new Entry(_letterCount, length, points);
        _letterCount += length;
        TotalPoints += points;
    }

    // The slot that holds `word` in this solve, or the free slot where it belongs.
    private int FindSlot(uint hash, ReadOnlySpan<char> word)
    {
        var mask = _slots.Length - 1;
        var slot = (int)((hash * 0x9E3779B9u) >> _slotShift);
        while (_slots[slot].Stamp == _stamp
            && (_slots[slot].Hash != hash || !TextOf(_slots[slot].Entry).SequenceEqual(word)))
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
        var mask = _slots.Length - 1;
        foreach (var slot in old)
        {
            if (slot.Stamp == _stamp)
            {
                // Words already in the table are distinct: the first free slot is theirs.
                var index = (int)((slot.Hash * 0x9E3779B9u) >> _slotShift);
                while (_slots[index].Stamp == _stamp)
                {
                    index = (index + 1) & mask;
                }

                _slots[index] = slot;
            }
        }
    }

    private ReadOnlySpan<char> TextOf(int entry) => _letters.AsSpan(_entries[entry].Start, _entries[entry].Length);

    private ref readonly Entry EntryAt(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
        return ref _entries[index];
    }

    private readonly record struct Entry(int Start, int Length, int Points);

    private readonly record struct Slot(uint Stamp, uint Hash, int Entry);
}
