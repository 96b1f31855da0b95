using Quillfray.Desktop.Platform;

namespace Quillfray.Desktop.Tests;

public sealed class DeviceIdentityTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_id_is_stable_per_profile_differs_between_profiles_and_hides_the_machine_id()
    {
        const string machine = "4c4c4544004e3510804bc4c04f443832";

        var alice = DeviceIdentity.Derive(machine, "alice");

        Assert.Equal(alice, DeviceIdentity.Derive(machine, "alice"));
        Assert.NotEqual(alice, DeviceIdentity.Derive(machine, "bob"));
        Assert.NotEqual(alice, DeviceIdentity.Derive("another-machine", "alice"));
        Assert.Matches("^[0-9a-f]{32}$", alice);
        Assert.DoesNotContain(machine, alice, StringComparison.Ordinal);
    }

    [Fact]
    public void The_first_readable_machine_id_file_is_used()
    {
        var empty = _folder.File("empty");
        var real = _folder.File("real");
        File.WriteAllText(empty, "  \n");
        File.WriteAllText(real, "abc123\n");

        Assert.Equal("abc123", DeviceIdentity.ReadMachineId([_folder.File("missing"), empty, real]));
        Assert.Null(DeviceIdentity.ReadMachineId([_folder.File("missing"), empty]));
    }

    [Fact]
    public void Without_a_machine_id_one_is_generated_once_per_profile_folder()
    {
        var alice = Path.Combine(_folder.Path, "alice");
        var bob = Path.Combine(_folder.Path, "bob");

        var generated = DeviceIdentity.GeneratedMachineId(alice);

        Assert.Equal(generated, DeviceIdentity.GeneratedMachineId(alice));
        Assert.NotEqual(generated, DeviceIdentity.GeneratedMachineId(bob));
        Assert.Equal(generated, File.ReadAllText(Path.Combine(alice, DeviceIdentity.GeneratedIdFile)).Trim());
    }

    [Fact]
    public void A_profile_folder_that_cannot_be_written_still_gives_an_id_for_this_run()
    {
        var blocker = _folder.File("blocked");
        File.WriteAllText(blocker, "a file where the folder should be");

        Assert.Matches("^[0-9a-f]{32}$", DeviceIdentity.GeneratedMachineId(blocker));
    }

    [Fact]
    public void The_profile_folder_is_under_the_config_folder_and_bad_profile_names_are_refused()
    {
        var folders = new UserFolders("/home/u/.config", "alice");

        Assert.Equal("/home/u/.config/quillfray/alice", folders.ProfileFolder);
        Assert.Null(folders.ExistingSettingsFile);
        foreach (var bad in new[] { "", "..", "../x", "a/b", ".hidden", "-x", "with space", new string('a', 33) })
        {
            Assert.Throws<ArgumentException>(() => new UserFolders("/c", bad));
        }
    }
}
