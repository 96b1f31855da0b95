namespace Quillfray.Words;

/// <summary>
/// The tiles of one board language: its faces with their drawing weights and points, the alphabet of its words,
/// and the normalisation that turns written words into that alphabet.
/// </summary>
/// <remarks>
/// Normalisation (see data/wordlists/SOURCES.md for the table of every language): invariant upper case; accented
/// letters fold onto their base letter unless the accented letter is in <see cref="Alphabet"/> (Spanish Ñ, German
/// Ä Ö Ü, Swedish Å Ä Ö, Portuguese and Catalan Ç); ß becomes SS, Œ OE, Æ AE, Ĳ IJ; Catalan "l·l" becomes LL;
/// in a language with a "QU" face a Q not followed by U is refused; any other character (digit, apostrophe,
/// hyphen, space, a letter outside the alphabet) refuses the word; the result has 3 to 16 letters.
/// </remarks>
public sealed class LetterSet
{
    private readonly Dictionary<string, int> _pointsByFace;
    private readonly WordNormaliser _normaliser;

    internal LetterSet(BoardLanguage language, string alphabet, IReadOnlyList<LetterFace> faces, WordNormaliser normaliser)
    {
        Language = language;
        Alphabet = alphabet;
        Faces = faces.ToArray().AsReadOnly();
        _normaliser = normaliser;
        _pointsByFace = faces.ToDictionary(face => face.Text, face => face.Points, StringComparer.Ordinal);
    }

    /// <summary>The board language these tiles belong to.</summary>
    public BoardLanguage Language { get; }

    /// <summary>The tile faces of this language, each once, in alphabetical order.</summary>
    public IReadOnlyList<LetterFace> Faces { get; }

    /// <summary>Every letter that may occur in a normalised word, A to Z first, then the language's own letters.</summary>
    public string Alphabet { get; }

    /// <summary>The smallest number of letters of a word.</summary>
    public static int MinWordLength => WordNormaliser.MinLength;

    /// <summary>The largest number of letters of a word.</summary>
    public static int MaxWordLength => WordNormaliser.MaxLength;

    /// <summary>The points of a face of this language.</summary>
    /// <exception cref="ArgumentException">The text is not one of <see cref="Faces"/>.</exception>
    public int PointsOf(string face) =>
        TryGetPoints(face, out var points)
            ? points
            : throw new ArgumentException($"\"{face}\" is not a tile face of {Language}.", nameof(face));

    /// <summary>The points of a face of this language; false when the text is not one of <see cref="Faces"/>.</summary>
    public bool TryGetPoints(string face, out int points) => _pointsByFace.TryGetValue(face, out points);

    /// <summary>
    /// Normalises a word typed or shown in any letter case (for instance a player's input or a face list) into
    /// this language's alphabet. False when the word cannot be spelt with this language's tiles or its length is
    /// outside 3..16.
    /// </summary>
    public bool TryNormalise(string text, out string word) => _normaliser.TryNormalise(text, out word);

    /// <summary>
    /// True when the text is already a normalised word of this language: 3 to 16 letters of <see cref="Alphabet"/>
    /// that the faces can spell (in a language with a "QU" face, every Q followed by U).
    /// </summary>
    public bool IsNormalised(ReadOnlySpan<char> word) => _normaliser.IsNormalised(word);

    /// <summary>
    /// Normalises one entry of a dictionary source, where letter case carries meaning: an entry with a capital
    /// letter is a name or an abbreviation and is refused, except in German, where a single leading capital marks
    /// a noun and the entry is kept. Surrounding white space is ignored.
    /// </summary>
    public bool TryNormaliseEntry(string entry, out string word) => _normaliser.TryNormaliseEntry(entry, out word);
}
