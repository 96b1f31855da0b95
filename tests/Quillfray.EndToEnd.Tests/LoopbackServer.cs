using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Quillfray.Server.Boards;
using Quillfray.Server.Configuration;
using Quillfray.Server.Hosting;

namespace Quillfray.EndToEnd.Tests;

/// <summary>
/// The real server in process on a loopback port of its own, with a SQLite file in a temporary folder. It can be
/// stopped and started again on the same port and data, as a server that goes away and comes back.
/// </summary>
internal sealed class LoopbackServer : IGameServer, IAsyncDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("quillfray-e2e-").FullName;
    private ServerHost? _host;
    private readonly bool _realBoards;

    private LoopbackServer(int port, bool realBoards)
    {
        Address = new Uri($"http://127.0.0.1:{port}/");
        _realBoards = realBoards;
    }

    public Uri Address { get; }

    public ServerSettings Settings { get; } = new();

    /// <summary>Starts a server; <paramref name="realBoards"/> serves generated boards of real words instead of the fixed one.</summary>
    public static async Task<LoopbackServer> StartAsync(Action<ServerSettings>? configure = null, bool realBoards = false)
    {
        var server = new LoopbackServer(FreePort(), realBoards);
        configure?.Invoke(server.Settings);
        await server.StartAgainAsync();
        return server;
    }

    public async Task StartAgainAsync()
    {
        Settings.Urls = Address.GetLeftPart(UriPartial.Authority);
        Settings.DataDir = _dataDir;
        _host = new ServerHost();
        await _host.StartAsync(new ServerHostOptions
        {
            Settings = Settings,
            Boards = _realBoards ? null : new FixedBoardSource(),
            ConfigureLogging = logging => logging.ClearProviders(),
        });
    }

    public async Task StopAsync()
    {
        if (_host is not null)
        {
            await _host.DisposeAsync();
            _host = null;
        }
    }

    /// <summary>One value read straight from the server's database.</summary>
    public async Task<long> CountAsync(string sql) => (await RowAsync(sql))[0];

    /// <summary>The first row's values (whole numbers) read straight from the server's database.</summary>
    public async Task<long[]> RowAsync(string sql)
    {
        await using var db = new SqliteConnection($"Data Source={Path.Combine(_dataDir, "quillfray.db")};Mode=ReadOnly;Pooling=False");
        await db.OpenAsync();
        await using var command = db.CreateCommand();
        command.CommandText = sql;
        await using var reader = await command.ExecuteReaderAsync();
        Assert.True(await reader.ReadAsync(), "no row: " + sql);
        return [.. Enumerable.Range(0, reader.FieldCount).Select(reader.GetInt64)];
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        Directory.Delete(_dataDir, recursive: true);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>A fixed 4×4 board whose words are worth 100 points in all.</summary>
    private sealed class FixedBoardSource : IBoardSource
    {
        private static readonly string BoardConf = "[" + string.Join(",", Enumerable.Range(0, 4).Select(_ =>
            "[" + string.Join(",", Enumerable.Range(0, 4).Select(_ => "{\"letter\":\"A\",\"value\":1}")) + "]")) + "]";

        public ServedBoard Generate(string language, int size, ulong seed) => new(BoardConf, "[\"CAT\",\"ACT\"]", 100);
    }
}
