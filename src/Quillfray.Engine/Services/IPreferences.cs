namespace Quillfray.Engine.Services;

/// <summary>The local preferences store: integers and strings by key. Writes are kept in memory until <see cref="Save"/>.</summary>
public interface IPreferences
{
    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none (or it is not an integer).</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>Stores an integer under <paramref name="key"/>.</summary>
    void SetInt(string key, int value);

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none (or it is not a string).</summary>
    string GetString(string key, string defaultValue = "");

    /// <summary>Stores a string under <paramref name="key"/>.</summary>
    void SetString(string key, string value);

    /// <summary>True when anything is stored under <paramref name="key"/>.</summary>
    bool HasKey(string key);

    /// <summary>Removes <paramref name="key"/>.</summary>
    void DeleteKey(string key);

    /// <summary>Removes every key.</summary>
    void DeleteAll();

    /// <summary>Hands the changes to the store's backing medium; a file store may finish writing them in the background.</summary>
    void Save();

    /// <summary>
    /// Saves and waits until the changes are on the backing medium; false when they could not be written (the store
    /// keeps them, tries again on the next save and says why in its log). A store without a medium of its own saves.
    /// </summary>
    bool SaveDurably()
    {
        Save();
        return true;
    }
}
