using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Quillfray.Desktop.Platform;

/// <summary>
/// The device id the backend logs in with, which is the whole login credential of the profile: a random 128-bit
/// value made once per profile and kept in the profile folder as <see cref="IdFile"/>, readable by its owner only.
/// A profile from before that file existed (it has preferences, or the machine id it used is still in its folder)
/// keeps the id it has always logged in with, derived from the machine id and the profile name, so its player is not
/// lost; that id is then stored the same way.
/// </summary>
internal static class DeviceIdentity
{
    public const string IdFile = "device-id";

    /// <summary>The random machine id earlier versions kept in the profile folder when the system had none.</summary>
    public const string LegacyMachineIdFile = "machine-id";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private static readonly string[] _machineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    public static string For(string profile, string profileFolder, ILogger logger) =>
        For(profile, profileFolder, _machineIdFiles, logger);

    /// <summary>The stored id of the profile in <paramref name="profileFolder"/>, made and stored on its first run.</summary>
    public static string For(string profile, string profileFolder, IReadOnlyList<string> machineIdFiles, ILogger logger)
    {
        var path = Path.Combine(profileFolder, IdFile);
        string stored;
        try
        {
            stored = File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Create(profile, profileFolder, machineIdFiles, logger);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left as it is: it may become readable again, and replacing it would lose the player for good.
            logger.LogError("The device id in {Path} cannot be read ({Reason}); this run plays as a new player", path, e.Message);
            return NewId();
        }
        if (!IsId(stored))
        {
            logger.LogWarning("The device id in {Path} is not 32 hexadecimal digits; it is replaced", path);
            return Create(profile, profileFolder, machineIdFiles, logger);
        }
        RestrictToOwner(path, logger);
        return stored;
    }

    /// <summary>The id earlier versions used: 32 lower-case hex digits derived from a machine id and a profile name.</summary>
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
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return null;
    }

    private static string Create(string profile, string profileFolder, IReadOnlyList<string> machineIdFiles, ILogger logger)
    {
        var legacyFile = Path.Combine(profileFolder, LegacyMachineIdFile);
        var existingProfile = File.Exists(Path.Combine(profileFolder, JsonFilePreferences.FileName)) || File.Exists(legacyFile);
        var machineId = existingProfile ? ReadMachineId([.. machineIdFiles, legacyFile]) : null;
        var id = machineId is null ? NewId() : Derive(machineId, profile);
        var path = Path.Combine(profileFolder, IdFile);
        try
        {
            AtomicFile.WriteAllText(path, id + "\n", OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning("The device id cannot be kept in {Path} ({Reason}); the next run plays as a new player", path, e.Message);
            return id;
        }
        // The derived id is kept now; the machine id it came from is no longer needed beside it.
        TryDelete(legacyFile);
        return id;
    }

    private static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private static bool IsId(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigitLower);

    private static void RestrictToOwner(string path, ILogger logger)
    {
        if (OperatingSystem.IsWindows() || (File.GetUnixFileMode(path) & ~OwnerOnly) == 0)
        {
            return;
        }
        try
        {
            File.SetUnixFileMode(path, OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning("The device id in {Path} is readable by others and cannot be restricted ({Reason})", path, e.Message);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
