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
    [InlineData("APP", true)]     // listed too, but reviewed as a word
    public void English_drops_listed_abbreviations_and_entries_without_a_vowel(string word, bool kept)
    {
        var abbreviations = Write("abbreviations", "approx\nltd\napp\nAssn\n");
        var options = BuildOptions.Parse(["build-wordlists", "--lang", "EN_US", "--output", _directory, "--abbreviations", abbreviations, "x"]);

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
    public void German_names_come_from_the_dictionary_markings(string word, bool kept)
    {
        Write("de.aff", "SET UTF-8\nONLYINCOMPOUND o\nSFX S Y 1\nSFX S 0 s .\n");
        var germanDic = Write("de.dic", "8\nPeter/SM\nBerlin/Sm\nberlin/Sozm\nMünchen/Sm\nEssen/Sm\nessen/DIX\nBach/STmij\nTäter/Sm\n");
        var englishDic = Write("en.dic", "3\nBerlin/M\nBach/M\nPeter/M\n");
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
