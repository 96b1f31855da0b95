/*
 * Checks how launch marks, typed values and times are kept in a preferences store, and what is
 * read back when they are missing or damaged. Each test gets a fresh in-memory store and looks at
 * it both through the controller and directly, so the stored form is checked as well as the round
 * trip. Initialize is the step that reads and writes the launch marks; the constructor leaves the
 * store alone.
 */
using System.Globalization;
using Quillfray.Engine.Services;
using Quillfray.Game.Player;

namespace Quillfray.Game.Tests.Player;

public sealed class LocalDataControllerTests
{
    private readonly MemoryPreferences _store = new();

    [Fact]
    public void The_first_launch_is_recognised_once_and_leaves_its_marks()
    {
        var first = new LocalDataController(_store).Initialize();

        Assert.Equal(new LaunchRecord(IsFirstPlay: true, NumberOfMatches: 0), first);
        Assert.Equal("no", _store.GetString("firstPlay"));
        Assert.True(_store.HasKey("matchNumber"));
        // The default of -1 tells a stored 0 from a missing counter.
        Assert.Equal(0, _store.GetInt("matchNumber", -1));
        Assert.True(_store.SaveCount > 0, "the marks are saved at once");

        _store.SetInt("matchNumber", 7);
        // A second controller over the same store acts as the next launch: the "no" mark makes it
        // a later play, and the counter of 7 is kept.
        var second = new LocalDataController(_store);
        Assert.Equal(new LaunchRecord(IsFirstPlay: false, NumberOfMatches: 7), second.Initialize());
        Assert.False(second.IsFirstPlay);
        Assert.Equal(7, second.NumberOfMatches);
    }

    [Fact]
    public void Creating_the_controller_touches_nothing()
    {
        _ = new LocalDataController(_store);

        Assert.Empty(_store.Keys);
    }

    [Theory]
    [InlineData("a text where a number belongs")]
    [InlineData(null)]
    public void A_damaged_match_counter_reads_as_zero_and_is_written_again(string? damage)
    {
        _store.SetString("firstPlay", "no");
        // The null row stands for a counter of the right type but an impossible value, -3; the
        // other row stores text under the counter's key.
        if (damage is null)
        {
            _store.SetInt("matchNumber", -3);
        }
        else
        {
            _store.SetString("matchNumber", damage);
        }

        var launch = new LocalDataController(_store).Initialize();

        Assert.Equal(new LaunchRecord(false, 0), launch);
        Assert.Equal(0, _store.GetInt("matchNumber", -1));
    }

    [Fact]
    public void Missing_or_mistyped_values_read_as_zero_and_empty()
    {
        var local = new LocalDataController(_store);
        _store.SetString("text", "abc");
        _store.SetInt("number", 5);

        Assert.Equal(0, local.GetValueInt("missing"));
        Assert.Equal(string.Empty, local.GetValueString("missing"));
        Assert.Equal(0, local.GetValueInt("text"));
        Assert.Equal(string.Empty, local.GetValueString("number"));
        Assert.False(local.CheckKey("missing"));
        Assert.True(local.CheckKey("text"));
    }

    [Fact]
    public void The_generic_forms_store_integers_as_32_bits_and_strings_as_text()
    {
        var local = new LocalDataController(_store);

        local.SetValue("short", (short)-12);
        local.SetValue("int", 123456);
        local.SetValue("long", 42L);
        local.SetValue("huge", long.MaxValue);
        local.SetValue("text", "hello");
        local.SetValue<string?>("nothing", null);

        Assert.Equal(-12, _store.GetInt("short"));
        Assert.Equal(123456, local.GetValue<int>("int"));
        Assert.Equal(42L, local.GetValue<long>("long"));
        // Values too large for 32 bits are held at the limit, so long.MaxValue is stored as
        // 2147483647.
        Assert.Equal(int.MaxValue, _store.GetInt("huge"));
        Assert.Equal((short)-12, local.GetValue<short>("short"));
        // Narrowing on reading is limited in the same way: 123456 comes back as 32767, where a
        // plain cast would wrap to -7616.
        Assert.Equal(short.MaxValue, local.GetValue<short>("int"));
        Assert.Equal("hello", local.GetValue<string>("text"));
        // A null string is written as empty text; the "unset" default would appear if the key had
        // not been written.
        Assert.Equal(string.Empty, _store.GetString("nothing", "unset"));
    }

    [Fact]
    public void The_generic_forms_ignore_other_types()
    {
        var local = new LocalDataController(_store);

        local.SetValue("float", 1.5f);
        local.SetValue("double", 2.5);
        local.SetValue("bool", true);
        _store.SetInt("stored", 3);

        // The three unsupported writes left no key behind. Reading as such a type gives its
        // default, even though the key holds 3.
        Assert.Equal(["stored"], _store.Keys);
        Assert.Equal(0.0, local.GetValue<double>("stored"));
        Assert.False(local.GetValue<bool>("stored"));
    }

    [Fact]
    public void A_time_is_stored_as_invariant_decimal_text_and_read_back_exactly_whatever_the_culture()
    {
        var local = new LocalDataController(_store);
        var before = CultureInfo.CurrentCulture;
        // German writes decimals with a comma, so formatting or parsing by the current culture
        // would break the text or the value. The finally block restores the culture for whatever
        // runs next on this thread.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            local.SetValueTime(LocalStorageKeys.TimeToReLogin, 63871234567.25);

            Assert.Equal("63871234567.25", _store.GetString("TimeToReLogin"));
            Assert.True(local.TryGetValueTime(LocalStorageKeys.TimeToReLogin, out var seconds));
            Assert.Equal(63871234567.25, seconds);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// NaN parses as a double and 1e400 is beyond its range, so successful parsing alone is not
    /// enough: a time must also be finite.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("soon")]
    [InlineData("NaN")]
    [InlineData("1e400")]
    public void A_missing_or_damaged_time_is_reported_as_absent(string stored)
    {
        var local = new LocalDataController(_store);
        _store.SetString(LocalStorageKeys.FirstSessionNotification(2), stored);

        Assert.False(local.TryGetValueTime("FIRSTSESSION_NOTIFICATION_2", out _));
        Assert.False(local.TryGetValueTime("missing", out _));
    }
}
