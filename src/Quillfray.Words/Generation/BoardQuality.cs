using System.Globalization;
using System.Text;

namespace Quillfray.Words;

/// <summary>
/// The bounds a drawn board must meet to be served. The defaults suit a 4 × 4 board with the game's word lists: a
/// board with fewer words, or only short ones, makes a dull match; a face on more than two tiles or a board short of
/// vowels leaves too little to trace. A board with more words than a player can read in the after-match list (the
/// big hunspell lists give some boards over a thousand) is drawn again, so that every language's boards hold from
/// 60 to 250 words and a match in one language is like a match in another.
/// </summary>
/// <param name="MinWords">At least this many words (default 60).</param>
/// <param name="MinLongWords">At least this many words of more than <see cref="LongWordLetters"/> letters (default 15).</param>
/// <param name="MaxSameFace">No face on more than this many tiles (default 2).</param>
/// <param name="MinVowels">At least this many tiles whose face is a vowel: A, E, I, O, U with or without accents, and
/// Y in Swedish (default 4).</param>
/// <param name="MaxWords">At most this many words (default 250).</param>
public sealed record BoardQuality(int MinWords = 60, int MinLongWords = 15, int MaxSameFace = 2, int MinVowels = 4, int MaxWords = 250)
{
    /// <summary>A "long" word has more letters than this, as in the game's own split of long and short words.</summary>
    public const int LongWordLetters = 3;

    /// <summary>The defaults.</summary>
    public static BoardQuality Default { get; } = new();

    /// <summary>True when a face counts towards <see cref="MinVowels"/> in <paramref name="language"/>.</summary>
    public static bool IsVowel(BoardLanguage language, string face)
    {
        ArgumentNullException.ThrowIfNull(face);
        if (face.Length != 1)
        {
            return false;
        }

        var letter = face.Normalize(NormalizationForm.FormD)[0];
        return "AEIOU".Contains(letter, StringComparison.Ordinal) || (language == BoardLanguage.SV && letter == 'Y');
    }

    internal bool Accepts(FoundWords words) =>
        words.Count >= MinWords && words.Count <= MaxWords && words.CountLongerThan(LongWordLetters) >= MinLongWords;

    /// <summary>A one-line description for error messages.</summary>
    public string Describe() => string.Create(
        CultureInfo.InvariantCulture,
        $"{MinWords} to {MaxWords} words, {MinLongWords} of more than {LongWordLetters} letters, no face more than {MaxSameFace} times, at least {MinVowels} vowels");
}
