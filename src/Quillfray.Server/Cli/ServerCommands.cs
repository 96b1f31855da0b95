/*
 * Builds the command tree and turns every outcome of its own commands into an exit code. One set
 * of option objects is shared by the commands, and a local function reads them into settings only
 * when a command's action runs. Loading yields a SettingsOrError, whose RunAsync either prints the
 * load error or passes the settings to the command's body. Expected failures in either phase end
 * as one line on standard error and exit code 1.
 */
using System.CommandLine;
using System.Data.Common;
using Quillfray.Server.Configuration;
using Quillfray.Server.Hosting;
using Quillfray.Words.Commands;

namespace Quillfray.Server.Cli;

/// <summary>
/// The executable's command line: with no command it runs the server; "migrate" brings a database schema to the
/// newest version; "files" publishes the shared remote files; "words" holds the word tools (generate, solve, stats).
/// </summary>
public static class ServerCommands
{
    public static Task<int> RunAsync(string[] args) => Create().Parse(args).InvokeAsync();

    public static RootCommand Create()
    {
        // All of these options are nullable strings, even the port and the true/false flag, so
        // null can mean "not given" and leave lower sources in force. Conversion is left to the
        // settings binder: "--silo-port abc" parses here and is then refused while the settings
        // load.
        var urls = new Option<string?>("--urls") { Description = "Where to listen, e.g. http://127.0.0.1:8082 (port 0: a free port)" };
        var dataDir = new Option<string?>("--data-dir") { Description = "The server's data folder" };
        var db = new Option<string?>("--db") { Description = "A SQLite file path or a PostgreSQL connection string" };
        var titleData = new Option<string?>("--title-data") { Description = "The title data file (default: the shipped titledata.json)" };
        var settingsFile = new Option<string?>("--settings") { Description = "A settings file read after quillfray.settings.json" };
        var cluster = new Option<string?>("--cluster") { Description = "true: this server is one node of a cluster on the PostgreSQL --db" };
        var siloPort = new Option<string?>("--silo-port") { Description = "The port this node's room silo listens on for the other nodes (default 11111)" };
        var siloAddress = new Option<string?>("--silo-address") { Description = "The IP address the other nodes reach this node's silo at (default 127.0.0.1)" };
        var clusterId = new Option<string?>("--cluster-id") { Description = "The cluster's name; its nodes share it (default quillfray-rooms)" };

        // The keys must equal the ServerSettings property names, because the binder matches on
        // them; nameof keeps them in step. An option the running command does not carry, such as
        // --urls under "migrate", reads as null and is skipped by the loader. The --settings value
        // is passed apart, since it names a source and is not itself a setting.
        SettingsOrError Load(ParseResult parse) => SettingsOrError.From(() => SettingsLoader.Load(
            parse.GetValue(settingsFile),
            new Dictionary<string, string?>(StringComparer.Ordinal)
            {
                [nameof(ServerSettings.Urls)] = parse.GetValue(urls),
                [nameof(ServerSettings.DataDir)] = parse.GetValue(dataDir),
                [nameof(ServerSettings.Db)] = parse.GetValue(db),
                [nameof(ServerSettings.TitleData)] = parse.GetValue(titleData),
                [nameof(ServerSettings.Cluster)] = parse.GetValue(cluster),
                [nameof(ServerSettings.SiloPort)] = parse.GetValue(siloPort),
                [nameof(ServerSettings.SiloAddress)] = parse.GetValue(siloAddress),
                [nameof(ServerSettings.ClusterId)] = parse.GetValue(clusterId),
            }));

        var root = new RootCommand("The Quillfray backend server.") { urls, dataDir, db, titleData, settingsFile, cluster, siloPort, siloAddress, clusterId };
        root.SetAction((parse, cancellationToken) => Load(parse).RunAsync(settings => ServeAsync(settings, cancellationToken)));

        var migrate = new Command("migrate", "Bring the database schema to the newest version and exit.") { dataDir, db, settingsFile };
        migrate.SetAction((parse, cancellationToken) => Load(parse).RunAsync(settings => MigrateAsync(settings, cancellationToken)));
        root.Subcommands.Add(migrate);
        // The loader goes in as a delegate, so settings are read only once the subcommand runs.
        // The options must be these same objects, because Load looks values up by option object.
        root.Subcommands.Add(FileCommands.Create([dataDir, db, settingsFile], parse => Load(parse)));
        root.Subcommands.Add(WordReportCommands.Create([dataDir, db, settingsFile], parse => Load(parse)));
        root.Subcommands.Add(WordsCommands.Create());
        return root;
    }

    private static async Task<int> ServeAsync(ServerSettings settings, CancellationToken cancellationToken)
    {
        // Disposal of the host waits until the shutdown wait below ends. The printed address is
        // the one StartAsync returned, not the configured Urls.
        await using var host = new ServerHost();
        var address = await host.StartAsync(new ServerHostOptions { Settings = settings }, cancellationToken);
        await Console.Out.WriteLineAsync($"Quillfray server listening on {address}");
        await host.WaitForShutdownAsync(cancellationToken);
        return 0;
    }

    private static async Task<int> MigrateAsync(ServerSettings settings, CancellationToken cancellationToken)
    {
        await using var store = StoreFactory.Open(settings);
        await store.MigrateAsync(cancellationToken);
        await Console.Out.WriteLineAsync($"The database schema is at version {await store.GetSchemaVersionAsync(cancellationToken)}.");
        return 0;
    }

    /// <summary>Loaded settings, or the reason they could not be loaded (reported without a stack trace).</summary>
    internal sealed record SettingsOrError(ServerSettings? Settings, string? Error)
    {
        public static SettingsOrError From(Func<ServerSettings> load)
        {
            // The filter covers what bad settings raise: a value that cannot be converted,
            // malformed JSON, a missing --settings file, or a failed validation. Other exception
            // types pass through.
            try
            {
                return new SettingsOrError(load(), null);
            }
            catch (Exception ex) when (ex is InvalidOperationException or InvalidDataException or FileNotFoundException or FormatException)
            {
                return new SettingsOrError(null, ex.Message);
            }
        }

        public async Task<int> RunAsync(Func<ServerSettings, Task<int>> command)
        {
            if (Settings is null)
            {
                await Console.Error.WriteLineAsync(Error);
                return 1;
            }

            // DbException is listed beside IOException because database drivers derive their
            // errors from it. Cancellation is not in the filter, so it leaves this method as an
            // exception.
            try
            {
                return await command(Settings);
            }
            catch (Exception ex) when (ex is InvalidOperationException or InvalidDataException or FormatException or IOException or DbException)
            {
                await Console.Error.WriteLineAsync(ex.Message);
                return 1;
            }
        }
    }
}
