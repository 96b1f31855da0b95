/*
 * Checks when a compact lexicon file may stand in for the gzipped word list it was built from. The
 * helpers write a list, build its lexicon and save the compact form; most tests then alter or
 * delete one of the two files and read again. TryRead answers null for the unusable compact files
 * tried here, while Lexicon.Load turns to the list and throws when that is missing too.
 */
using System.IO.Compression;
using System.Text;

namespace Quillfray.Words.Tests.Languages;

public sealed class CompactLexiconFileTests : IDisposable
{
    private const BoardLanguage Language = BoardLanguage.EN_US;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own directory, which Dispose
    /// removes.
    /// </summary>
    private readonly string _directory = Directory.CreateTempSubdirectory("quillfray-lexicon-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void A_compact_file_reads_back_the_graph_of_its_list()
    {
        var built = WriteListAndCompactFile("CAT\nCATS\nDOG\n");

        var read = CompactLexiconFile.TryRead(Language, _directory);

        Assert.NotNull(read);
        Assert.Equal(built.Graph.Nodes, read.Graph.Nodes);
        Assert.Equal(built.Graph.HighCounts, read.Graph.HighCounts);
        Assert.Equal(3, read.WordCount);
        Assert.True(read.Contains("CATS"));
        // CA is a path in the graph, as the start of CAT, but no word ends there.
        Assert.False(read.Contains("CA"));
    }

    [Fact]
    public void A_compact_file_of_another_list_is_not_used_and_the_list_is_read()
    {
        WriteListAndCompactFile("CAT\nDOG\n");
        // Both lists hold two words in eight characters, so neither the word count nor the text
        // length would tell them apart.
        WriteList("COW\nPIG\n");

        Assert.Null(CompactLexiconFile.TryRead(Language, _directory));
        var loaded = Lexicon.Load(Language, _directory);
        Assert.True(loaded.Contains("PIG"));
        Assert.False(loaded.Contains("CAT"));
    }

    [Fact]
    public void A_compact_file_without_its_list_is_used_alone()
    {
        WriteListAndCompactFile("CAT\nCATS\nDOG\n");
        File.Delete(WordListFiles.PathOf(Language, _directory));

        var loaded = Lexicon.Load(Language, _directory);

        Assert.Equal(3, loaded.WordCount);
        Assert.True(loaded.Contains("CATS"));
    }

    [Fact]
    public void A_damaged_compact_file_without_its_list_fails_with_the_missing_list()
    {
        WriteListAndCompactFile("CAT\nDOG\n");
        File.Delete(WordListFiles.PathOf(Language, _directory));
        File.WriteAllBytes(CompactLexiconFile.PathOf(Language, _directory), new byte[20]);

        Assert.Throws<WordListException>(() => Lexicon.Load(Language, _directory));
    }

    [Theory]
    [InlineData(0)]      // empty
    [InlineData(20)]     // a cut header
    [InlineData(-4)]     // a cut node
    public void A_cut_compact_file_is_not_used(int keptBytes)
    {
        WriteListAndCompactFile("CAT\nDOG\n");
        var path = CompactLexiconFile.PathOf(Language, _directory);
        var bytes = File.ReadAllBytes(path);
        // A negative count is taken from the end: with -4 a file of 100 bytes would keep its first
        // 96.
        File.WriteAllBytes(path, bytes[..(keptBytes >= 0 ? keptBytes : bytes.Length + keptBytes)]);

        Assert.Null(CompactLexiconFile.TryRead(Language, _directory));
        Assert.True(Lexicon.Load(Language, _directory).Contains("DOG"));
    }

    [Fact]
    public void A_compact_file_whose_graph_is_damaged_is_not_used()
    {
        WriteListAndCompactFile("CAT\nCATS\nDOG\n");
        var path = CompactLexiconFile.PathOf(Language, _directory);
        var bytes = File.ReadAllBytes(path);
        // The file keeps its length, so a length check alone would not notice this. The offset
        // follows the file layout and must move with it.
        bytes[32] = 0xFF; // the root's first child (the lowest bits) past the last node
        File.WriteAllBytes(path, bytes);

        Assert.Null(CompactLexiconFile.TryRead(Language, _directory));
    }

    private Lexicon WriteListAndCompactFile(string content)
    {
        WriteList(content);
        var lexicon = Lexicon.LoadText(Language, _directory);
        // The list must be on disk first: LoadText builds from it, and Write takes its path so
        // that a later read can tell whether the two belong together.
        CompactLexiconFile.Write(lexicon, WordListFiles.PathOf(Language, _directory), CompactLexiconFile.PathOf(Language, _directory));
        return lexicon;
    }

    private void WriteList(string content)
    {
        // Create empties an existing list, which lets a test swap it. On return gzip is disposed
        // before file, so the last compressed bytes still reach it.
        using var file = File.Create(WordListFiles.PathOf(Language, _directory));
        using var gzip = new GZipStream(file, CompressionLevel.Fastest);
        gzip.Write(Encoding.UTF8.GetBytes(content));
    }
}
