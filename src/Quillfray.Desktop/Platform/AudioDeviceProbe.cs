namespace Quillfray.Desktop.Platform;

/// <summary>
/// Decides, before the audio library is started, whether this machine can have a sound output at all: a sound
/// server socket (PulseAudio, PipeWire) or an ALSA playback device. Without either (a container, Xvfb in CI) the
/// game stays silent instead of letting the audio library try every backend and fill the log with its failures.
/// <c>QUILLFRAY_AUDIO=off</c> forces silence.
/// </summary>
internal sealed class AudioDeviceProbe(Func<string, string?> environment, Func<string, bool> pathExists, Func<string, IEnumerable<string>> listFolder)
{
    public const string SwitchVariable = "QUILLFRAY_AUDIO";

    public static AudioDeviceProbe ForThisMachine { get; } = new(
        Environment.GetEnvironmentVariable,
        path => File.Exists(path) || Directory.Exists(path),
        folder => Directory.Exists(folder) ? Directory.EnumerateFileSystemEntries(folder) : []);

    /// <summary>Why there is no sound, or null when a device may exist.</summary>
    public string? ReasonForSilence()
    {
        if (string.Equals(environment(SwitchVariable), "off", StringComparison.OrdinalIgnoreCase))
        {
            return $"sound is switched off by {SwitchVariable}=off";
        }
        if (!string.IsNullOrEmpty(environment("PULSE_SERVER")))
        {
            return null;
        }
        var runtime = environment("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (pathExists(Path.Combine(runtime, "pulse", "native")) || pathExists(Path.Combine(runtime, "pipewire-0"))))
        {
            return null;
        }
        var hasPlayback = listFolder("/dev/snd").Any(entry => Path.GetFileName(entry).StartsWith("pcmC", StringComparison.Ordinal)
            && entry.EndsWith('p'));
        return hasPlayback ? null : "no sound server and no playback device found";
    }
}
