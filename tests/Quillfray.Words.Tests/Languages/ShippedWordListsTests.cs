/*
 * Checks the shipped word lists through the real lexicon and solver: each sample word is laid out
 * on a 4 × 4 board of its own, the board is solved, and the word must turn up or stay out. The
 * theory runs once per row of Cases and splits both strings at spaces. It gathers the failures
 * before asserting, so one run names the wrong words together.
 */
namespace Quillfray.Words.Tests.Languages;

/// <summary>
/// Common words a player traces must be found on a board that spells them, and what players would not call words
/// (abbreviations, Roman numerals, names, fragments) must not, in the shipped list of every language.
/// </summary>
public sealed class ShippedWordListsTests
{
    /// <summary>
    /// A row holds a language, the words its list must have and the words it must not have. Junk
    /// must be spellable in the language's letters as well, since a word that fails to normalise
    /// fails the test instead of counting as refused.
    /// </summary>
    public static TheoryData<BoardLanguage, string, string> Cases => new()
    {
        {
            BoardLanguage.ES,
            "hay fue todos tiene años puede hace han tengo están estoy otros gracias cosas personas había quiero soy casas niños mujeres aplicaciones dímelo",
            "ana carlos andrés barcelona paco cali"
        },
        {
            BoardLanguage.EN_US,
            "cat house quiet nth hmm shh brr psst color gray organize app",
            "cal adj adv etc inc ltd str std tsp lbs mph rpm xiv bldg blvd tbsp dept govt assn approx abbr corp incl misc ibid bps btl ctn dbl gtd ftp xiv xii"
        },
        {
            BoardLanguage.EN_UK,
            "colour organisation organization realize recognize apologize civilization gray afterward quiet",
            "cal adj etc ltd mph xiv bldg govt approx corp misc"
        },
        {
            BoardLanguage.DE,
            "haus häuser mann essen bach berg müller fischer rose gold wasser straße kiel",
            "berlin berlins peter anna merkel goethe ute nero lars tina zeus hamburg paris"
        },
        {
            BoardLanguage.PT_BR,
            "vontade mãos enfim familiares claramente moderno saudável gravidez casa fazer abafa amo temo desenvolvimento",
            "roe moe aremo roamo ceamo iremo narramo"
        },
        {
            BoardLanguage.PT_PT,
            "vontade mãos casa fazer odeia rodeia receia nomeia saneia",
            "odia rodea recea nomea sanea roe moe iremo narramo lisboa xiv viii"
        },
        {
            BoardLanguage.IT,
            "americani giornalisti chilometri romana regionali turisti farmaci poliziotti casa mangiare chiacchierata",
            "roma mario milano cii lvii"
        },
        {
            BoardLanguage.SV,
            "okej sånt grej grejer hemsida mobilen blogg pojkvän hus",
            "stockholm anna"
        },
        {
            BoardLanguage.CA,
            "videojoc privacitat sostenibilitat navegador bici casa",
            "anna barcelona jordi"
        },
        {
            BoardLanguage.EU,
            "honetan horretan onena hartuko jarriko egindako joateko garrantzitsua beharrezkoa etxea mendia",
            "bilbo donostia"
        },
        { BoardLanguage.FR, "maison quatre manger", "marseille" },
        { BoardLanguage.NL, "huis kwaliteit eten", "amsterdam" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Common_words_are_found_on_a_board_that_spells_them_and_junk_is_not(BoardLanguage language, string words, string junk)
    {
        var lexicon = Lexicon.Get(language);
        var solver = new BoardSolver(lexicon);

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
        // Normalising gives the upper-case form the solver reports, with accents folded where the
        // language folds them.
        Assert.True(letters.TryNormalise(word, out var normalised), $"{word} cannot be spelt in {letters.Language}");
        // The filler may form other words on the board, which does no harm because only the sample
        // word is looked up in the result.
        var faces = Enumerable.Repeat(letters.Faces[0].Text, 16).ToArray();
        var tile = 0;
        // The letter index and the tile index advance separately, because QU takes two letters but
        // one tile: QUIET fills four tiles, QU, I, E and T. A word needing more than 16 tiles
        // would run past the array.
        for (var i = 0; i < normalised.Length; tile++)
        {
            var face = normalised.AsSpan(i).StartsWith("QU", StringComparison.Ordinal) ? "QU" : normalised[i].ToString();
            var row = tile / 4;
            // Odd rows are filled backwards so that consecutive tiles always touch. Tile 3 lands
            // at index 3 and tile 4 at index 7, right below it; at index 4 it would be out of
            // reach.
            faces[(row * 4) + (row % 2 == 0 ? tile % 4 : 3 - (tile % 4))] = face;
            i += face.Length;
        }

        return solver.Solve(new Board(faces)).Contains(normalised);
    }
}
