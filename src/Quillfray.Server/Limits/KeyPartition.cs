namespace Quillfray.Server.Limits;

/// <summary>
/// The partition of a text key among a fixed number, the same on every node and in every run (FNV-1a over the
/// key's UTF-16 code units; <see cref="string.GetHashCode()"/> differs from process to process).
/// </summary>
public static class KeyPartition
{
    public static int Of(string key, int partitions)
    {
        var hash = 2166136261u;
        foreach (var unit in key)
        {
            hash = (hash ^ unit) * 16777619u;
        }

        return (int)(hash % (uint)partitions);
    }
}
