namespace Quillfray.Server.Storage;

/// <summary>Times are stored as whole milliseconds since 1970-01-01 UTC.</summary>
public static class StoreTime
{
    public static long ToStored(DateTimeOffset time) => time.ToUnixTimeMilliseconds();

    public static DateTimeOffset FromStored(long milliseconds) => DateTimeOffset.FromUnixTimeMilliseconds(milliseconds);
}
