using System.Security.Cryptography;
using System.Text;

namespace Quillfray.Server.Domain;

/// <summary>
/// The device login signature: the MD5 of the UTF-8 bytes of the device id followed directly by the shared login
/// key, as 32 lower-case hexadecimal digits. It proves only that the caller knows the key the game ships with.
/// </summary>
public static class LoginHash
{
    public static string Compute(string deviceId, string sharedKey) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(deviceId + sharedKey)));

    /// <summary>Compares in constant time; letter case of the hexadecimal digits does not matter.</summary>
    public static bool Verify(string deviceId, string hash, string sharedKey)
    {
        var expected = Encoding.ASCII.GetBytes(Compute(deviceId, sharedKey));
        var given = Encoding.UTF8.GetBytes(hash.ToLowerInvariant());
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }
}
