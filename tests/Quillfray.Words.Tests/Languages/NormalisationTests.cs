namespace Quillfray.Words.Tests.Languages;

public sealed class NormalisationTests
{
    public static TheoryData<BoardLanguage, string, string?> Entries => new()
    {
        // Spanish keeps Ñ, folds accents and the diaeresis; Q only as QU.
        { BoardLanguage.ES, "niño", "NIÑO" },
        { BoardLanguage.ES, "canción", "CANCION" },
        { BoardLanguage.ES, "pingüino", "PINGUINO" },
        { BoardLanguage.ES, "quesillo", "QUESILLO" },
        { BoardLanguage.ES, "kilo", "KILO" },
        { BoardLanguage.ES, "Madrid", null },
        { BoardLanguage.ES, "él", null },
        // English folds loan accents, spells out ligatures, refuses names, punctuation and a Q without U.
        { BoardLanguage.EN_US, "café", "CAFE" },
        { BoardLanguage.EN_US, "æon", "AEON" },
        { BoardLanguage.EN_US, "queen", "QUEEN" },
        { BoardLanguage.EN_US, "qat", null },
        { BoardLanguage.EN_US, "don't", null },
        { BoardLanguage.EN_US, "x-ray", null },
        { BoardLanguage.EN_US, "ice cream", null },
        { BoardLanguage.EN_US, "mp3s", null },
        { BoardLanguage.EN_US, "Boston", null },
        { BoardLanguage.EN_UK, "colour", "COLOUR" },
        { BoardLanguage.EN_UK, "  honour\t", "HONOUR" },
        // French folds every accent and the cedilla, spells out Œ.
        { BoardLanguage.FR, "élève", "ELEVE" },
        { BoardLanguage.FR, "garçon", "GARCON" },
        { BoardLanguage.FR, "cœur", "COEUR" },
        { BoardLanguage.FR, "aujourd'hui", null },
        { BoardLanguage.FR, "coq", null },
        // German keeps Ä Ö Ü and capitalised nouns, writes ß as SS, refuses abbreviations.
        { BoardLanguage.DE, "Straße", "STRASSE" },
        { BoardLanguage.DE, "Äpfel", "ÄPFEL" },
        { BoardLanguage.DE, "müde", "MÜDE" },
        { BoardLanguage.DE, "Café", "CAFE" },
        { BoardLanguage.DE, "Quelle", "QUELLE" },
        { BoardLanguage.DE, "USA", null },
        { BoardLanguage.DE, "BahnCard", null },
        // Italian folds accents; J K W X Y are not Italian tiles.
        { BoardLanguage.IT, "città", "CITTA" },
        { BoardLanguage.IT, "perché", "PERCHE" },
        { BoardLanguage.IT, "qualità", "QUALITA" },
        { BoardLanguage.IT, "jeans", null },
        { BoardLanguage.IT, "kiwi", null },
        { BoardLanguage.IT, "dell'anno", null },
        // Swedish keeps Å Ä Ö, folds É; Q and W are not Swedish tiles.
        { BoardLanguage.SV, "påsk", "PÅSK" },
        { BoardLanguage.SV, "äpple", "ÄPPLE" },
        { BoardLanguage.SV, "över", "ÖVER" },
        { BoardLanguage.SV, "armé", "ARME" },
        { BoardLanguage.SV, "whisky", null },
        { BoardLanguage.SV, "Stockholm", null },
        // Portuguese keeps Ç, folds accents; K W Y are not Portuguese tiles.
        { BoardLanguage.PT_PT, "coração", "CORAÇAO" },
        { BoardLanguage.PT_PT, "pêssego", "PESSEGO" },
        { BoardLanguage.PT_PT, "kiwi", null },
        { BoardLanguage.PT_PT, "Lisboa", null },
        { BoardLanguage.PT_BR, "cinqüenta", "CINQUENTA" },
        { BoardLanguage.PT_BR, "você", "VOCE" },
        // Dutch writes IJ as I and J, folds accents.
        { BoardLanguage.NL, "ĳs", "IJS" },
        { BoardLanguage.NL, "ijzer", "IJZER" },
        { BoardLanguage.NL, "ideeën", "IDEEEN" },
        { BoardLanguage.NL, "zee-egel", null },
        // Catalan keeps Ç, joins L·L, folds accents.
        { BoardLanguage.CA, "col·legi", "COLLEGI" },
        { BoardLanguage.CA, "al·lèrgia", "ALLERGIA" },
        { BoardLanguage.CA, "plaça", "PLAÇA" },
        { BoardLanguage.CA, "això", "AIXO" },
        { BoardLanguage.CA, "bo·na", null },
        { BoardLanguage.CA, "l'àvia", null },
        // Basque: plain letters and Ñ; C Q V W Y only occur in loans and are not Basque tiles.
        { BoardLanguage.EU, "etxea", "ETXEA" },
        { BoardLanguage.EU, "ñabar", "ÑABAR" },
        { BoardLanguage.EU, "kafe", "KAFE" },
        { BoardLanguage.EU, "café", null },
        { BoardLanguage.EU, "Bilbo", null },
        // Lengths 3 to 16.
        { BoardLanguage.EN_US, "abcdefghijklmnop", "ABCDEFGHIJKLMNOP" },
        { BoardLanguage.EN_US, "abcdefghijklmnopr", null },
        { BoardLanguage.EN_US, "ab", null },
        { BoardLanguage.DE, "Fuß", "FUSS" },
        { BoardLanguage.DE, "Öl", null },
        { BoardLanguage.EN_US, "", null },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Dictionary_entries_normalise_to_the_language_alphabet(BoardLanguage language, string entry, string? expected)
    {
        var accepted = LetterSets.For(language).TryNormaliseEntry(entry, out var word);

        Assert.Equal(expected is not null, accepted);
        Assert.Equal(expected ?? string.Empty, word);
    }

    [Theory]
    [InlineData(BoardLanguage.ES, "Madrid", "MADRID")]
    [InlineData(BoardLanguage.EN_US, "QUEEN", "QUEEN")]
    [InlineData(BoardLanguage.SV, "ÖVER", "ÖVER")]
    public void Text_in_any_case_normalises_without_the_name_rule(BoardLanguage language, string text, string expected)
    {
        Assert.True(LetterSets.For(language).TryNormalise(text, out var word));
        Assert.Equal(expected, word);
    }
}
