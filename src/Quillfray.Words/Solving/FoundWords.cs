using System.Numerics;

namespace Quillfray.Words;

/// <summary>
/// The words a <see cref="BoardSolver"/> found on one board, each as the tiles spell it, with the most points any
/// path spelling it scores (the sum of the points of its tiles). Reuse one instance across solves: once its buffers
/// have grown to the largest board seen, a solve allocates nothing.
/// </summary>
public sealed class FoundWords
{
    private char[] _letters = new char[4096];
    private Entry[] _entries = new Entry[512];
    private int _letterCount;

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
    }

    /// <summary>Makes room for <paramref name="words"/> more words of <paramref name="letters"/> letters in all.</summary>
    internal void EnsureRoom(int words, int letters)
    {
        if (Count + words > _entries.Length)
        {
            Array.Resize(ref _entries, (int)BitOperations.RoundUpToPowerOf2((uint)(Count + words)));
        }

        if (_letterCount + letters > _letters.Length)
        {
            Array.Resize(ref _letters, (int)BitOperations.RoundUpToPowerOf2((uint)(_letterCount + letters)));
        }
    }

    /// <summary>
    /// Space for the letters of the next word, <paramref name="length"/> of them, for the caller to fill before it
    /// adds the word with <see cref="Commit"/>. The room was made by <see cref="EnsureRoom"/>.
    /// </summary>
    internal Span<char> Reserve(int length) => _letters.AsSpan(_letterCount, length);

    /// <summary>Adds the word numbered <paramref name="number"/> whose letters were written into the space reserved last.</summary>
    internal void Commit(int number, int length, int points)
    {
        _entries[Count++] = new Entry(number, _letterCount, length, points);
        _letterCount += length;
        TotalPoints += points;
    }

    /// <summary>Another path spelt the word numbered <paramref name="number"/>: keep the higher of the two scores.</summary>
    internal void OfferPoints(int number, int points)
    {
        for (var i = 0; i < Count; i++)
        {
            ref var entry = ref _entries[i];
            if (entry.Number == number)
            {
                if (points > entry.Points)
                {
                    TotalPoints += points - entry.Points;
                    entry = entry with { Points = points };
                }

                return;
            }
        }
    }

    private ref readonly Entry EntryAt(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
        return ref _entries[index];
    }

    private readonly record struct Entry(int Number, int Start, int Length, int Points);
}
