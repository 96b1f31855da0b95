/*
 * Checks how a profile gets its device id, how the id is stored, and which profile names are
 * allowed. An id already stored wins; without one, a profile that shows signs of earlier use gets
 * an id derived from a machine id and the profile name, and any other profile gets a random one.
 * The tests build each starting state from files in a temporary folder, call DeviceIdentity.For,
 * then inspect the returned id, the stored file and the log.
 */
using System.Runtime.Versioning;
using Microsoft.Extensions.Logging;
using Quillfray.Desktop.Platform;

namespace Quillfray.Desktop.Tests;

// The profile's file modes are Unix ones.
[UnsupportedOSPlatform("windows")]
public sealed class DeviceIdentityTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Collects log entries, so that a test can demand silence in normal cases and exactly one
    /// entry when something went wrong.
    /// </summary>
    private readonly RecordingLogger _logger = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_id_is_stable_per_profile_differs_between_profiles_and_hides_the_machine_id()
    {
        var alice = DeviceIdentity.Derive(Machine, "alice");

        // Deriving must be repeatable, since an earlier profile's id is computed again and has to
        // come out the same.
        Assert.Equal(alice, DeviceIdentity.Derive(Machine, "alice"));
        Assert.NotEqual(alice, DeviceIdentity.Derive(Machine, "bob"));
        Assert.NotEqual(alice, DeviceIdentity.Derive("another-machine", "alice"));
        Assert.Matches("^[0-9a-f]{32}$", alice);
        Assert.DoesNotContain(Machine, alice, StringComparison.Ordinal);
    }

    [Fact]
    public void The_first_readable_machine_id_file_is_used()
    {
        var empty = _folder.File("empty");
        var real = _folder.File("real");
        File.WriteAllText(empty, "  \n");
        File.WriteAllText(real, "abc123\n");

        // A missing file and one holding just white space are both passed over, and the line break
        // after the id is trimmed.
        Assert.Equal("abc123", DeviceIdentity.ReadMachineId([_folder.File("missing"), empty, real]));
        Assert.Null(DeviceIdentity.ReadMachineId([_folder.File("missing"), empty]));
    }

    private const string Machine = "4c4c4544004e3510804bc4c04f443832";
    /// <summary>
    /// Differs from Machine so that the tests can tell which of the two an id was derived from.
    /// </summary>
    private const string LegacyMachine = "0d5e2bbf9a4c4f0e8e3f1c2b3a495867";

    /// <summary>
    /// What the profile folder holds before an id is first requested; the names with "Preferences"
    /// mean that a preferences file exists.
    /// </summary>
    public enum Before
    {
        Nothing,
        Preferences,
        PreferencesWithoutAMachineId,
        LegacyMachineIdFile,
    }

    /// <summary>
    /// The second argument is the machine id from which the result must be derived, or null where
    /// it must be random. Preferences without a readable machine id leave nothing to derive from,
    /// so that case is random too.
    /// </summary>
    [Theory]
    [InlineData(Before.Nothing, null)]
    [InlineData(Before.PreferencesWithoutAMachineId, null)]
    [InlineData(Before.Preferences, Machine)]
    [InlineData(Before.LegacyMachineIdFile, LegacyMachine)]
    public void A_new_profile_gets_a_random_id_and_an_earlier_versions_profile_keeps_its_derived_one(Before before, string? derivedFrom)
    {
        var profile = Path.Combine(_folder.Path, "alice");
        Directory.CreateDirectory(profile);
        var machineIdFile = _folder.File("machine-id");
        if (before != Before.PreferencesWithoutAMachineId)
        {
            File.WriteAllText(machineIdFile, Machine + "\n");
        }
        if (before is Before.Preferences or Before.PreferencesWithoutAMachineId)
        {
            File.WriteAllText(Path.Combine(profile, JsonFilePreferences.FileName), "{}");
        }
        var legacyFile = Path.Combine(profile, DeviceIdentity.LegacyMachineIdFile);
        if (before == Before.LegacyMachineIdFile)
        {
            File.WriteAllText(legacyFile, LegacyMachine + "\n");
        }
        // In the legacy case the system's machine id is made unreadable, so the profile's own copy
        // is the one source left.
        string[] machineIds = before == Before.LegacyMachineIdFile ? [_folder.File("missing")] : [machineIdFile];

        var id = DeviceIdentity.For("alice", profile, machineIds, _logger);

        Assert.Matches("^[0-9a-f]{32}$", id);
        if (derivedFrom is null)
        {
            // Being random cannot be proved from one value, but the id must at least not be the
            // derived one.
            Assert.NotEqual(DeviceIdentity.Derive(Machine, "alice"), id);
        }
        else
        {
            Assert.Equal(DeviceIdentity.Derive(derivedFrom, "alice"), id);
        }
        var stored = Path.Combine(profile, DeviceIdentity.IdFile);
        Assert.Equal(id + "\n", File.ReadAllText(stored));
        // Owner read and write, with no access for group or others.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(stored));
        // Once the id is stored, the legacy copy of the machine id is deleted; in the other cases
        // it did not exist.
        Assert.False(File.Exists(legacyFile));
        // The second request now offers a readable machine id, in the legacy case a different one
        // from before, and still returns the stored id.
        Assert.Equal(id, DeviceIdentity.For("alice", profile, [machineIdFile], _logger));
        Assert.Empty(_logger.Entries);
    }

    [Fact]
    public void Random_ids_differ_between_profiles_on_one_machine()
    {
        // Both profiles see the same machine id and have no preferences, so the difference cannot
        // come from the machine.
        string[] machineIds = [_folder.File("machine-id")];
        File.WriteAllText(machineIds[0], Machine);

        var alice = DeviceIdentity.For("alice", Path.Combine(_folder.Path, "alice"), machineIds, _logger);
        var bob = DeviceIdentity.For("bob", Path.Combine(_folder.Path, "bob"), machineIds, _logger);

        Assert.NotEqual(alice, bob);
    }

    [Fact]
    public void A_stored_id_is_kept_over_a_machine_id_and_a_stored_id_others_can_read_is_restricted_to_the_owner()
    {
        const string stored = "00112233445566778899aabbccddeeff";
        var profile = Path.Combine(_folder.Path, "alice");
        Directory.CreateDirectory(profile);
        var path = Path.Combine(profile, DeviceIdentity.IdFile);
        File.WriteAllText(path, stored + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // Preferences and a machine id together would normally lead to a derived id, so this shows
        // that the stored one takes precedence.
        File.WriteAllText(Path.Combine(profile, JsonFilePreferences.FileName), "{}");
        File.WriteAllText(_folder.File("machine-id"), Machine);

        Assert.Equal(stored, DeviceIdentity.For("alice", profile, [_folder.File("machine-id")], _logger));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    /// <summary>
    /// An empty file, text that is not hexadecimal, upper-case digits, and 34 digits instead of 32:
    /// the format is exactly 32 lower-case hexadecimal digits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not an id")]
    [InlineData("00112233445566778899AABBCCDDEEFF")]
    [InlineData("00112233445566778899aabbccddeeff00")]
    public void A_stored_id_that_is_not_one_is_replaced_and_logged(string contents)
    {
        var profile = Path.Combine(_folder.Path, "alice");
        Directory.CreateDirectory(profile);
        File.WriteAllText(Path.Combine(profile, DeviceIdentity.IdFile), contents);

        var id = DeviceIdentity.For("alice", profile, [_folder.File("missing")], _logger);

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id + "\n", File.ReadAllText(Path.Combine(profile, DeviceIdentity.IdFile)));
        Assert.Equal(LogLevel.Warning, Assert.Single(_logger.Entries).Level);
    }

    [Fact]
    public void A_profile_folder_that_cannot_be_written_still_gives_an_id_for_this_run_and_says_so()
    {
        var blocker = _folder.File("blocked");
        // With a plain file at the profile's path, nothing can be stored beneath it, whatever
        // rights the test user has.
        File.WriteAllText(blocker, "a file where the folder should be");

        Assert.Matches("^[0-9a-f]{32}$", DeviceIdentity.For("alice", blocker, [_folder.File("missing")], _logger));
        // The single entry must name the path, so that a reader of the log can find the obstacle.
        Assert.Contains(blocker, Assert.Single(_logger.Entries).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_profile_folder_is_under_the_config_folder_and_bad_profile_names_are_refused()
    {
        var folders = new UserFolders("/home/u/.config", "alice");

        Assert.Equal("/home/u/.config/quillfray/alice", folders.ProfileFolder);
        Assert.Null(folders.ExistingSettingsFile);
        // The refused names cover an empty one, path steps and separators, a leading dot or dash,
        // a space, and a length of 33. A profile name becomes a folder name, so a separator or
        // ".." would lead outside the game's folder.
        foreach (var bad in new[] { "", "..", "../x", "a/b", ".hidden", "-x", "with space", new string('a', 33) })
        {
            Assert.Throws<ArgumentException>(() => new UserFolders("/c", bad));
        }
    }
}
