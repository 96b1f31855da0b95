using System.Text;

namespace Quillfray.Game.Core;

/// <summary>
/// Texts kept by their content, so a text built again and again (the word along a path, the tile-id list) is made
/// once and then handed out as the same string. Looking a text up by its characters makes nothing new. Main thread
/// only, like the match.
/// </summary>
internal sealed class TextPool
{
    /// <summary>Texts longer than this are made each time (no path on a board is that long).</summary>
    private const int MaxPooledLength = 128;

    /// <summary>
    /// New texts (paths that are no word's beginning) the pool keeps after <see cref="Fill"/>; later ones are made
    /// each time, so the pool never grows (and never reallocates) in the middle of a match.
    /// </summary>
    private const int Headroom = 1024;

    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _byCharacters;
    private int _limit = Headroom;

    public TextPool() => _byCharacters = _texts.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Texts kept now.</summary>
    public int Count => _texts.Count;

    /// <summary>The kept string with these characters, made and kept the first time.</summary>
    public string Get(ReadOnlySpan<char> characters)
    {
        if (characters.IsEmpty)
        {
            return string.Empty;
        }

        if (_byCharacters.TryGetValue(characters, out var text))
        {
            return text;
        }

        text = characters.ToString();
        if (characters.Length <= MaxPooledLength && _texts.Count < _limit)
        {
            _texts[text] = text;
        }

        return text;
    }

    /// <summary>The kept string with the builder's characters.</summary>
    public string Get(StringBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        if (builder.Length > MaxPooledLength)
        {
            return builder.ToString();
        }

        Span<char> characters = stackalloc char[builder.Length];
        builder.CopyTo(0, characters, builder.Length);
        return Get(characters);
    }

    /// <summary>
    /// Starts over with <paramref name="words"/> and every text each of them starts with, so tracing them later makes
    /// no string, and leaves room for <see cref="Headroom"/> more texts without growing.
    /// </summary>
    public void Fill(IEnumerable<string> words)
    {
        ArgumentNullException.ThrowIfNull(words);
        _texts.Clear();
        foreach (var word in words)
        {
            if (word.Length > MaxPooledLength)
            {
                continue;
            }

            _texts.TryAdd(word, word);
            for (var length = 1; length < word.Length; length++)
            {
                var beginning = word.AsSpan(0, length);
                if (!_byCharacters.ContainsKey(beginning))
                {
                    var text = beginning.ToString();
                    _texts[text] = text;
                }
            }
        }

        _limit = _texts.Count + Headroom;
        _texts.EnsureCapacity(_limit);
    }

    /// <summary>
    /// Keeps <paramref name="characters"/> as well, beyond the <see cref="Headroom"/> (called after <see cref="Fill"/>,
    /// before play), so showing it later makes no string.
    /// </summary>
    public void Keep(ReadOnlySpan<char> characters)
    {
        if (characters.IsEmpty || characters.Length > MaxPooledLength || _byCharacters.ContainsKey(characters))
        {
            return;
        }

        var text = characters.ToString();
        _texts[text] = text;
        _limit++;
        _texts.EnsureCapacity(_limit);
    }
}
