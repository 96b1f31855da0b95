using System.Security.Cryptography;
using System.Text;

namespace Quillfray.Desktop.Platform;

/// <summary>
/// The unique device id the backend logs in with. It is a hash of the machine id and the profile name, so each
/// profile on one machine is its own player and the raw machine id never leaves the machine. Without a readable
/// machine id a random one is generated once and kept in the profile folder.
/// </summary>
internal static class DeviceIdentity
{
    public const string GeneratedIdFile = "machine-id";

    private static readonly string[] _machineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    public static string For(string profile, string profileFolder) =>
        Derive(ReadMachineId(_machineIdFiles) ?? GeneratedMachineId(profileFolder), profile);

    /// <summary>A 32-character lower-case hex id derived from a machine id and a profile name.</summary>
    public static string Derive(string machineId, string profile)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes($"quillfray-device\n{machineId}\n{profile}"));
        return Convert.ToHexStringLower(hash.AsSpan(0, 16));
    }

    /// <summary>The first non-empty machine id among <paramref name="files"/>, or null.</summary>
    public static string? ReadMachineId(IEnumerable<string> files)
    {
        foreach (var file in files)
        {
            try
            {
                var id = File.ReadAllText(file).Trim();
                if (id.Length > 0)
                {
                    return id;
                }
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        return null;
    }

    /// <summary>The id kept in the profile folder, generated and stored on first use (only for this run when it cannot be stored).</summary>
    public static string GeneratedMachineId(string profileFolder)
    {
        var path = Path.Combine(profileFolder, GeneratedIdFile);
        var stored = ReadMachineId([path]);
        if (stored is not null)
        {
            return stored;
        }
        var generated = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            AtomicFile.WriteAllText(path, generated + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not kept: this run still has an id, the next one makes another.
        }
        return generated;
    }
}
