/*
 * Checks a preferences store that keeps values in memory and takes them to a JSON file when saved.
 * A second JsonFilePreferences on the same path plays the part of a restart, since it can know
 * only what reached the disk. Save is followed by Flush or disposal before the file is read,
 * whereas SaveDurably has written it by the time it returns true. The recording logger shows that
 * trouble is reported once, and FixedTime pins the clock that names a corrupt file's copy.
 */
using Microsoft.Extensions.Logging;
using Quillfray.Desktop.Platform;

namespace Quillfray.Desktop.Tests;

public sealed class JsonFilePreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each starts with its own folder
    /// and an empty log.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly RecordingLogger _logger = new();

    private string PreferencesPath => _folder.File(JsonFilePreferences.FileName);

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        var first = new JsonFilePreferences(PreferencesPath, _logger);
        first.SetInt("matchNumber", 7);
        first.SetString("firstPlay", "no");
        // Text that looks like a number must come back as the same text, not as a number formatted
        // again.
        first.SetString("TimeToReLogin", "63871234567.25");
        // Quotes, letters outside ASCII and a line break go wrong if either the JSON escaping or
        // the file's encoding does.
        first.SetString("quote", "a \"b\" ñ ß \n c");
        first.Flush();

        var second = new JsonFilePreferences(PreferencesPath, _logger);

        Assert.Equal(7, second.GetInt("matchNumber"));
        Assert.Equal("no", second.GetString("firstPlay"));
        Assert.Equal("63871234567.25", second.GetString("TimeToReLogin"));
        Assert.Equal("a \"b\" ñ ß \n c", second.GetString("quote"));
        Assert.True(second.HasKey("firstPlay"));
        Assert.Empty(_logger.Entries);
    }

    [Fact]
    public void Missing_keys_read_as_zero_and_empty_and_a_key_holds_one_type()
    {
        var preferences = new JsonFilePreferences(PreferencesPath, _logger);

        Assert.Equal(0, preferences.GetInt("nothing"));
        Assert.Equal(string.Empty, preferences.GetString("nothing"));
        Assert.False(preferences.HasKey("nothing"));
        // Opening a store and reading from it must not create the file.
        Assert.False(File.Exists(PreferencesPath));

        preferences.SetString("language-code", "es");
        // The second Set replaces the value and its type, so the string "es" is gone and not kept
        // beside the number.
        preferences.SetInt("language-code", 3);

        Assert.Equal(3, preferences.GetInt("language-code"));
        Assert.Equal(string.Empty, preferences.GetString("language-code"));

        Assert.Equal(-1, preferences.GetInt("language-code-missing", -1));
        // The key exists but holds a number, so a string read falls back to the caller's default
        // just as for a missing key.
        Assert.Equal("en", preferences.GetString("language-code", "en"));
        preferences.DeleteKey("language-code");
        preferences.Flush();
        Assert.False(new JsonFilePreferences(PreferencesPath, _logger).HasKey("language-code"));
    }

    [Fact]
    public void Writing_replaces_the_file_whole_and_leaves_no_temporary_files()
    {
        var preferences = new JsonFilePreferences(PreferencesPath, _logger);
        for (var i = 0; i < 20; i++)
        {
            preferences.SetInt("counter", i);
            preferences.Save();
        }
        preferences.Flush();

        // Comparing the whole folder listing catches a temporary file left by any of the twenty
        // saves, under whatever name.
        Assert.Equal([PreferencesPath], Directory.GetFiles(_folder.Path));
        Assert.Equal(19, new JsonFilePreferences(PreferencesPath, _logger).GetInt("counter"));
    }

    [Fact]
    public void The_last_of_many_quick_changes_is_on_disk_once_the_store_is_disposed()
    {
        // Nothing calls Flush here: leaving the using block has to write out whatever the last
        // Save left pending.
        using (var preferences = new JsonFilePreferences(PreferencesPath, _logger))
        {
            for (var i = 0; i < 500; i++)
            {
                // Both keys change before each Save, so the file must end with the pair from the
                // last round, 499 and "player 499".
                preferences.SetInt("counter", i);
                preferences.SetString("name", $"player {i}");
                preferences.Save();
            }
        }

        var reread = new JsonFilePreferences(PreferencesPath, _logger);
        Assert.Equal(499, reread.GetInt("counter"));
        Assert.Equal("player 499", reread.GetString("name"));
        Assert.Equal([PreferencesPath], Directory.GetFiles(_folder.Path));
    }

    [Fact]
    public void Writing_creates_the_profile_folder()
    {
        // Neither "quillfray" nor "alice" exists yet, so the write has to create two levels of
        // folders.
        var path = Path.Combine(_folder.Path, "quillfray", "alice", JsonFilePreferences.FileName);

        var preferences = new JsonFilePreferences(path, _logger);
        preferences.SetInt("matchNumber", 1);
        preferences.Flush();

        Assert.Equal(1, new JsonFilePreferences(path, _logger).GetInt("matchNumber"));
    }

    [Fact]
    public void Nothing_is_written_until_saved_and_an_unchanged_store_is_not_rewritten()
    {
        var preferences = new JsonFilePreferences(PreferencesPath, _logger);
        preferences.SetInt("matchNumber", 2);
        Assert.False(File.Exists(PreferencesPath));
        Assert.True(preferences.SaveDurably());
        Assert.Equal(2, new JsonFilePreferences(PreferencesPath, _logger).GetInt("matchNumber")); // on disk when it returned

        // Settles any write still pending, so the time read next belongs to the last one.
        preferences.Flush();
        var written = File.GetLastWriteTimeUtc(PreferencesPath);
        // Moving the time back an hour makes a rewrite show even on a file system with coarse
        // timestamps. Setting the same 2 again is no change, so the following Flush must leave the
        // file alone.
        File.SetLastWriteTimeUtc(PreferencesPath, written.AddHours(-1));
        preferences.SetInt("matchNumber", 2);
        preferences.Flush();

        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(PreferencesPath));
        preferences.DeleteAll();
        preferences.Flush();
        Assert.False(new JsonFilePreferences(PreferencesPath, _logger).HasKey("matchNumber"));
    }

    [Fact]
    public void A_place_that_cannot_be_written_keeps_the_values_in_memory_and_says_so_once()
    {
        // A file where the profile folder should be: no one, root included, can write below it.
        var blocker = _folder.File("profile");
        File.WriteAllText(blocker, "not a folder");
        // Disposed before the folder is removed: a retry must not find the blocker gone and write there.
        using var preferences = new JsonFilePreferences(Path.Combine(blocker, JsonFilePreferences.FileName), _logger);

        for (var i = 0; i < 5; i++)
        {
            preferences.SetInt("matchNumber", i);
            preferences.Save();
        }
        // Flush must return normally although nothing could be written; the failure is told
        // through the log and through SaveDurably's false.
        preferences.Flush();

        Assert.False(preferences.SaveDurably());
        Assert.Equal(4, preferences.GetInt("matchNumber"));
        // Five saves, a flush and a durable save have failed by now, yet they share a single error
        // entry.
        Assert.Single(_logger.Entries);
        Assert.Equal(LogLevel.Error, _logger.Entries[0].Level);
    }

    /// <summary>
    /// The rows cover broken or cut-off JSON, a root that is not an object, values that are neither
    /// a string nor a whole number, a number above the 32-bit limit of 2147483647, an empty file
    /// and a repeated key. Each condemns the file as a whole: no value is salvaged from it.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"matchNumber\": 3,")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"matchNumber\": {\"nested\": 1}}")]
    [InlineData("{\"matchNumber\": 3.5}")]
    [InlineData("{\"matchNumber\": 99999999999}")]
    [InlineData("{\"firstPlay\": true}")]
    [InlineData("")]
    [InlineData("{\"matchNumber\": 1, \"matchNumber\": 2}")]
    public void A_corrupt_file_is_set_aside_logged_once_and_defaults_are_used(string contents)
    {
        File.WriteAllText(PreferencesPath, contents);
        // The copy's name ends in the time it was set aside, down to the second, so the clock must
        // stand still for the name to be predictable.
        var time = new FixedTime(new DateTimeOffset(2026, 12, 23, 1, 2, 3, TimeSpan.Zero));

        var preferences = new JsonFilePreferences(PreferencesPath, _logger, time);

        Assert.False(preferences.HasKey("matchNumber"));
        Assert.False(preferences.HasKey("firstPlay"));
        var aside = PreferencesPath + ".corrupt-20261223-010203";
        // The damaged text is kept unchanged under the new name, which leaves the usual path free
        // for a new file.
        Assert.Equal(contents, File.ReadAllText(aside));
        Assert.False(File.Exists(PreferencesPath));
        var entry = Assert.Single(_logger.Entries);
        Assert.Equal(LogLevel.Warning, entry.Level);
        Assert.Contains(aside, entry.Message, StringComparison.Ordinal);

        preferences.SetInt("matchNumber", 1);
        preferences.Flush();
        Assert.Equal(1, new JsonFilePreferences(PreferencesPath, _logger).GetInt("matchNumber"));
        // The store just opened on the new file logs to the same logger, so a count still at one
        // shows that it loaded without complaint.
        Assert.Single(_logger.Entries);
    }
}

/// <summary>
/// Overrides only GetUtcNow; GetLocalNow follows from it through the base class, while timestamps
/// and timers still run on the system clock.
/// </summary>
internal sealed class FixedTime(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
