/*
 * Runs the server's command line in process and checks its exit codes, then opens the same
 * database file to see what the command left behind. The codes seen here are 0 for success, 2 for
 * refused options and 1 for a command that fails on its settings or its data folder. Database and
 * input files live in a temporary directory made for the test and deleted with it.
 */
using Microsoft.Extensions.Logging;
using Quillfray.Server.Cli;
using Quillfray.Server.Configuration;
using Quillfray.Server.Hosting;
using Quillfray.Server.Storage;
using Quillfray.Server.Storage.Sqlite;

namespace Quillfray.Server.Tests.Cli;

public sealed class ServerCommandsTests : IDisposable
{
    private readonly TempDirectory _directory = new();

    private string DbPath => Path.Combine(_directory.Path, "operator.db");

    [Fact]
    public async Task Migrate_brings_a_new_database_to_the_newest_schema()
    {
        Assert.Equal(0, await ServerCommands.RunAsync(["migrate", "--db", DbPath]));

        await using var store = new SqliteStore(DbPath);
        Assert.True(await store.GetSchemaVersionAsync() >= 1);
    }

    /// <summary>
    /// The database file does not exist beforehand, so the rows with code 0 also show that reports
    /// copes with a new one.
    /// </summary>
    [Theory]
    [InlineData(0, "--lang", "EN_US")]
    [InlineData(0, "--lang", "DE", "--kind", "missing", "--top", "5")]
    [InlineData(2, "--lang", "english")]
    [InlineData(2, "--lang", "EN_US", "--kind", "all")]
    [InlineData(2, "--lang", "EN_US", "--top", "0")]
    public async Task Reports_lists_a_languages_reported_words_and_refuses_bad_options(int exitCode, params string[] options) =>
        Assert.Equal(exitCode, await ServerCommands.RunAsync(["reports", "--db", DbPath, .. options]));

    [Fact]
    public async Task Files_put_publishes_a_shared_file_and_refuses_a_bad_id()
    {
        var source = Path.Combine(_directory.Path, "tips.txt");
        await File.WriteAllTextAsync(source, "Trace long words.");

        Assert.Equal(0, await ServerCommands.RunAsync(["files", "put", "--db", DbPath, "--id", "tips.txt", "--file", source]));
        // Publishing the same id again is accepted and raises the file's version from 1 to 2.
        Assert.Equal(0, await ServerCommands.RunAsync(["files", "put", "--db", DbPath, "--id", "tips.txt", "--file", source]));
        // The id "../x" holds a path step and is refused, so the list read below still has a
        // single file.
        Assert.Equal(2, await ServerCommands.RunAsync(["files", "put", "--db", DbPath, "--id", "../x", "--file", source]));

        await using var store = new SqliteStore(DbPath);
        var file = Assert.Single(await store.ListFilesAsync(42));
        Assert.Equal(("tips.txt", 2), (file.FileId, file.Version));
    }

    [Fact]
    public async Task A_missing_settings_file_is_reported_without_a_stack_trace() =>
        Assert.Equal(1, await ServerCommands.RunAsync(["migrate", "--settings", Path.Combine(_directory.Path, "missing.json")]));

    [Fact]
    public async Task A_data_folder_that_cannot_be_used_stops_the_server_with_its_path_and_cause()
    {
        // A plain file stands where a parent folder is needed, so the data folder cannot be
        // created, whatever rights the test runs with.
        var blocker = Path.Combine(_directory.Path, "a-file");
        await File.WriteAllTextAsync(blocker, "not a folder");
        var dataDir = Path.Combine(blocker, "server");
        await using var host = new ServerHost();

        var error = await Assert.ThrowsAnyAsync<StoreUnavailableException>(() => host.StartAsync(new ServerHostOptions
        {
            Settings = new ServerSettings { Urls = "http://127.0.0.1:0", DataDir = dataDir },
            ConfigureLogging = logging => logging.ClearProviders(),
        }));

        // The message must name the database file inside the data folder, not just the folder.
        Assert.Contains(Path.Combine(dataDir, "quillfray.db"), error.Message, StringComparison.Ordinal);
        Assert.Contains("cannot be used", error.Message, StringComparison.Ordinal);
        // The same failure through the command line becomes exit code 1 instead of an exception.
        Assert.Equal(1, await ServerCommands.RunAsync(["--urls", "http://127.0.0.1:0", "--data-dir", dataDir]));
    }

    public void Dispose() => _directory.Dispose();
}
