using System.Buffers;
using System.Buffers.Binary;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Quillfray.Server.Configuration;
using Quillfray.Server.Limits;

namespace Quillfray.Server.Api;

/// <summary>
/// Login nonces, so that a login proof cannot be computed ahead for device ids the server has not offered: a nonce
/// is the time it was issued and 16 random bytes, signed with an HMAC-SHA256 by <see cref="ServerSettings.LoginNonceKey"/>
/// over them, the device id and the client network (an IPv6 /64), all in hexadecimal; any server sharing the key checks
/// it without a store. A nonce is good for one login of its device from its network within
/// <see cref="ServerSettings.LoginNonceSeconds"/>: the nonces taken are kept by an <see cref="ITakenNonces"/> (this
/// process's, or a cluster's).
/// </summary>
public sealed class LoginNonces(ServerSettings settings, TimeProvider clock, ITakenNonces taken)
{
    private const int IssuedBytes = 8;
    private const int BodyBytes = IssuedBytes + 16;
    private const int NonceBytes = BodyBytes + (HMACSHA256.HashSizeInBits / 8);

    private readonly byte[] _key = settings.LoginNonceKey.Length > 0 ? Encoding.UTF8.GetBytes(settings.LoginNonceKey) : RandomNumberGenerator.GetBytes(32);

    /// <summary>A new nonce for a login of <paramref name="deviceId"/> from <paramref name="from"/>.</summary>
    public string Issue(string deviceId, IPAddress? from)
    {
        var nonce = new byte[NonceBytes];
        BinaryPrimitives.WriteInt64BigEndian(nonce, clock.GetUtcNow().ToUnixTimeMilliseconds());
        RandomNumberGenerator.Fill(nonce.AsSpan(IssuedBytes, BodyBytes - IssuedBytes));
        Sign(nonce.AsSpan(0, BodyBytes), deviceId, from).CopyTo(nonce, BodyBytes);
        return Convert.ToHexStringLower(nonce);
    }

    /// <summary>Takes the nonce for this login: true once for a nonce issued to the device and network that has not expired.</summary>
    public async Task<bool> TryTakeAsync(string nonce, string deviceId, IPAddress? from)
    {
        var bytes = new byte[NonceBytes];
        if (nonce.Length != 2 * NonceBytes || Convert.FromHexString(nonce, bytes, out _, out _) != OperationStatus.Done
            || !CryptographicOperations.FixedTimeEquals(bytes.AsSpan(BodyBytes), Sign(bytes.AsSpan(0, BodyBytes), deviceId, from)))
        {
            return false;
        }

        var issued = DateTimeOffset.FromUnixTimeMilliseconds(BinaryPrimitives.ReadInt64BigEndian(bytes));
        var now = clock.GetUtcNow();
        var expires = issued + TimeSpan.FromSeconds(settings.LoginNonceSeconds);
        return now >= issued && now < expires && await taken.TryTakeAsync(Convert.ToHexStringLower(bytes), expires);
    }

    private byte[] Sign(ReadOnlySpan<byte> body, string deviceId, IPAddress? from)
    {
        byte[] signed = [.. body, .. Encoding.UTF8.GetBytes(deviceId + "|" + ClientNetwork.KeyOf(from))];
        return HMACSHA256.HashData(_key, signed);
    }
}
