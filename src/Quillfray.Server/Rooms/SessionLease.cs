namespace Quillfray.Server.Rooms;

/// <summary>
/// The backend session a room connection was opened with (its token's hash, never the token). It is over once the
/// session expires or a newer login on the same device replaced it; ending it closes the connection, once, and the
/// client comes back on a new one with its current token.
/// </summary>
internal sealed class SessionLease(string deviceId, byte[] tokenHash, DateTimeOffset expiresAt, Action closeConnection)
{
    /// <summary>A lease of no device that never ends, for connections opened without a session (benchmarks).</summary>
    public static readonly SessionLease Unending = new(string.Empty, [], DateTimeOffset.MaxValue, () => { });

    private int _ended;

    /// <summary>The device the session was opened on.</summary>
    public string DeviceId { get; } = deviceId;

    public DateTimeOffset ExpiresAt { get; } = expiresAt;

    /// <summary>The hash of the session's token (never the token).</summary>
    public byte[] TokenHash { get; } = tokenHash;

    /// <summary>Whether the lease is of the session whose token hashes to <paramref name="hash"/>.</summary>
    public bool IsOf(byte[] hash) => TokenHash.AsSpan().SequenceEqual(hash);

    /// <summary>True once ended, or past its expiry at <paramref name="now"/>.</summary>
    public bool IsOver(DateTimeOffset now) => Volatile.Read(ref _ended) == 1 || now >= ExpiresAt;

    /// <summary>Marks the lease over and closes its connection; later calls do nothing.</summary>
    public void End()
    {
        if (Interlocked.Exchange(ref _ended, 1) == 0)
        {
            closeConnection();
        }
    }
}
