namespace Quillfray.Words.Tests.Languages;

public sealed class WordListFilesTests
{
    [Fact]
    public void The_shipped_list_is_found_beside_the_program()
    {
        var words = WordListFiles.ReadWords(BoardLanguage.EN_US).Take(10).ToList();

        Assert.Equal(10, words.Count);
    }
}
