/*
 * Checks how a text of rules becomes the word sets that WordListRules exposes. A test with a text
 * writes it through Read into a temporary directory, parses it with one language's letters and
 * compares the sets or the error. xUnit makes a new instance for each case, so no case meets
 * another's rules.txt, and Dispose deletes the directory afterwards.
 */
namespace Quillfray.Words.Tests.Languages;

public sealed class WordListRulesTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("quillfray-rules-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void Sections_collect_their_words_folded_across_lines()
    {
        // BAD is expected in NotWords as well as in Slurs, while the kept and vulgar words stay
        // out of NotWords; ß folds to SS.
        var rules = Read("# reviewed\ndrop: sra srta # abbreviations\ndrop: ctra\nslur: bad\nkeep: handel\nvulgar: scheiße\n", BoardLanguage.DE);

        Assert.Equal(["BAD", "CTRA", "SRA", "SRTA"], rules.NotWords.Order(StringComparer.Ordinal));
        Assert.Equal(["BAD"], rules.Slurs);
        Assert.Equal(["HANDEL"], rules.Kept);
        Assert.Equal(["SCHEISSE"], rules.Vulgar);
    }

    [Theory]
    [InlineData("ban: word\n", ":1:")]          // an unknown section
    [InlineData("drop sra\n", ":1:")]           // no colon
    [InlineData("# fine\ndrop: izq\n", ":2:")]  // a word Spanish cannot spell (a Q without U)
    public void A_bad_line_is_a_clear_error_naming_it(string text, string where)
    {
        var error = Assert.Throws<WordListException>(() => Read(text, BoardLanguage.ES));

        Assert.Contains(where, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void No_file_is_no_rules()
    {
        // Nothing writes none.txt, so this pins that a missing file gives empty sets and not an
        // exception.
        var rules = WordListRules.Read(Path.Combine(_directory, "none.txt"), LetterSets.For(BoardLanguage.ES));

        Assert.Empty(rules.NotWords);
        Assert.Empty(rules.Vulgar);
    }

    private WordListRules Read(string text, BoardLanguage language)
    {
        var path = Path.Combine(_directory, "rules.txt");
        File.WriteAllText(path, text);
        return WordListRules.Read(path, LetterSets.For(language));
    }
}
