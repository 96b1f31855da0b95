/*
 * Checks that WordListFiles.ReadWords returns the words of a gzip list in order and rejects a
 * missing or damaged one with a WordListException that names the cause. Most tests put a small
 * file in a temporary folder, at the path PathOf gives for a language, and read it back from
 * there; the tests of the shipped lists use the default folder. Faults in a file's content are
 * asserted after ToList has walked the whole sequence, while a missing file must fail in the call
 * itself.
 */
using System.IO.Compression;
using System.Text;

namespace Quillfray.Words.Tests.Languages;

public sealed class WordListFilesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder and files of the
    /// same language never collide.
    /// </summary>
    private readonly string _directory = Directory.CreateTempSubdirectory("quillfray-wordlists-").FullName;

    public static TheoryData<BoardLanguage> Languages => new(BoardLanguages.All);

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_shipped_list_is_sorted_unique_and_normalised(BoardLanguage language)
    {
        var letters = LetterSets.For(language);
        var words = WordListFiles.ReadWords(language).ToList();

        // The minimum also keeps the checks below from passing on an empty or nearly empty list.
        Assert.True(words.Count > 50_000, $"{language} has only {words.Count} words");
        for (var i = 1; i < words.Count; i++)
        {
            // A strict ordinal comparison proves order and uniqueness in one pass, since two equal
            // neighbours compare as 0.
            Assert.True(string.CompareOrdinal(words[i - 1], words[i]) < 0, $"{words[i - 1]} before {words[i]}");
        }

        Assert.All(words, word =>
        {
            Assert.True(letters.TryNormalise(word, out var normalised), word);
            Assert.Equal(word, normalised);
        });
    }

    [Fact]
    public void A_small_list_reads_back_in_order_and_again_on_a_second_pass()
    {
        // Ordinal order goes by character code, so Ñ comes after Z and ÑANDU belongs last.
        WriteGzip(BoardLanguage.ES, "AÑO\nCASA\nÑANDU\n");

        var words = WordListFiles.ReadWords(BoardLanguage.ES, _directory);

        Assert.Equal(["AÑO", "CASA", "ÑANDU"], words);
        // Counting walks the sequence again, which must start over from the first word.
        Assert.Equal(3, words.Count());
    }

    [Fact]
    public void A_missing_list_fails_at_once_naming_the_file()
    {
        // There is no ToList here on purpose: the call has to throw by itself, before anything
        // enumerates the result.
        var error = Assert.Throws<WordListException>(() => WordListFiles.ReadWords(BoardLanguage.FR, _directory));

        Assert.Contains("FR word list is missing", error.Message, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(_directory, "FR.txt.gz"), error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_that_is_not_gzip_is_corrupt()
    {
        File.WriteAllText(WordListFiles.PathOf(BoardLanguage.DE, _directory), "HAUS\nMAUS\n");

        var error = Assert.Throws<WordListException>(() => WordListFiles.ReadWords(BoardLanguage.DE, _directory).ToList());

        Assert.Contains("DE word list", error.Message, StringComparison.Ordinal);
        Assert.Contains("corrupt", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_truncated_file_is_corrupt()
    {
        // The words are valid, distinct and in order (WORDAAAA, WORDAAAB, ...), so the cut is the
        // only thing wrong with the file.
        WriteGzip(BoardLanguage.EN_US, string.Concat(Enumerable.Range(0, 5000).Select(i => $"WORD{Letters(i)}\n")));
        var path = WordListFiles.PathOf(BoardLanguage.EN_US, _directory);
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);

        var error = Assert.Throws<WordListException>(() => WordListFiles.ReadWords(BoardLanguage.EN_US, _directory).ToList());

        Assert.Contains("corrupt", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_cut_before_its_gzip_trailer_ends_early()
    {
        WriteGzip(BoardLanguage.EN_US, "CAT\nDOG\n");
        var path = WordListFiles.PathOf(BoardLanguage.EN_US, _directory);
        var bytes = File.ReadAllBytes(path);
        // The last 8 bytes of a gzip file are its checksum and length, 4 bytes each. The
        // compressed words before them stay whole, so only the absent trailer can give the damage
        // away.
        File.WriteAllBytes(path, bytes[..^8]);

        var error = Assert.Throws<WordListException>(() => WordListFiles.ReadWords(BoardLanguage.EN_US, _directory).ToList());

        Assert.Contains("ends early", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Reported line numbers start at 1. A line must already be in normalised form, so lower case
    /// is refused, a blank line is not skipped, and 17 letters are one too many. Order is checked
    /// against the line before, and a repeat fails in the same way.
    /// </summary>
    [Theory]
    [InlineData("CAT\nDOG\nCAT2\n", "line 3 is not a word")]
    [InlineData("CAT\ndog\n", "line 2 is not a word")]
    [InlineData("CAT\nQAT\n", "line 2 is not a word")]
    [InlineData("CAT\n\nDOG\n", "line 2 is not a word")]
    [InlineData("CAT\nABCDEFGHIJKLMNOPR\n", "line 2 is not a word")]
    [InlineData("DOG\nCAT\n", "line 2 is out of order or repeated")]
    [InlineData("CAT\nCAT\n", "line 2 is out of order or repeated")]
    [InlineData("\n", "line 1 is not a word")]
    public void A_list_with_a_line_that_is_no_word_of_the_language_is_corrupt(string content, string reason)
    {
        WriteGzip(BoardLanguage.EN_US, content);

        var error = Assert.Throws<WordListException>(() => WordListFiles.ReadWords(BoardLanguage.EN_US, _directory).ToList());

        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_file_is_corrupt()
    {
        // A file of zero bytes lacks even a gzip header, unlike the valid archive of empty text in
        // the next test.
        File.WriteAllBytes(WordListFiles.PathOf(BoardLanguage.EN_US, _directory), []);

        var error = Assert.Throws<WordListException>(() => WordListFiles.ReadWords(BoardLanguage.EN_US, _directory).ToList());

        Assert.Contains("too short to be gzip data", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_gzip_file_of_no_text_holds_no_words()
    {
        // What "gzip" writes for an empty input: header, an empty final block, CRC 0 and length 0.
        byte[] emptyGzip = [0x1F, 0x8B, 8, 0, 0, 0, 0, 0, 0, 3, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        File.WriteAllBytes(WordListFiles.PathOf(BoardLanguage.EN_US, _directory), emptyGzip);

        var error = Assert.Throws<WordListException>(() => WordListFiles.ReadWords(BoardLanguage.EN_US, _directory).ToList());

        Assert.Contains("holds no words", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_default_folder_is_beside_the_program()
    {
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "wordlists"), WordListFiles.DefaultDirectory);
        Assert.True(File.Exists(WordListFiles.PathOf(BoardLanguage.EU)));
    }

    private void WriteGzip(BoardLanguage language, string content)
    {
        // The using declarations dispose in reverse order: the gzip stream writes its last block
        // and trailer while the file is still open, then the file closes and can be read.
        using var file = File.Create(WordListFiles.PathOf(language, _directory));
        using var gzip = new GZipStream(file, CompressionLevel.Fastest);
        gzip.Write(Encoding.UTF8.GetBytes(content));
    }

    // A distinct, ordered run of letters A to P for each number: 0 -> AAAA, 1 -> AAAB, ...
    private static string Letters(int number) =>
        new(Enumerable.Range(0, 4).Select(place => (char)('A' + (number >> (4 * (3 - place)) & 15))).ToArray());
}
