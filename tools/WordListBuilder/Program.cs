/*
 * Builds one language's gzip-compressed word list, one word per line. Each source entry is
 * normalised to the language's letters, then filtered, and the survivors collect in a sorted set
 * that drops repeats. The list is written before the summary is printed. The listed exception
 * types give exit code 2 with the usage text; others propagate.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Quillfray.Tools.WordListBuilder;
using Quillfray.Words;

// Rebuilds one shipped word list from its dictionary sources; tools/build-wordlists.sh runs it for every language.
try
{
    var options = BuildOptions.Parse(args);
    var letters = LetterSets.For(options.Language);
    var filter = ListFilter.For(options, letters);
    var words = new SortedSet<string>(StringComparer.Ordinal);
    var entries = 0;
    var filtered = 0;
    foreach (var entry in options.ReadEntries())
    {
        // Counts entries that fail normalisation and repeats too: 5 entries, 1 unusable, 1
        // filtered and 2 folding together leave 2 words.
        entries++;
        if (letters.TryNormaliseEntry(entry, out var word))
        {
            if (filter.Keeps(word))
            {
                words.Add(word);
            }
            else
            {
                filtered++;
            }
        }
    }

    // Filtered again because a plural alone does not suffice: TV beside TVS still has no vowel.
    words.UnionWith(filter.AbbreviationsUsedAsWords.Where(filter.Keeps));
    Directory.CreateDirectory(options.OutputDirectory);
    var path = WordListFiles.PathOf(options.Language, options.OutputDirectory);
    WriteList(path, words);
    Console.WriteLine(string.Create(
        CultureInfo.InvariantCulture,
        $"{options.Language}: {entries} entries, {filtered} filtered out, {words.Count} words, {new FileInfo(path).Length} bytes -> {path}"));
    Console.WriteLine($"{options.Language} faces: {FaceWeights.Describe(letters, words)}");
    return 0;
}
catch (Exception exception) when (exception is ArgumentException or IOException or InvalidDataException or UnauthorizedAccessException or WordListException)
{
    Console.Error.WriteLine($"build-wordlists: {exception.Message}");
    Console.Error.WriteLine(BuildOptions.Usage);
    return 2;
}

static void WriteList(string path, IEnumerable<string> words)
{
    // Disposal runs in reverse, so the writer flushes before the gzip stream ends and the file
    // closes.
    using var file = File.Create(path);
    using var gzip = new GZipStream(file, CompressionLevel.SmallestSize);
    using var writer = new StreamWriter(gzip, new UTF8Encoding(false)) { NewLine = "\n" };
    foreach (var word in words)
    {
        writer.WriteLine(word);
    }
}
