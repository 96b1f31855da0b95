/*
 * Builds a command tree for the board languages and runs it against writers that the caller
 * supplies. A host attaches the commands through Create or AddTo, then Invoke parses the arguments
 * and starts the chosen command's action. Each action reads its values from the parse result with
 * the same option objects that were added to its command, and does its work inside Run. Checks
 * that need more than parsing throw from the action, and Run alone turns those exceptions into a
 * message and an exit code.
 */
using System.CommandLine;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quillfray.Words.Commands;

/// <summary>
/// The words commands: <c>generate</c> (boards with their texts, one JSON object per line), <c>solve</c> (the words of
/// a typed board), <c>stats</c> (the size of every language's dictionary) and <c>coverage</c> (the share of a
/// frequency list's top words each list accepts). Bad input — an unknown language, a
/// malformed board, an unreadable word list — is one line on the error writer and exit code <see cref="UsageError"/>.
/// </summary>
public static class WordsCommands
{
    /// <summary>The exit code of bad input.</summary>
    public const int UsageError = 2;

    /// <summary>The exit code when no board met the quality bounds.</summary>
    public const int GenerationFailed = 1;

    private static readonly JsonSerializerOptions _json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A command (named "words" unless told otherwise) holding the words commands, for a host's own command line.</summary>
    public static Command Create(string name = "words")
    {
        var command = new Command(name, "Generate and solve boards of the board languages.");
        AddTo(command);
        return command;
    }

    /// <summary>Adds the words commands under <paramref name="parent"/>.</summary>
    public static void AddTo(Command parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        parent.Add(GenerateCommand());
        parent.Add(SolveCommand());
        parent.Add(StatsCommand());
        parent.Add(CoverageCommand());
    }

    /// <summary>
    /// Parses and runs <paramref name="args"/> against <paramref name="root"/>, writing to the given writers; a
    /// command line that does not parse is one line on <paramref name="error"/> and exit code <see cref="UsageError"/>.
    /// </summary>
    public static int Invoke(Command root, IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(error);
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // Only the first parse error is shown, which keeps bad input to one line. Values that
            // parse but are out of range get past this point and are refused later, in the
            // command's action.
            error.WriteLine(parsed.Errors[0].Message);
            return UsageError;
        }

        // Run takes both writers back out of this configuration, so it is what carries the
        // caller's writers to the command bodies.
        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>
    /// Makes a new option on each call. The action must read its value through the instance added
    /// to its own command, so callers keep it in a local.
    /// </summary>
    private static Option<string> LanguageOption() =>
        new("--lang") { Description = "Board language: " + string.Join(", ", BoardLanguages.All), Required = true };

    private static Command GenerateCommand()
    {
        var language = LanguageOption();
        var count = new Option<int>("--count") { Description = "Number of boards (1 to 100000).", DefaultValueFactory = _ => 1 };
        // Nullable so that a typed seed of 0 stays different from no seed at all.
        var seed = new Option<ulong?>("--seed") { Description = "Seed of the first board; the next boards take the following seeds. Random when left out." };
        var size = new Option<int>("--size") { Description = "Board side (4 or 5).", DefaultValueFactory = _ => 4 };
        var command = new Command("generate", "Print boards that meet the quality bounds, one JSON object per line.") { language, count, seed, size };
        command.SetAction(parsed => Run(parsed, (output, error) =>
        {
            var lang = ParseLanguage(parsed.GetValue(language));
            var boards = parsed.GetValue(count);
            var boardSize = parsed.GetValue(size);
            if (boards is < 1 or > 100_000)
            {
                throw new UsageException($"--count must be from 1 to 100000, not {boards}.");
            }

            // Narrower than the generator itself, which takes any side from Board.MinSize to
            // Board.MaxSize.
            if (boardSize is not (4 or 5))
            {
                throw new UsageException($"--size must be 4 or 5, not {boardSize}.");
            }

            // Drawn once per run, not once per board. Each output line carries its own seed, so a
            // random run can be repeated with --seed.
            var first = parsed.GetValue(seed) ?? BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(sizeof(ulong)));
            for (var i = 0; i < boards; i++)
            {
                // Seeds count up from the first: 7 with --count 3 gives 7, 8 and 9. Past the
                // largest ulong they wrap to 0 instead of throwing. A board that fails ends the
                // run, but the lines already written stay.
                var board = BoardGenerator.Generate(lang, unchecked(first + (ulong)i), boardSize);
                output.WriteLine(JsonSerializer.Serialize(
                    new
                    {
                        language = board.Language.ToString(),
                        seed = board.Seed,
                        boardconf = board.BoardConf,
                        words = board.Words,
                        wordcount = board.WordCount,
                        maxscore = board.MaxScore,
                    },
                    _json));
            }
        }));
        return command;
    }

    private static Command SolveCommand()
    {
        var language = LanguageOption();
        var boardText = new Option<string>("--board")
        {
            Description = "Rows separated by \"/\", faces by \",\" or one letter each: \"CATS/DOGE/...\" or \"QU,I,T,E/...\".",
            Required = true,
        };
        var command = new Command("solve", "Print every word of a board, one per line.") { language, boardText };
        command.SetAction(parsed => Run(parsed, (output, _) =>
        {
            var lang = ParseLanguage(parsed.GetValue(language));
            var text = parsed.GetValue(boardText) ?? string.Empty;
            var board = ParseBoard(text);
            var lexicon = Lexicon.Get(lang);
            // Parsing checks only the shape of the board and the length of its faces, so a face
            // such as "1" gets this far. The first face the lexicon can't spell is named; null
            // means that all of them passed.
            if (board.Faces.FirstOrDefault(face => !lexicon.CanSpell(face)) is { } foreign)
            {
                throw new UsageException($"Malformed board \"{text}\": \"{foreign}\" is not made of {lang} letters.");
            }

            foreach (var word in new BoardSolver(lexicon).Solve(board))
            {
                output.WriteLine(word);
            }
        }));
        return command;
    }

    private static Command StatsCommand()
    {
        var command = new Command("stats", "Print the number of words, faces and dictionary bytes of every language.");
        command.SetAction(parsed => Run(parsed, (output, error) =>
        {
            var failures = 0;
            // The catch sits inside the loop so that one unreadable list doesn't hide the figures
            // of the languages after it.
            foreach (var language in BoardLanguages.All)
            {
                try
                {
                    var lexicon = Lexicon.Get(language);
                    output.WriteLine(string.Create(
                        CultureInfo.InvariantCulture,
                        $"{language,-6} words {lexicon.WordCount,8}  faces {lexicon.Letters.Faces.Count,3}  nodes {lexicon.NodeCount,8}  bytes {lexicon.ByteSize,9}"));
                }
                catch (WordListException exception)
                {
                    error.WriteLine(exception.Message);
                    failures++;
                }
            }

            // Thrown only after the loop, to make Run return the usage code. With two unreadable
            // lists, the error writer gets their two messages and then this summary.
            if (failures > 0)
            {
                throw new UsageException($"{failures} of {BoardLanguages.All.Count} word lists could not be read.");
            }
        }));
        return command;
    }

    private static Command CoverageCommand()
    {
        var frequency = new Option<string>("--frequency") { Description = "Folder of the <code>.top20k.txt.gz frequency lists.", Required = true };
        var language = new Option<string?>("--lang") { Description = "One board language (all when left out)." };
        var refused = new Option<int>("--refused") { Description = "Also print this many of the most frequent words the list refuses.", DefaultValueFactory = _ => 0 };
        var command = new Command("coverage", "Print the share of the 5,000 and 20,000 most frequent words each list accepts.") { frequency, language, refused };
        command.SetAction(parsed => Run(parsed, (output, _) =>
        {
            // Without --lang the value is null and every board language is covered.
            var languages = parsed.GetValue(language) is { } name ? [ParseLanguage(name)] : BoardLanguages.All;
            var shown = parsed.GetValue(refused);
            // Take would treat a negative number as 0 and print nothing, so it is refused here,
            // before any list is read.
            if (shown < 0)
            {
                throw new UsageException($"--refused must be 0 or more, not {shown}.");
            }

            foreach (var lang in languages)
            {
                // Nothing is caught in this loop, unlike in stats: an unreadable list ends the
                // run, and the remaining languages are not printed.
                var lexicon = Lexicon.Get(lang);
                var top = FrequencyYardstick.ReadTop(FrequencyYardstick.PathOf(lang, parsed.GetValue(frequency)!), 20_000);
                // The top 5,000 are the first entries of the same list, so this relies on ReadTop
                // returning the most frequent words first. Shares are fractions: 0.9234 prints as
                // 92.3 %.
                output.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"{lang,-6} top5k {100 * FrequencyYardstick.ShareAccepted(lexicon, [.. top.Take(5_000)]),5:F1} %  top20k {100 * FrequencyYardstick.ShareAccepted(lexicon, top),5:F1} %"));
                // Filters before it takes, so --refused 3 prints the first three refused words,
                // however far down the list they stand.
                foreach (var word in top.Where(word => !FrequencyYardstick.Accepts(lexicon, word)).Take(shown))
                {
                    output.WriteLine($"  refused {word}");
                }
            }
        }));
        return command;
    }

    // Runs a command body, turning the failures that bad input causes into one line and an exit code.
    private static int Run(ParseResult parsed, Action<TextWriter, TextWriter> body)
    {
        var output = parsed.InvocationConfiguration.Output;
        var error = parsed.InvocationConfiguration.Error;
        try
        {
            body(output, error);
            return 0;
        }
        catch (Exception exception) when (exception is UsageException or WordListException or FormatException)
        {
            // Board.Parse reports a malformed board as a FormatException, which is why that type
            // counts as bad input here. Exception types named in neither catch pass through to the
            // caller.
            error.WriteLine(exception.Message);
            return UsageError;
        }
        catch (BoardGenerationException exception)
        {
            error.WriteLine(exception.Message);
            return GenerationFailed;
        }
    }

    /// <summary>
    /// Accepts any letter case and surrounding spaces, so " sv " is looked up as "SV". The error
    /// message quotes the name as it was typed.
    /// </summary>
    private static BoardLanguage ParseLanguage(string? name) =>
        BoardLanguages.TryParse(name?.Trim().ToUpperInvariant(), out var language)
            ? language
            : throw new UsageException($"Unknown language \"{name}\"; the board languages are {string.Join(", ", BoardLanguages.All)}.");

    private static Board ParseBoard(string text)
    {
        // Board.Parse accepts sides from 2 to 5, so "AB/CD" parses as a board of size 2 and is
        // refused only by the check below.
        var board = Board.Parse(text);
        return board.Size is 4 or 5 ? board : throw new UsageException($"Malformed board \"{text}\": a board has 4 or 5 rows, not {board.Size}.");
    }

    /// <summary>
    /// Its message is the whole line the user sees, so it must make sense without a stack trace.
    /// </summary>
    private sealed class UsageException(string message) : Exception(message);
}
