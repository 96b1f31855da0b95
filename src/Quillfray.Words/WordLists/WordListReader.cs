using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Quillfray.Words;

/// <summary>
/// Reads the lines of one gzip-compressed UTF-8 word-list file and turns every read failure into a
/// <see cref="WordListException"/>. A gzip stream that stops early reads as a shorter text, so the end is checked
/// against the uncompressed length that the gzip trailer records.
/// </summary>
internal sealed class WordListReader : IDisposable
{
    private const int BufferSize = 1 << 16;
    private const int SmallestGzipFile = 18;

    private readonly string _path;
    private readonly BoardLanguage _language;
    private readonly uint _recordedLength;
    private readonly CountingStream _decompressed;
    private readonly StreamReader _reader;

    public WordListReader(string path, BoardLanguage language)
    {
        _path = path;
        _language = language;
        FileStream? file = null;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize);
            _recordedLength = ReadRecordedLength(file);
            _decompressed = new CountingStream(new GZipStream(file, CompressionMode.Decompress));
            _reader = new StreamReader(_decompressed, new UTF8Encoding(false, throwOnInvalidBytes: true), false, BufferSize);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            file?.Dispose();
            throw new WordListException($"The {language} word list {path} cannot be opened: {exception.Message}", exception);
        }
        catch (WordListException)
        {
            file?.Dispose();
            throw;
        }
    }

    /// <summary>The next line, or null at the verified end of the file.</summary>
    public string? ReadLine()
    {
        string? line;
        try
        {
            line = _reader.ReadLine();
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or DecoderFallbackException)
        {
            throw Corrupt(exception.Message.TrimEnd('.'), exception);
        }

        // The trailer holds the length modulo 2^32.
        if (line is null && (uint)_decompressed.BytesRead != _recordedLength)
        {
            throw Corrupt("it ends early");
        }

        return line;
    }

    public WordListException Corrupt(string reason, Exception? inner = null) =>
        new($"The {_language} word list {_path} is corrupt: {reason}.", inner);

    public void Dispose() => _reader.Dispose();

    private uint ReadRecordedLength(FileStream file)
    {
        if (file.Length < SmallestGzipFile)
        {
            throw Corrupt("it is too short to be gzip data");
        }

        Span<byte> trailer = stackalloc byte[4];
        RandomAccess.Read(file.SafeFileHandle, trailer, file.Length - trailer.Length);
        return BinaryPrimitives.ReadUInt32LittleEndian(trailer);
    }
}
