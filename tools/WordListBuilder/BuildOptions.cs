/*
 * Turns the builder's arguments into one immutable set of options and reads the raw entries those
 * options name. Parse walks the arguments once, fills locals that start at their defaults, and
 * checks what is required only at the end. ReadEntries then either streams the sources as plain
 * lists or expands them as hunspell dictionaries. Dropping abbreviations, names and ruled-out
 * words is not done here: the paths for it are only carried along.
 */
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
    ExpansionBounds Bounds,
    IReadOnlyList<string> Abbreviations,
    (string GermanDic, string EnglishDic)? GermanNames,
    string? Rules,
    string? AbbreviationMark,
    IReadOnlyList<string> PlainSources,
    IReadOnlyList<string> Sources)
{
    /// <summary>
    /// Written by hand beside the switch in Parse, so an option added or renamed there has to be
    /// changed here too.
    /// </summary>
    public const string Usage =
        "usage: build-wordlists --lang <LANG> --output <dir> [--encoding <name>] "
        + "[--hunspell-aff <file.aff> [--max-suffixes <n>] [--max-prefixes <n>] [--max-prefixed-suffixes <n>] [--max-length <n>] "
        + "[--max-stacked-length <n>]] [--abbreviations <list>]... [--german-names <de.dic> <en.dic>] [--rules <file>] [--abbreviation-mark <text>] [--also <list>]... <source>...\n"
        + "  sources are word lists, one entry per line; with --hunspell-aff they are .dic files expanded by its rules\n"
        + "  (and an --also list is a plain list read beside them);\n"
        + "  the entries of an --abbreviations list, the names of the German dictionary and what the rules drop are left out";

    /// <summary>
    /// The first argument must be the command itself; options and sources may then come in any
    /// order. A repeated single-valued option keeps its last value, while --abbreviations, --also
    /// and the sources collect every one given. Bad input ends in an ArgumentException.
    /// </summary>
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
        var maxPrefixes = 0;
        var maxLength = LetterSet.MaxWordLength;
        // Stays null until all arguments are read, so that its default follows the final
        // --max-length wherever that option stands: --max-length 12 alone gives a stacked length
        // of 12 too.
        int? maxStackedLength = null;
        var maxPrefixedSuffixes = int.MaxValue;
        string? rules = null;
        string? abbreviationMark = null;
        var plainSources = new List<string>();
        var sources = new List<string>();
        var abbreviations = new List<string>();
        (string, string)? germanNames = null;
        for (var i = 1; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--lang":
                    // The ++i consumes the value, so the loop goes on at the next option. In the
                    // error, args[i] is therefore already the value and not --lang.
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
                case "--max-prefixes":
                    // NumberAt lets no sign through, so the upper limit alone is enough to leave
                    // just 0 and 1.
                    maxPrefixes = NumberAt(args, ++i) is var prefixes and <= 1
                        ? prefixes
                        : throw new ArgumentException("--max-prefixes is 0 or 1");
                    break;
                case "--max-length":
                    maxLength = NumberAt(args, ++i);
                    break;
                case "--abbreviations":
                    abbreviations.Add(ValueAt(args, ++i));
                    break;
                case "--german-names":
                    // Tuple elements are evaluated from left to right, so the German path is the
                    // first value and the English path the second; swapping them would swap the
                    // dictionaries.
                    germanNames = (ValueAt(args, ++i), ValueAt(args, ++i));
                    break;
                case "--max-stacked-length":
                    maxStackedLength = NumberAt(args, ++i);
                    break;
                case "--max-prefixed-suffixes":
                    maxPrefixedSuffixes = NumberAt(args, ++i);
                    break;
                case "--rules":
                    rules = ValueAt(args, ++i);
                    break;
                case "--abbreviation-mark":
                    abbreviationMark = ValueAt(args, ++i);
                    break;
                case "--also":
                    plainSources.Add(ValueAt(args, ++i));
                    break;
                default:
                    // Whatever matches no option is kept as a source path, in the order given;
                    // nothing is opened until the entries are read.
                    sources.Add(args[i]);
                    break;
            }
        }

        return new BuildOptions(
            language ?? throw new ArgumentException("--lang is required"),
            output ?? throw new ArgumentException("--output is required"),
            encoding,
            aff,
            new ExpansionBounds(maxSuffixes, maxPrefixes, maxLength, maxStackedLength ?? maxLength, maxPrefixedSuffixes),
            abbreviations,
            germanNames,
            rules,
            abbreviationMark,
            plainSources,
            sources.Count > 0 ? sources : throw new ArgumentException("name at least one source file"));
    }

    /// <summary>The raw entries of every source, in order.</summary>
    public IEnumerable<string> ReadEntries()
    {
        // The lines are read lazily, so a missing source fails when the result is enumerated and a
        // second enumeration reads the files again. SourceEncoding applies to plain lists only;
        // the expander is not given it.
        if (HunspellAff is null)
        {
            return Sources.SelectMany(source => File.ReadLines(source, SourceEncoding));
        }

        // Runs at the call itself, not on enumeration, so an affix file that cannot be loaded
        // fails here.
        var expander = HunspellExpander.Load(HunspellAff, Bounds, AbbreviationMark);
        var stems = Sources.SelectMany(expander.Expand);
        // For Portuguese the fragments are removed from a whole stem with its forms, so this has
        // to happen before the forms are flattened to text. Other languages take every form as it
        // is.
        var forms = Language is BoardLanguage.PT_BR or BoardLanguage.PT_PT
            ? stems.SelectMany(PronounStemFragments.WithoutFragments)
            : stems.SelectMany(stem => stem.Forms.Select(form => form.Text));
        // Plain lists follow the expanded forms and bypass both the affix rules and the Portuguese
        // step.
        return forms.Concat(PlainSources.SelectMany(source => File.ReadLines(source, SourceEncoding)));
    }

    /// <summary>
    /// Parse passes an index of at least 2, so the argument before it, which the message names,
    /// exists.
    /// </summary>
    private static string ValueAt(IReadOnlyList<string> args, int index) =>
        index < args.Count ? args[index] : throw new ArgumentException($"{args[index - 1]} needs a value");

    /// <summary>
    /// NumberStyles.None admits digits only: 0 and 12 pass, while -1, +1, 1,000 and a number too
    /// large for an int are refused with the same message.
    /// </summary>
    private static int NumberAt(IReadOnlyList<string> args, int index) =>
        int.TryParse(ValueAt(args, index), NumberStyles.None, CultureInfo.InvariantCulture, out var number)
            ? number
            : throw new ArgumentException($"{args[index - 1]} needs a whole number");
}
