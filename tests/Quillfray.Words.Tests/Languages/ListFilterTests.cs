using Quillfray.Tools.WordListBuilder;

namespace Quillfray.Words.Tests.Languages;

public sealed class ListFilterTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("quillfray-filter-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Theory]
    [InlineData("CAT", true)]
    [InlineData("GYM", true)]     // Y is a vowel
    [InlineData("HMM", true)]     // a reviewed interjection
    [InlineData("CWM", true)]
    [InlineData("XIV", false)]    // a Roman numeral
    [InlineData("MCMXC", false)]
    [InlineData("MIX", true)]     // a Roman numeral that is a word too
    [InlineData("CIVIL", true)]   // Roman letters, but no numeral
    [InlineData("BLDG", false)]   // no vowel
    [InlineData("MPH", false)]
    [InlineData("LTD", false)]
    [InlineData("APPROX", false)] // listed as an abbreviation
    [InlineData("APP", true)]     // listed too, but the rules keep it
    [InlineData("PLAT", true)]    // listed too, but its plural is a word of the source
    public void English_drops_listed_abbreviations_and_entries_without_a_vowel(string word, bool kept)
    {
        var abbreviations = Write("abbreviations", "approx\nltd\napp\nAssn\nplat\n");
        var words = Write("words", "cat\nplats\n");
        var rules = Write("en.txt", "keep: app\n");
        var options = BuildOptions.Parse(
            ["build-wordlists", "--lang", "EN_US", "--output", _directory, "--abbreviations", abbreviations, "--rules", rules, words]);

        Assert.Equal(kept, ListFilter.For(options, LetterSets.For(BoardLanguage.EN_US)).Keeps(word));
    }

    [Theory]
    [InlineData("PETER", false)]   // capitalised, only the genitive flag
    [InlineData("PETERS", false)]  // its genitive
    [InlineData("BERLIN", false)]  // a place with the compounding flag, listed capitalised in English
    [InlineData("MÜNCHEN", true)]  // a place English does not list
    [InlineData("ESSEN", true)]    // the verb essen makes it a noun
    [InlineData("BACH", true)]     // a noun with a plural flag
    [InlineData("TÄTER", true)]    // a noun English does not list
    [InlineData("UNI", true)]      // only the S flag, but English does not list it as a name
    [InlineData("CHAOS", true)]    // English lists it capitalised, and in lower case too
    [InlineData("JEAN", false)]    // a name ...
    [InlineData("JEANS", true)]    // ... whose genitive is a word of the dictionary
    [InlineData("GROS", false)]    // a name whose genitive folds onto groß
    [InlineData("GROSS", true)]
    public void German_names_come_from_the_dictionary_markings(string word, bool kept)
    {
        Write("de.aff", "SET UTF-8\nONLYINCOMPOUND o\nSFX S Y 1\nSFX S 0 s .\n");
        var germanDic = Write(
            "de.dic",
            "14\nPeter/SM\nBerlin/Sm\nberlin/Sozm\nMünchen/Sm\nEssen/Sm\nessen/DIX\nBach/STmij\nTäter/Sm\nUni/S\nChaos/m\nJean/S\nJeans/m\nGros\nGroß/hij\n");
        var englishDic = Write("en.dic", "7\nBerlin/M\nBach/M\nPeter/M\nChaos/MS\nchaos/M\nJean/SM\nGros\n");
        var options = BuildOptions.Parse(["build-wordlists", "--lang", "DE", "--output", _directory, "--german-names", germanDic, englishDic, "x"]);

        Assert.Equal(kept, ListFilter.For(options, LetterSets.For(BoardLanguage.DE)).Keeps(word));
    }

    private string Write(string name, string text)
    {
        var path = Path.Combine(_directory, name);
        File.WriteAllText(path, text);
        return path;
    }
}
