namespace Quillfray.Engine.Services;

/// <summary>
/// Preferences kept in memory only; <see cref="SaveCount"/> tells tests how often the game saved, and
/// <see cref="RefuseDurableSaves"/> plays a disk that cannot be written.
/// </summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>Number of <see cref="Save"/> calls.</summary>
    public int SaveCount { get; private set; }

    /// <summary>The keys stored, in no particular order.</summary>
    public IEnumerable<string> Keys => _values.Keys;

    /// <inheritdoc/>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var value) && value is int number ? number : defaultValue;

    /// <inheritdoc/>
    public void SetInt(string key, int value) => _values[Checked(key)] = value;

    /// <inheritdoc/>
    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var value) && value is string text ? text : defaultValue;

    /// <inheritdoc/>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _values[Checked(key)] = value;
    }

    /// <inheritdoc/>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <inheritdoc/>
    public void DeleteKey(string key) => _values.Remove(key);

    /// <inheritdoc/>
    public void DeleteAll() => _values.Clear();

    /// <summary>While set, <see cref="SaveDurably"/> reports that the changes could not be put on the medium.</summary>
    public bool RefuseDurableSaves { get; set; }

    /// <inheritdoc/>
    public void Save() => SaveCount++;

    /// <inheritdoc/>
    public bool SaveDurably()
    {
        Save();
        return !RefuseDurableSaves;
    }

    private static string Checked(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        return key;
    }
}
