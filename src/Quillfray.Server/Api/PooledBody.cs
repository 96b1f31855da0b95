using System.Buffers;

namespace Quillfray.Server.Api;

/// <summary>
/// A request body held in chunks rented from the shared pool, so its memory grows with the bytes that arrived, never
/// with what Content-Length announced. Dispose returns every rented array (and whatever else was tied to the body).
/// </summary>
public sealed class PooledBody : IDisposable
{
    /// <summary>The size of one chunk; a body that needs more than one is a large body.</summary>
    public const int ChunkSize = 16 * 1024;

    private readonly List<byte[]> _chunks = [];
    private byte[]? _joined;
    private int _lastChunkLength;
    private IDisposable? _heldWith;

    /// <summary>The bytes read so far.</summary>
    public int Length => _chunks.Count == 0 ? 0 : ((_chunks.Count - 1) * ChunkSize) + _lastChunkLength;

    /// <summary>Room for the next read: the rest of the last chunk, or a new chunk when it is full.</summary>
    public Memory<byte> NextSpace()
    {
        if (_chunks.Count == 0 || _lastChunkLength == ChunkSize)
        {
            _chunks.Add(ArrayPool<byte>.Shared.Rent(ChunkSize));
            _lastChunkLength = 0;
        }

        return _chunks[^1].AsMemory(_lastChunkLength, ChunkSize - _lastChunkLength);
    }

    public void Advance(int count) => _lastChunkLength += count;

    /// <summary>The whole body in one piece: the chunk itself for a small body, else one pooled copy of the chunks.</summary>
    public ReadOnlyMemory<byte> Contiguous()
    {
        if (_chunks.Count <= 1)
        {
            return _chunks.Count == 0 ? ReadOnlyMemory<byte>.Empty : _chunks[0].AsMemory(0, _lastChunkLength);
        }

        if (_joined is null)
        {
            _joined = ArrayPool<byte>.Shared.Rent(Length);
            for (var i = 0; i < _chunks.Count; i++)
            {
                var length = i == _chunks.Count - 1 ? _lastChunkLength : ChunkSize;
                _chunks[i].AsSpan(0, length).CopyTo(_joined.AsSpan(i * ChunkSize));
            }
        }

        return _joined.AsMemory(0, Length);
    }

    /// <summary>Ties a resource (a permit for a large body) to this body's lifetime.</summary>
    public void HoldWith(IDisposable resource) => _heldWith = resource;

    public void Dispose()
    {
        foreach (var chunk in _chunks)
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }

        _chunks.Clear();
        if (_joined is not null)
        {
            ArrayPool<byte>.Shared.Return(_joined);
            _joined = null;
        }

        _heldWith?.Dispose();
        _heldWith = null;
    }
}
