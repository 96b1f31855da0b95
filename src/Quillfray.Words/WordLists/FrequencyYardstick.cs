using System.IO.Compression;
using System.Text;

namespace Quillfray.Words;

/// <summary>
/// Measures a word list against a list of a language's most frequent words (<c>&lt;code&gt;.top20k.txt.gz</c>, one
/// lower-case word a line, most frequent first): the share of the top words that the dictionary accepts once folded
/// as the lists fold them. A yardstick only: nothing from these files goes into a list.
/// </summary>
public static class FrequencyYardstick
{
    /// <summary>The file of the language a board language's words belong to (both English lists read "en").</summary>
    public static string PathOf(BoardLanguage language, string directory)
    {
        ArgumentNullException.ThrowIfNull(directory);
        var code = language.ToString()[..2].ToLowerInvariant();
        return Path.Combine(directory, $"{code}.top20k.txt.gz");
    }

    /// <summary>The first <paramref name="count"/> words of a frequency file, in order.</summary>
    /// <exception cref="WordListException">The file is missing or is not gzip text.</exception>
    public static IReadOnlyList<string> ReadTop(string path, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        try
        {
            using var file = File.OpenRead(path);
            using var gzip = new GZipStream(file, CompressionMode.Decompress);
            using var reader = new StreamReader(gzip, Encoding.UTF8);
            var words = new List<string>(count);
            while (words.Count < count && reader.ReadLine() is { } line)
            {
                if (line.Trim() is { Length: > 0 } word)
                {
                    words.Add(word);
                }
            }

            return words;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new WordListException($"Cannot read the frequency list {path}: {exception.Message}", exception);
        }
    }

    /// <summary>
    /// The share (0 to 1) of <paramref name="words"/> that <paramref name="lexicon"/> accepts; a word whose letters
    /// the language cannot spell counts as refused.
    /// </summary>
    public static double ShareAccepted(Lexicon lexicon, IReadOnlyList<string> words)
    {
        ArgumentNullException.ThrowIfNull(lexicon);
        ArgumentNullException.ThrowIfNull(words);
        return words.Count == 0 ? 0 : (double)words.Count(word => Accepts(lexicon, word)) / words.Count;
    }

    /// <summary>True when <paramref name="lexicon"/> holds <paramref name="word"/> folded as the lists fold it.</summary>
    public static bool Accepts(Lexicon lexicon, string word)
    {
        ArgumentNullException.ThrowIfNull(lexicon);
        return lexicon.Letters.TryNormalise(word, out var folded) && lexicon.Contains(folded);
    }
}
