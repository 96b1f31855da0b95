/*
 * Adds a read-out of reported words to the server's command line. Create wires the options and
 * hands the settings to ListAsync, which checks the arguments, opens the store and prints a
 * tab-separated table. Exit code 2 marks refused arguments, while 1 comes from the shared settings
 * and error handling in SettingsOrError.RunAsync.
 */
using System.CommandLine;
using System.Globalization;
using Quillfray.Server.Api;
using Quillfray.Server.Configuration;
using Quillfray.Server.Hosting;
using Quillfray.Words;

namespace Quillfray.Server.Cli;

/// <summary>
/// "reports --lang L": the words of a board language that players reported most, for review. A reviewed decision
/// goes into the language's word-list rules; the reports never change a list themselves.
/// </summary>
internal static class WordReportCommands
{
    /// <param name="storeOptions">The options that name the store (data folder, database, settings file).</param>
    /// <param name="load">Reads the settings from a parse result.</param>
    public static Command Create(IReadOnlyList<Option> storeOptions, Func<ParseResult, ServerCommands.SettingsOrError> load)
    {
        var language = new Option<string>("--lang") { Description = "The board language (EN_US, DE, …)", Required = true };
        var kind = new Option<string?>("--kind") { Description = "Only \"notaword\" (list words reported) or \"missing\" (refused words suggested)" };
        var top = new Option<int>("--top") { Description = "How many words to list", DefaultValueFactory = _ => 50 };
        var reports = new Command("reports", "List the words players reported most in a board language, for review.") { language, kind, top };
        // These must be the caller's own option objects: load looks them up by object, so
        // equal-looking copies would read as not given.
        foreach (var option in storeOptions)
        {
            reports.Options.Add(option);
        }

        // The null-forgiving mark on --lang holds because the option is required: without it
        // parsing fails and this action does not run.
        reports.SetAction((parse, cancellationToken) => load(parse).RunAsync(settings =>
            ListAsync(settings, parse.GetValue(language)!, parse.GetValue(kind), parse.GetValue(top), cancellationToken)));
        return reports;
    }

    private static async Task<int> ListAsync(ServerSettings settings, string language, string? kindName, int top, CancellationToken cancellationToken)
    {
        // The arguments are checked before the store is opened, so a typing error touches no
        // database. A missing --kind is allowed, but an unknown one is refused; --top 0 and --top
        // 10001 both end with code 2.
        var kindKnown = WordReportKinds.TryParse(kindName, out var onlyKind);
        if (!BoardLanguages.TryParse(language, out _) || (kindName is not null && !kindKnown) || top is < 1 or > 10_000)
        {
            await Console.Error.WriteLineAsync(
                "--lang must be a board language name (" + string.Join(", ", BoardLanguages.All) + "), " +
                "--kind \"notaword\" or \"missing\", --top 1 to 10000.");
            return 2;
        }

        // Migrating first lets the query meet the newest schema, which means that this listing can
        // also upgrade the database it reads.
        await using var store = StoreFactory.Open(settings);
        await store.MigrateAsync(cancellationToken);
        var words = await store.GetMostReportedWordsAsync(language, kindKnown ? onlyKind : null, top, cancellationToken);
        await Console.Out.WriteLineAsync("players\tkind\tword\tfirst\tlatest");
        foreach (var word in words)
        {
            await Console.Out.WriteLineAsync(string.Join('\t',
                word.Players.ToString(CultureInfo.InvariantCulture),
                WordReportKinds.NameOf(word.Kind),
                word.Word,
                word.First.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
                word.Latest.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)));
        }

        // The notice goes to standard error, so redirected output still holds only the table, here
        // just its header. An empty list is a success, with code 0.
        if (words.Count == 0)
        {
            await Console.Error.WriteLineAsync($"No reports on {language} words.");
        }

        return 0;
    }
}
