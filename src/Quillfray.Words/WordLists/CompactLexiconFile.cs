using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Quillfray.Words;

/// <summary>
/// A language's DAWG as built from its word list, stored as it lies in memory ("EN_US.lexicon" beside
/// "EN_US.txt.gz"), so that loading it is one read instead of parsing the text. The build makes these files from
/// the shipped lists (tools/LexiconCompiler). The header records the gzip trailer (CRC-32 and length) of the list it
/// was made from: a file made from another list, of another format version or another byte order is not used, and
/// the list is read instead. Where the list is absent (the game's installed package ships the compact files alone),
/// the file is used when its format, language and graph hold.
/// </summary>
internal static class CompactLexiconFile
{
    private const uint Magic = 0x584C_4651; // "QFLX"
    private const int Version = 3;
    private const int HeaderBytes = 32;
    private const int TrailerBytes = 8;

    public static string PathOf(BoardLanguage language, string? directory = null) =>
        Path.Combine(directory ?? WordListFiles.DefaultDirectory, $"{language}.lexicon");

    /// <summary>Writes a lexicon built from the list at <paramref name="listPath"/>.</summary>
    public static void Write(Lexicon lexicon, string listPath, string path)
    {
        Span<byte> header = stackalloc byte[HeaderBytes];
        BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], Version);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], (int)lexicon.Letters.Language);
        ReadTrailer(listPath).CopyTo(header[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[20..], lexicon.WordCount);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], lexicon.NodeCount);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], lexicon.Graph.HighCounts.Length);
        using var file = File.Create(path);
        file.Write(header);
        file.Write(MemoryMarshal.AsBytes(lexicon.Graph.Nodes.AsSpan()));
        file.Write(MemoryMarshal.AsBytes(lexicon.Graph.HighCounts.AsSpan()));
    }

    /// <summary>The lexicon of the compact file beside a language's list, or null when there is none that fits it.</summary>
    public static Lexicon? TryRead(BoardLanguage language, string? directory = null)
    {
        var path = PathOf(language, directory);
        var listPath = WordListFiles.PathOf(language, directory);
        var hasList = File.Exists(listPath);
        if (!BitConverter.IsLittleEndian || !File.Exists(path))
        {
            return null;
        }

        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (file.Length < HeaderBytes || file.Read(header) != HeaderBytes
                || BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic
                || BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != Version
                || BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != (int)language
                || (hasList && !header.Slice(12, TrailerBytes).SequenceEqual(ReadTrailer(listPath))))
            {
                return null;
            }

            var wordCount = BinaryPrimitives.ReadInt32LittleEndian(header[20..]);
            var nodeCount = BinaryPrimitives.ReadInt32LittleEndian(header[24..]);
            var highCount = BinaryPrimitives.ReadInt32LittleEndian(header[28..]);
            if (nodeCount <= 0 || highCount <= 0 || highCount > nodeCount + 1
                || file.Length != HeaderBytes + (8L * nodeCount) + (4L * highCount))
            {
                return null;
            }

            var nodes = GC.AllocateUninitializedArray<ulong>(nodeCount);
            var highCounts = GC.AllocateUninitializedArray<int>(highCount);
            file.ReadExactly(MemoryMarshal.AsBytes(nodes.AsSpan()));
            file.ReadExactly(MemoryMarshal.AsBytes(highCounts.AsSpan()));
            return Lexicon.FromNodes(LetterSets.For(language), nodes, highCounts, wordCount);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static byte[] ReadTrailer(string listPath)
    {
        using var list = File.OpenHandle(listPath);
        var trailer = new byte[TrailerBytes];
        var length = RandomAccess.GetLength(list);
        if (length < TrailerBytes || RandomAccess.Read(list, trailer, length - TrailerBytes) != TrailerBytes)
        {
            throw new IOException($"{listPath} is too short to be a word list.");
        }

        return trailer;
    }
}
