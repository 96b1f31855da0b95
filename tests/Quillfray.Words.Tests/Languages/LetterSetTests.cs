/*
 * Checks the letter set of each board language and the parsing of language names. The general
 * rules run for every entry of BoardLanguages.All: faces are distinct, have weight and points, and
 * together cover exactly the alphabet. The remaining tests pin sample values and the refusals:
 * unknown faces, undefined enum values and names that are not an exact match.
 */
namespace Quillfray.Words.Tests.Languages;

public sealed class LetterSetTests
{
    /// <summary>
    /// The cases come from BoardLanguages.All, so a language added there is checked without a
    /// change here.
    /// </summary>
    public static TheoryData<BoardLanguage> Languages => new(BoardLanguages.All);

    [Theory]
    [MemberData(nameof(Languages))]
    public void Faces_are_distinct_weighted_scored_and_spell_only_alphabet_letters(BoardLanguage language)
    {
        var letters = LetterSets.For(language);

        Assert.Equal(language, letters.Language);
        Assert.Equal(letters.Faces.Count, letters.Faces.Select(face => face.Text).Distinct(StringComparer.Ordinal).Count());
        Assert.All(letters.Faces, face =>
        {
            Assert.True(face.Weight > 0, $"{face.Text} has no weight");
            Assert.True(face.Points > 0, $"{face.Text} has no points");
            // A face is checked letter by letter, so QU needs both Q and U in the alphabet.
            Assert.All(face.Text, letter => Assert.Contains(letter, letters.Alphabet));
        });
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_alphabet_letter_is_on_some_face(BoardLanguage language)
    {
        var letters = LetterSets.For(language);
        // Faces are split into letters here, so a Q that occurs only in QU still counts as
        // covered.
        var onFaces = letters.Faces.SelectMany(face => face.Text).ToHashSet();

        Assert.All(letters.Alphabet, letter => Assert.Contains(letter, onFaces));
        Assert.Equal(letters.Alphabet.Length, letters.Alphabet.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void A_language_with_a_QU_face_has_no_bare_Q(BoardLanguage language)
    {
        var faces = LetterSets.For(language).Faces.Select(face => face.Text).ToList();

        // With both faces, a word with QU could be laid in two ways, as one tile or as Q and U,
        // and its points would depend on the choice. Having one of them, or neither, passes.
        Assert.False(faces.Contains("QU") && faces.Contains("Q"));
    }

    /// <summary>
    /// Points belong to the language as well as the face: QU is worth 10 in EN_US but 8 in FR.
    /// </summary>
    [Theory]
    [InlineData(BoardLanguage.EN_US, "QU", 10)]
    [InlineData(BoardLanguage.EN_US, "Z", 10)]
    [InlineData(BoardLanguage.ES, "Ñ", 8)]
    [InlineData(BoardLanguage.FR, "QU", 8)]
    [InlineData(BoardLanguage.DE, "Ä", 6)]
    [InlineData(BoardLanguage.SV, "Å", 4)]
    [InlineData(BoardLanguage.CA, "Ç", 10)]
    public void Points_are_the_usual_letter_values(BoardLanguage language, string face, int points)
    {
        Assert.Equal(points, LetterSets.For(language).PointsOf(face));
    }

    /// <summary>
    /// EN_US has Q only within QU, lower case does not match, and an empty face is refused rather
    /// than worth zero.
    /// </summary>
    [Theory]
    [InlineData(BoardLanguage.EN_US, "Q")]
    [InlineData(BoardLanguage.ES, "a")]
    [InlineData(BoardLanguage.IT, "K")]
    [InlineData(BoardLanguage.FR, "")]
    public void An_unknown_face_has_no_points(BoardLanguage language, string face)
    {
        var letters = LetterSets.For(language);

        Assert.False(letters.TryGetPoints(face, out _));
        // The same unknown face gives false from TryGetPoints but an exception from PointsOf,
        // whose message must name the language.
        var error = Assert.Throws<ArgumentException>(() => letters.PointsOf(face));
        Assert.Contains(language.ToString(), error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_undefined_language_value_is_refused()
    {
        // C# lets any integer be cast to an enum, so For has to check the value itself.
        Assert.Throws<ArgumentOutOfRangeException>(() => LetterSets.For((BoardLanguage)12));
    }

    /// <summary>
    /// The "2" case matters because Enum.TryParse would accept a number as text. Case and spaces
    /// count as well, and null gives false instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("ES", true, BoardLanguage.ES)]
    [InlineData("EN_US", true, BoardLanguage.EN_US)]
    [InlineData("EU", true, BoardLanguage.EU)]
    [InlineData("en_us", false, default(BoardLanguage))]
    [InlineData("2", false, default(BoardLanguage))]
    [InlineData(" ES", false, default(BoardLanguage))]
    [InlineData("", false, default(BoardLanguage))]
    [InlineData(null, false, default(BoardLanguage))]
    public void Board_languages_parse_by_exact_name(string? name, bool parses, BoardLanguage expected)
    {
        Assert.Equal(parses, BoardLanguages.TryParse(name, out var language));
        // After a failed parse the out value must be the default, so it means nothing unless the
        // result was true.
        Assert.Equal(expected, language);
    }
}
