namespace Quillfray.Words;

/// <summary>
/// The shipped word lists: one gzip-compressed UTF-8 file per board language, named after the language
/// ("EN_US.txt.gz"), holding the normalised words in ordinal order, one per line.
/// </summary>
public static class WordListFiles
{
    /// <summary>The folder the lists are copied to beside every program that references this library.</summary>
    public static string DefaultDirectory { get; } = Path.Combine(AppContext.BaseDirectory, "wordlists");

    /// <summary>The file name of a language's list.</summary>
    public static string FileName(BoardLanguage language) => $"{language}.txt.gz";

    /// <summary>The full path of a language's list in a folder (the default folder when none is given).</summary>
    public static string PathOf(BoardLanguage language, string? directory = null) =>
        Path.Combine(directory ?? DefaultDirectory, FileName(language));

    /// <summary>
    /// Streams the words of a language's list in file order. The file is opened anew for every enumeration and
    /// each line is checked to be a normalised word of the language (<see cref="LetterSet.IsNormalised"/>), in order.
    /// </summary>
    /// <exception cref="WordListException">
    /// The file is missing (thrown at once), or, while enumerating, it cannot be read, is not complete gzip data,
    /// or holds a line that is not a normalised word of the language or is out of order. The failure of a damaged
    /// file may come after some of its words were returned: use the words once the enumeration has finished.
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
        using var reader = new WordListReader(path, letters.Language);
        var lineNumber = 0;
        var previous = string.Empty;
        while (reader.ReadLine() is { } line)
        {
            lineNumber++;
            if (!letters.IsNormalised(line))
            {
                throw reader.Corrupt($"line {lineNumber} is not a word of the language");
            }

            if (string.CompareOrdinal(previous, line) >= 0)
            {
                throw reader.Corrupt($"line {lineNumber} is out of order or repeated");
            }

            previous = line;
            yield return line;
        }

        if (lineNumber == 0)
        {
            throw reader.Corrupt("it holds no words");
        }
    }
}
