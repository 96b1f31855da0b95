using System.Text.RegularExpressions;
using Npgsql;

namespace Quillfray.Server.Storage.Postgres;

/// <summary>
/// Recognises and reads PostgreSQL connection strings in their two usual forms: keywords
/// ("Host=db;Port=5432;Username=u;Password=p;Database=quillfray") and URLs
/// ("postgres://u:p@db:5432/quillfray?sslmode=require").
/// </summary>
public static partial class PostgresConnectionString
{
    /// <summary>Whether a <c>--db</c> value names a PostgreSQL database rather than a SQLite file.</summary>
    public static bool IsPostgres(string db) =>
        db.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
        || db.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
        || HostKeyword().IsMatch(db);

    /// <summary>The keyword form of a connection string; throws <see cref="FormatException"/> for a malformed one.</summary>
    public static string ToKeywords(string db)
    {
        try
        {
            return IsUrl(db) ? FromUrl(new Uri(db)) : new NpgsqlConnectionStringBuilder(db).ConnectionString;
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or KeyNotFoundException)
        {
            // The message may quote the text, which holds the password: say only what is wrong.
            throw new FormatException($"The PostgreSQL connection string is malformed ({e.GetType().Name}).", e);
        }
    }

    private static bool IsUrl(string db) => db.Contains("://", StringComparison.Ordinal);

    private static string FromUrl(Uri url)
    {
        if (url.Scheme is not ("postgres" or "postgresql") || string.IsNullOrEmpty(url.Host))
        {
            throw new UriFormatException("Not a postgres:// address with a host.");
        }

        var builder = new NpgsqlConnectionStringBuilder { Host = url.Host };
        if (!url.IsDefaultPort && url.Port > 0)
        {
            builder.Port = url.Port;
        }

        var userInfo = url.UserInfo.Split(':', 2);
        if (userInfo[0].Length > 0)
        {
            builder.Username = Uri.UnescapeDataString(userInfo[0]);
        }

        if (userInfo.Length == 2)
        {
            builder.Password = Uri.UnescapeDataString(userInfo[1]);
        }

        var database = Uri.UnescapeDataString(url.AbsolutePath.TrimStart('/'));
        if (database.Length > 0)
        {
            builder.Database = database;
        }

        foreach (var pair in url.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, value) = pair.Split('=', 2) switch
            {
                [var k, var v] => (Uri.UnescapeDataString(k), Uri.UnescapeDataString(v)),
                [var k] => (Uri.UnescapeDataString(k), ""),
                _ => throw new UriFormatException("Malformed query."),
            };
            builder[KeywordOf(key)] = value;
        }

        return builder.ConnectionString;
    }

    /// <summary>URL query names in libpq style ("sslmode") as Npgsql keywords ("SSL Mode").</summary>
    private static string KeywordOf(string key) => key.ToLowerInvariant() switch
    {
        "sslmode" => "SSL Mode",
        "application_name" => "Application Name",
        "connect_timeout" => "Timeout",
        "options" => "Options",
        _ => key,
    };

    [GeneratedRegex(@"(^|;)\s*(host|server)\s*=", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex HostKeyword();
}
