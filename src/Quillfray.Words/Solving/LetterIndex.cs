namespace Quillfray.Words;

/// <summary>
/// Numbers a language's letters 0..31 in ordinal character order, so that ordinal string order is letter-index order
/// and a letter fits one bit of a trie node's child mask.
/// </summary>
internal sealed class LetterIndex
{
    public const int MaxLetters = 32;

    private readonly sbyte[] _indexByChar;

    public LetterIndex(string letters)
    {
        var distinct = letters.Distinct().Order().ToArray();
        if (distinct.Length > MaxLetters)
        {
            throw new ArgumentException(
                $"An alphabet may have at most {MaxLetters} letters; this one has {distinct.Length}.", nameof(letters));
        }

        Count = distinct.Length;
        _indexByChar = new sbyte[distinct.Length == 0 ? 0 : distinct[^1] + 1];
        Array.Fill(_indexByChar, (sbyte)-1);
        for (var i = 0; i < distinct.Length; i++)
        {
            _indexByChar[distinct[i]] = (sbyte)i;
        }
    }

    /// <summary>The number of letters.</summary>
    public int Count { get; }

    public long ByteSize => _indexByChar.Length;

    /// <summary>The index of a letter, or -1 when it is not a letter of this alphabet.</summary>
    public int Of(char letter) => letter < _indexByChar.Length ? _indexByChar[letter] : -1;

    public bool CanSpell(string word)
    {
        foreach (var letter in word)
        {
            if (Of(letter) < 0)
            {
                return false;
            }
        }

        return true;
    }
}
