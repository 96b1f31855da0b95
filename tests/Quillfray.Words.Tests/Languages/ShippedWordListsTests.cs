/*
 * Tests the shipped lists by play: each sample word is normalised, laid on a 4 × 4 board along a
 * path the solver can follow, and looked up among the words the solver finds. The board spells the
 * word by construction, so its absence means that the lexicon refuses it, and one helper serves
 * for both wanted and unwanted words. A second test asks the lexicon directly about vulgar words.
 */
namespace Quillfray.Words.Tests.Languages;

/// <summary>
/// Common words a player traces must be found on a board that spells them, and what players would not call words
/// (abbreviations, Roman numerals, names, fragments) must not, in the shipped list of every language.
/// </summary>
public sealed class ShippedWordListsTests
{
    /// <summary>
    /// A row holds a language, the words that must be found and those that must not, parted by
    /// spaces and written with their usual accents. Unwanted words must still be spellable in the
    /// language's letters: one that is not fails the test in FoundOnItsOwnBoard instead of counting
    /// as refused.
    /// </summary>
    public static TheoryData<BoardLanguage, string, string> Cases => new()
    {
        {
            BoardLanguage.ES,
            "hay fue todos tiene años puede hace han tengo están estoy otros gracias cosas personas había quiero soy casas niños mujeres aplicaciones dímelo",
            "ana carlos andrés barcelona paco cali sra srta nro lda rdo cta dto avda etc tel aprox maricón"
        },
        {
            BoardLanguage.EN_US,
            "cat house quiet nth hmm shh brr psst color gray organize app tech bio bro stat max abs med vocab plats morphs rads",
            "cal adj adv etc inc incs ltd str std tsp lbs mph rpm xiv bldg blvd tbsp dept govt assn approx abbr corp incl misc ibid bps btl ctn dbl gtd ftp xii nigger"
        },
        {
            BoardLanguage.EN_UK,
            "colour organisation organization realize recognize apologize civilization gray afterward quiet maths tech vocab",
            "cal adj etc ltd mph xiv bldg govt approx corp misc incs"
        },
        {
            BoardLanguage.DE,
            "haus häuser mann essen bach berg müller fischer rose gold wasser straße kiel groß jeans promis pop uni mathe abo cannabis chaos villa handel opposition yoga lady set ficken",
            "berlin berlins peter anna merkel goethe ute nero lars tina zeus hamburg paris münchen köln europa neger"
        },
        {
            BoardLanguage.PT_BR,
            "vontade mãos enfim familiares claramente moderno saudável gravidez casa fazer abafa amo temo desenvolvimento terrorismo humorismo militarismo durmo reclamo acalmo prevê construí destruí elevadíssimo",
            "roe moe aremo roamo ceamo iremo narramo sra dra"
        },
        {
            BoardLanguage.PT_PT,
            "vontade mãos casa fazer odeia rodeia receia nomeia saneia empreendedorismo divertidíssimo",
            "odia rodea recea nomea sanea roe moe iremo narramo lisboa xiv viii sra dra"
        },
        {
            BoardLanguage.IT,
            "americani giornalisti chilometri romana regionali turisti farmaci poliziotti casa mangiare chiacchierata richiesta precedente riconoscere riportato rimorso",
            "roma mario milano cii lvii etc ecc"
        },
        {
            BoardLanguage.SV,
            "okej sånt grej grejer hemsida mobilen blogg pojkvän hus",
            "stockholm anna"
        },
        {
            BoardLanguage.CA,
            "videojoc privacitat sostenibilitat navegador bici casa",
            "anna barcelona jordi nre rda ctra"
        },
        {
            BoardLanguage.EU,
            "honetan horretan onena hartuko jarriko egindako joateko garrantzitsua beharrezkoa etxea mendia lagunduko",
            "bilbo donostia noi nok noz"
        },
        { BoardLanguage.FR, "maison quatre manger internet web blog infos pseudo wifi sida manif", "marseille nègre janv ibid etc kbit" },
        { BoardLanguage.NL, "huis kwaliteit eten", "amsterdam" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Common_words_are_found_on_a_board_that_spells_them_and_junk_is_not(BoardLanguage language, string words, string junk)
    {
        var lexicon = Lexicon.Get(language);
        var solver = new BoardSolver(lexicon);

        // Both lists are filled before anything is asserted, so a message names all the offending
        // words of its kind. Accepted junk is reported only when no word is missing, since a
        // failed first assertion ends the test.
        var missing = Split(words).Where(word => !FoundOnItsOwnBoard(solver, lexicon.Letters, word)).ToList();
        var accepted = Split(junk).Where(word => FoundOnItsOwnBoard(solver, lexicon.Letters, word)).ToList();

        Assert.True(missing.Count == 0, $"{language} refuses {string.Join(", ", missing)}");
        Assert.True(accepted.Count == 0, $"{language} accepts {string.Join(", ", accepted)}");
    }

    private static string[] Split(string words) => words.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    // The word's faces laid along a snake through a 4 × 4 board (left to right, then right to left on the next
    // row), the rest of the tiles the language's first face.
    private static bool FoundOnItsOwnBoard(BoardSolver solver, LetterSet letters, string word)
    {
        Assert.True(letters.TryNormalise(word, out var normalised), $"{word} cannot be spelt in {letters.Language}");
        // The filler may form other words, which does no harm, as only the given word is looked
        // up. The board has room for sixteen faces.
        var faces = Enumerable.Repeat(letters.Faces[0].Text, 16).ToArray();
        var tile = 0;
        // Two counters move at different speeds: tile by one, i by the letters of the face. For
        // QUIET the faces QU, I, E and T fill tiles 0 to 3 while i goes 0, 2, 3, 4, 5.
        for (var i = 0; i < normalised.Length; tile++)
        {
            var face = normalised.AsSpan(i).StartsWith("QU", StringComparison.Ordinal) ? "QU" : normalised[i].ToString();
            var row = tile / 4;
            // Odd rows run backwards so that consecutive faces touch: tile 3 has index 3, and tile
            // 4 has index 4 + 3 - 0 = 7, right below it. Without the turn it would get index 4, at
            // the other end of the row, and the path would break.
            faces[(row * 4) + (row % 2 == 0 ? tile % 4 : 3 - (tile % 4))] = face;
            i += face.Length;
        }

        return solver.Solve(new Board(faces)).Contains(normalised);
    }

    [Theory]
    [InlineData(BoardLanguage.DE, "FICKEN")]
    [InlineData(BoardLanguage.EN_US, "FUCK")]
    [InlineData(BoardLanguage.ES, "JODER")]
    public void Vulgar_words_count_but_are_marked(BoardLanguage language, string word)
    {
        var lexicon = Lexicon.Get(language);

        // The mark does not take a word out of the list, so both answers must be true. HAUS is the
        // control in all three languages: it must not be marked.
        Assert.True(lexicon.Contains(word));
        Assert.True(lexicon.IsVulgar(word));
        Assert.False(lexicon.IsVulgar("HAUS"));
    }
}
