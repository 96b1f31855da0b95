using System.Globalization;
using System.Text;
using Quillfray.Words;

namespace Quillfray.Tools.WordListBuilder;

/// <summary>The command line of the builder, and the entries of the sources it names.</summary>
internal sealed record BuildOptions(
    BoardLanguage Language,
    string OutputDirectory,
    Encoding SourceEncoding,
    string? HunspellAff,
    int MaxSuffixes,
    int MaxLength,
    IReadOnlyList<string> Sources)
{
    public const string Usage =
        "usage: build-wordlists --lang <LANG> --output <dir> [--encoding <name>] "
        + "[--hunspell-aff <file.aff> --max-suffixes <n> --max-length <n>] <source>...\n"
        + "  sources are word lists, one entry per line; with --hunspell-aff they are .dic files expanded by its rules";

    public static BuildOptions Parse(IReadOnlyList<string> args)
    {
        if (args.Count == 0 || args[0] != "build-wordlists")
        {
            throw new ArgumentException("the only command is build-wordlists");
        }

        BoardLanguage? language = null;
        string? output = null;
        string? aff = null;
        var encoding = Encoding.UTF8;
        var maxSuffixes = 1;
        var maxLength = LetterSet.MaxWordLength;
        var sources = new List<string>();
        for (var i = 1; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--lang":
                    language = BoardLanguages.TryParse(ValueAt(args, ++i), out var parsed)
                        ? parsed
                        : throw new ArgumentException($"unknown language \"{args[i]}\"");
                    break;
                case "--output":
                    output = ValueAt(args, ++i);
                    break;
                case "--encoding":
                    encoding = Encoding.GetEncoding(ValueAt(args, ++i));
                    break;
                case "--hunspell-aff":
                    aff = ValueAt(args, ++i);
                    break;
                case "--max-suffixes":
                    maxSuffixes = NumberAt(args, ++i);
                    break;
                case "--max-length":
                    maxLength = NumberAt(args, ++i);
                    break;
                default:
                    sources.Add(args[i]);
                    break;
            }
        }

        return new BuildOptions(
            language ?? throw new ArgumentException("--lang is required"),
            output ?? throw new ArgumentException("--output is required"),
            encoding,
            aff,
            maxSuffixes,
            maxLength,
            sources.Count > 0 ? sources : throw new ArgumentException("name at least one source file"));
    }

    /// <summary>The raw entries of every source, in order.</summary>
    public IEnumerable<string> ReadEntries()
    {
        if (HunspellAff is null)
        {
            return Sources.SelectMany(source => File.ReadLines(source, SourceEncoding));
        }

        var expander = HunspellExpander.Load(HunspellAff, MaxSuffixes, MaxLength);
        return Sources.SelectMany(expander.Expand);
    }

    private static string ValueAt(IReadOnlyList<string> args, int index) =>
        index < args.Count ? args[index] : throw new ArgumentException($"{args[index - 1]} needs a value");

    private static int NumberAt(IReadOnlyList<string> args, int index) =>
        int.TryParse(ValueAt(args, index), NumberStyles.None, CultureInfo.InvariantCulture, out var number)
            ? number
            : throw new ArgumentException($"{args[index - 1]} needs a whole number");
}
