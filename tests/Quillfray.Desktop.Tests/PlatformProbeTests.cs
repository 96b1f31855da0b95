/*
 * Checks two probes of the machine without depending on how it is set up. AudioDeviceProbe gets
 * its environment, path check and folder listing as delegates, so each row of AudioMachines
 * describes a whole imaginary machine. DesktopNotifier.FindOnPath is run on real files in a
 * temporary folder, with the search path passed as an argument.
 */
using System.Runtime.Versioning;
using Quillfray.Desktop.Platform;

namespace Quillfray.Desktop.Tests;

public sealed class PlatformProbeTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The two /dev/snd rows differ only in the last letter of the device: c is for capture and p
    /// for playback, and only playback counts. The last row shows that the switch wins over a sound
    /// server and a device that both exist.
    /// </summary>
    public static TheoryData<string?, string?, string[], string[], bool> AudioMachines => new()
    {
        // QUILLFRAY_AUDIO, XDG_RUNTIME_DIR, existing paths, /dev/snd entries → has sound
        { null, null, [], [], false },
        { null, "/run/user/1000", ["/run/user/1000/pulse/native"], [], true },
        { null, "/run/user/1000", ["/run/user/1000/pipewire-0"], [], true },
        { null, null, [], ["/dev/snd/controlC0", "/dev/snd/pcmC0D0c"], false },
        { null, null, [], ["/dev/snd/controlC0", "/dev/snd/pcmC0D0p"], true },
        { "off", "/run/user/1000", ["/run/user/1000/pulse/native"], ["/dev/snd/pcmC0D0p"], false },
    };

    [Theory]
    [MemberData(nameof(AudioMachines))]
    public void Sound_is_tried_only_where_a_sound_server_or_playback_device_exists(
        string? audioSwitch, string? runtime, string[] paths, string[] devices, bool hasSound)
    {
        var environment = new Dictionary<string, string?> { [AudioDeviceProbe.SwitchVariable] = audioSwitch, ["XDG_RUNTIME_DIR"] = runtime };
        var probe = new AudioDeviceProbe(name => environment.GetValueOrDefault(name), paths.Contains,
            folder => folder == "/dev/snd" ? devices : []);

        // A null reason means that sound may be tried.
        Assert.Equal(hasSound, probe.ReasonForSilence() is null);
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void Notify_send_is_found_only_as_an_executable_in_an_absolute_path_folder()
    {
        var bin = Directory.CreateDirectory(_folder.File("bin")).FullName;
        var plain = Directory.CreateDirectory(_folder.File("plain")).FullName;
        var program = Path.Combine(bin, DesktopNotifier.ProgramName);
        File.WriteAllText(program, "#!/bin/sh\n");
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.WriteAllText(Path.Combine(plain, DesktopNotifier.ProgramName), "not executable");

        // The relative entry and the file without the execute permission are both passed over, and
        // the search goes on to the third folder.
        Assert.Equal(program, DesktopNotifier.FindOnPath(DesktopNotifier.ProgramName, $"relative:{plain}:{bin}"));
        Assert.Null(DesktopNotifier.FindOnPath(DesktopNotifier.ProgramName, $"{plain}:relative"));
        Assert.Null(DesktopNotifier.FindOnPath(DesktopNotifier.ProgramName, null));
    }
}
