using System.Buffers;
using System.IO.Compression;
using System.Text;

namespace Quillfray.Words;

/// <summary>
/// The shipped word lists: one gzip-compressed UTF-8 file per board language, named after the language
/// ("EN_US.txt.gz"), holding the normalised words in ordinal order, one per line.
/// </summary>
public static class WordListFiles
{
    private const int ReadBufferSize = 1 << 16;

    /// <summary>The folder the lists are copied to beside every program that references this library.</summary>
    public static string DefaultDirectory { get; } = Path.Combine(AppContext.BaseDirectory, "wordlists");

    /// <summary>The file name of a language's list.</summary>
    public static string FileName(BoardLanguage language) => $"{language}.txt.gz";

    /// <summary>The full path of a language's list in a folder (the default folder when none is given).</summary>
    public static string PathOf(BoardLanguage language, string? directory = null) =>
        Path.Combine(directory ?? DefaultDirectory, FileName(language));

    /// <summary>
    /// Streams the words of a language's list in file order. The file is opened anew for every enumeration and
    /// each line is checked against the language's alphabet and word lengths.
    /// </summary>
    /// <exception cref="WordListException">
    /// The file is missing (thrown at once), or, while enumerating, it cannot be read, is not gzip data, or holds a
    /// line that is not a normalised word of the language.
    /// </exception>
    public static IEnumerable<string> ReadWords(BoardLanguage language, string? directory = null)
    {
        var letters = LetterSets.For(language);
        var path = PathOf(language, directory);
        if (!File.Exists(path))
        {
            throw new WordListException($"The {language} word list is missing: {path} does not exist.");
        }

        return Enumerate(path, letters);
    }

    private static IEnumerable<string> Enumerate(string path, LetterSet letters)
    {
        var alphabet = SearchValues.Create(letters.Alphabet);
        using var reader = Open(path, letters.Language);
        var lineNumber = 0;
        var previous = string.Empty;
        while (ReadLine(reader, path, letters.Language) is { } line)
        {
            lineNumber++;
            if (line.Length < LetterSet.MinWordLength
                || line.Length > LetterSet.MaxWordLength
                || line.AsSpan().ContainsAnyExcept(alphabet))
            {
                throw Corrupt(letters.Language, path, $"line {lineNumber} is not a word of the language");
            }

            if (string.CompareOrdinal(previous, line) >= 0)
            {
                throw Corrupt(letters.Language, path, $"line {lineNumber} is out of order or repeated");
            }

            previous = line;
            yield return line;
        }

        if (lineNumber == 0)
        {
            throw Corrupt(letters.Language, path, "it holds no words");
        }
    }

    private static WordListException Corrupt(BoardLanguage language, string path, string reason, Exception? inner = null) =>
        inner is null
            ? new WordListException($"The {language} word list {path} is corrupt: {reason}.")
            : new WordListException($"The {language} word list {path} is corrupt: {reason}", inner);

    private static StreamReader Open(string path, BoardLanguage language)
    {
        try
        {
            var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ReadBufferSize);
            var gzip = new GZipStream(file, CompressionMode.Decompress);
            return new StreamReader(gzip, new UTF8Encoding(false, throwOnInvalidBytes: true), false, ReadBufferSize);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new WordListException($"The {language} word list {path} cannot be opened: {exception.Message}", exception);
        }
    }

    private static string? ReadLine(StreamReader reader, string path, BoardLanguage language)
    {
        try
        {
            return reader.ReadLine();
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or DecoderFallbackException)
        {
            throw Corrupt(language, path, exception.Message, exception);
        }
    }
}
