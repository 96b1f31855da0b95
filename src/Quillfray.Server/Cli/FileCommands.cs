/*
 * Publishes and lists shared remote files straight against the store, without a running server.
 * Create builds the command tree; each action first loads the settings through the delegate it was
 * given, and that wrapper turns a settings or database failure into exit code 1. The actions
 * themselves return 0 on success, and 2 when the id or the file given is unusable. Both open their
 * own store and migrate it before use.
 */
using System.CommandLine;
using System.Security.Cryptography;
using Quillfray.Server.Configuration;
using Quillfray.Server.Domain;
using Quillfray.Server.Hosting;
using Quillfray.Server.Storage;

namespace Quillfray.Server.Cli;

/// <summary>"files put" and "files list": the shared remote files every player sees (owner 0 in the store).</summary>
internal static class FileCommands
{
    /// <summary>
    /// Must match the owner under which the server looks up shared files; uploads stored under
    /// another owner would not appear in the list.
    /// </summary>
    private const long SharedOwner = 0;
    /// <summary>
    /// 16 MiB, or 16777216 bytes; a file of exactly that size is still accepted.
    /// </summary>
    private const int MaxFileBytes = 16 * 1024 * 1024;

    /// <param name="storeOptions">The options that name the store (data folder, database, settings file).</param>
    /// <param name="load">Reads the settings from a parse result.</param>
    public static Command Create(IReadOnlyList<Option> storeOptions, Func<ParseResult, ServerCommands.SettingsOrError> load)
    {
        var id = new Option<string>("--id") { Description = "The file id (1 to 64 characters of A-Z, a-z, 0-9, '.', '_', '-')", Required = true };
        var file = new Option<FileInfo>("--file") { Description = "The file whose content to publish", Required = true };
        var type = new Option<string?>("--type") { Description = "A short type text kept with the file" };

        var put = new Command("put", "Publish a shared remote file (a new version when the id exists).") { id, file, type };
        // The id and file options are required, so parsing fails before this action runs without
        // them; a missing type becomes an empty text.
        put.SetAction((parse, cancellationToken) => load(parse).RunAsync(settings =>
            PutAsync(settings, parse.GetValue(id)!, parse.GetValue(file)!, parse.GetValue(type) ?? string.Empty, cancellationToken)));

        var list = new Command("list", "List the shared remote files with their versions and MD5.");
        // The same option instances go on both commands, because the load delegate looks values up
        // by instance.
        foreach (var option in storeOptions)
        {
            put.Options.Add(option);
            list.Options.Add(option);
        }

        list.SetAction((parse, cancellationToken) => load(parse).RunAsync(settings => ListAsync(settings, cancellationToken)));

        return new Command("files", "Manage the shared remote files.") { put, list };
    }

    private static async Task<int> PutAsync(ServerSettings settings, string fileId, FileInfo file, string type, CancellationToken cancellationToken)
    {
        // Arguments are checked before the store is opened, so a mistyped command neither creates
        // nor migrates a database.
        if (!FileIds.IsValid(fileId))
        {
            await Console.Error.WriteLineAsync("The file id must be 1 to 64 characters of A-Z, a-z, 0-9, '.', '_' and '-'.");
            return 2;
        }

        // Existence is tested first, since reading Length of a missing file throws.
        if (!file.Exists || file.Length > MaxFileBytes)
        {
            await Console.Error.WriteLineAsync($"The file {file.FullName} does not exist or is larger than {MaxFileBytes} bytes.");
            return 2;
        }

        // The whole file is held in memory, which the size limit above keeps bounded.
        var content = await File.ReadAllBytesAsync(file.FullName, cancellationToken);
        await using var store = StoreFactory.Open(settings);
        // Lets the command work on a new or older database that no server has opened yet.
        await store.MigrateAsync(cancellationToken);
        // The MD5 is taken over the exact bytes uploaded and written as 32 lowercase hexadecimal
        // digits.
        var stored = await store.PutFileAsync(
            new RemoteFileUpload(SharedOwner, fileId, type, content, Convert.ToHexStringLower(MD5.HashData(content)), DateTimeOffset.UtcNow),
            cancellationToken);
        await Console.Out.WriteLineAsync($"{stored!.FileId} version {stored.Version} md5 {stored.Md5}");
        return 0;
    }

    private static async Task<int> ListAsync(ServerSettings settings, CancellationToken cancellationToken)
    {
        await using var store = StoreFactory.Open(settings);
        await store.MigrateAsync(cancellationToken);
        foreach (var entry in await store.ListFilesAsync(SharedOwner, cancellationToken))
        {
            await Console.Out.WriteLineAsync($"{entry.FileId} version {entry.Version} md5 {entry.Md5}");
        }

        // An empty list prints nothing and still counts as success.
        return 0;
    }
}
