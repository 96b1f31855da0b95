using Quillfray.Server.Tests.Api;

namespace Quillfray.Server.Tests.Storage;

/// <summary>The whole server on a PostgreSQL connection string given as its database.</summary>
[RequiresEnvironmentVariable(PostgresTestSchema.Variable)]
public sealed class PostgresServerTests
{
    [StoreFact]
    public async Task Server_with_a_postgres_database_plays_a_match_and_keeps_the_result_across_restarts()
    {
        using var schema = new PostgresTestSchema();
        int elo;
        await using (var first = await TestServer.StartAsync(settings => settings.Db = schema.ConnectionString))
        {
            var player = await first.LoginAsync("pg-device");
            await player.OkAsync("getBoard", new { opponentid = 1, language = "EN_US", boardtype = 16 });
            await player.OkAsync("spendLive");
            elo = (await player.OkAsync("sendMatchResult", new { myscore = 30, enemyscore = 10 })).GetProperty("elo").GetInt32();
            Assert.True(elo > 1000);
        }

        await using var second = await TestServer.StartAsync(settings => settings.Db = schema.ConnectionString);
        var again = await second.LoginAsync("pg-device");
        var repeated = await again.OkAsync("sendMatchResult", new { myscore = 30, enemyscore = 10 });
        Assert.Equal(elo, repeated.GetProperty("elo").GetInt32());
    }

    [StoreFact]
    public async Task A_text_holding_U0000_is_refused_as_input_as_on_SQLite()
    {
        using var schema = new PostgresTestSchema();
        await using var server = await TestServer.StartAsync(settings => settings.Db = schema.ConnectionString);
        var player = await server.LoginAsync("pg-device");

        TestServer.Invalid(await player.CallAsync("setUserInfo", new { username = "ab\u0000cd", platformid = "", facebookid = "", region = "" }), "username");
    }
}
