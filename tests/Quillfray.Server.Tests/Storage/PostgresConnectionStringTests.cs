using Quillfray.Server.Storage.Postgres;

namespace Quillfray.Server.Tests.Storage;

public sealed class PostgresConnectionStringTests
{
    [Theory]
    [InlineData("Host=db;Username=u", true)]
    [InlineData("Port=5432; host = db", true)]
    [InlineData("Server=db;Database=q", true)]
    [InlineData("postgres://u:p@db/q", true)]
    [InlineData("POSTGRESQL://db", true)]
    [InlineData("/var/lib/quillfray/store.db", false)]
    [InlineData("store.db", false)]
    [InlineData("Data Source=store.db", false)]
    [InlineData("ghost=1.db", false)]
    public void Postgres_values_are_told_from_sqlite_paths(string db, bool isPostgres) =>
        Assert.Equal(isPostgres, PostgresConnectionString.IsPostgres(db));

    [Theory]
    [InlineData("postgres://alice:s%3Bcret@db.example:6543/quill%20fray?sslmode=require",
        "Host=db.example;Port=6543;Username=alice;Password='s;cret';Database=quill fray;SSL Mode=Require")]
    [InlineData("postgresql://db", "Host=db")]
    [InlineData("Host=db;Username=u;Password=p", "Host=db;Username=u;Password=p")]
    public void Connection_strings_are_read_in_both_forms(string db, string expected)
    {
        var builder = new Npgsql.NpgsqlConnectionStringBuilder(PostgresConnectionString.ToKeywords(db));

        Assert.Equal(new Npgsql.NpgsqlConnectionStringBuilder(expected).ConnectionString, builder.ConnectionString);
    }

    [Theory]
    [InlineData("postgres://")]
    [InlineData("mysql://u:secret@db/q")]
    [InlineData("postgres://u:secret@db/q?nonsense=1")]
    [InlineData("Host=db;Password=secret;Bogus Key=1")]
    public void Malformed_connection_strings_fail_without_showing_the_password(string db)
    {
        var error = Assert.Throws<FormatException>(() => PostgresConnectionString.ToKeywords(db));

        Assert.DoesNotContain("secret", error.Message, StringComparison.Ordinal);
    }
}
