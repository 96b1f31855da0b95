using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quillfray.Words;

/// <summary>
/// The two texts that describe a board to the game client, and how the client reads them.
/// <list type="bullet">
/// <item>Board letters (<c>boardconf</c>): a JSON array of N rows, top row first, each a JSON array of N objects
/// <c>{"letter": face, "value": points}</c>, leftmost first.</item>
/// <item>Word list (<c>words</c>): a JSON array of strings, each word exactly as the tiles spell it. The client
/// compares a traced path's faces, put together, with these strings case-sensitively, and scores a word as the sum
/// of its tiles' values.</item>
/// </list>
/// </summary>
public static class BoardTexts
{
    private static readonly JsonWriterOptions s_writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // The characters the client strips from both ends of a word of the word list.
    private static readonly char[] s_wordTrim = ['\r', '\t', ' ', '"', '\''];

    /// <summary>The board letters text of a square board, faces and points row by row.</summary>
    /// <exception cref="ArgumentException">The counts differ or are not a square.</exception>
    public static string BoardConf(IReadOnlyList<string> faces, IReadOnlyList<int> points)
    {
        ArgumentNullException.ThrowIfNull(faces);
        ArgumentNullException.ThrowIfNull(points);
        var size = (int)Math.Round(Math.Sqrt(faces.Count));
        if (faces.Count != points.Count || size * size != faces.Count || size == 0)
        {
            throw new ArgumentException($"A square board needs as many points as faces; got {faces.Count} faces and {points.Count} points.", nameof(points));
        }

        return WriteJson(writer =>
        {
            writer.WriteStartArray();
            for (var row = 0; row < size; row++)
            {
                writer.WriteStartArray();
                for (var column = 0; column < size; column++)
                {
                    var tile = (row * size) + column;
                    writer.WriteStartObject();
                    writer.WriteString("letter", faces[tile]);
                    writer.WriteNumber("value", points[tile]);
                    writer.WriteEndObject();
                }

                writer.WriteEndArray();
            }

            writer.WriteEndArray();
        });
    }

    /// <summary>The word list text: a JSON array of the words, in the given order.</summary>
    public static string WordsText(IEnumerable<string> words)
    {
        ArgumentNullException.ThrowIfNull(words);
        return WriteJson(writer =>
        {
            writer.WriteStartArray();
            foreach (var word in words)
            {
                writer.WriteStringValue(word);
            }

            writer.WriteEndArray();
        });
    }

    /// <summary>
    /// Reads a board letters text as the client does: N is the number of rows; only the first N objects of each row
    /// count; "letter" is the face (a tile without a non-empty "letter" gets an empty face); "value" is a number or a
    /// numeric string (a tile without one scores 0); other members are ignored.
    /// </summary>
    /// <param name="text">The board letters text.</param>
    /// <param name="expectedSize">When given, the number of rows the board must have.</param>
    /// <exception cref="FormatException">The text is not such a board.</exception>
    public static BoardConfTiles ParseBoardConf(string text, int? expectedSize = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            using var document = JsonDocument.Parse(text);
            var rows = document.RootElement;
            if (rows.ValueKind != JsonValueKind.Array || rows.GetArrayLength() == 0)
            {
                throw new FormatException("The board letters text must be a non-empty JSON array of rows.");
            }

            var size = rows.GetArrayLength();
            if (expectedSize is { } expected && size != expected)
            {
                throw new FormatException($"The board letters text has {size} rows, not {expected}.");
            }

            var faces = new string[size * size];
            var points = new int[size * size];
            var r = 0;
            foreach (var row in rows.EnumerateArray())
            {
                if (row.ValueKind != JsonValueKind.Array || row.GetArrayLength() < size)
                {
                    throw new FormatException($"Row {r + 1} of the board letters text must be an array of at least {size} tiles.");
                }

                var c = 0;
                foreach (var tile in row.EnumerateArray().Take(size))
                {
                    (faces[(r * size) + c], points[(r * size) + c]) = ReadTile(tile);
                    c++;
                }

                r++;
            }

            return new BoardConfTiles(size, faces, points);
        }
        catch (JsonException error)
        {
            throw new FormatException($"The board letters text is not valid JSON: {error.Message}", error);
        }
    }

    /// <summary>
    /// Reads a word list text as the client does: each item's text with carriage returns, tabs, spaces, double and
    /// single quotes stripped from both ends.
    /// </summary>
    /// <exception cref="FormatException">The text is not a JSON array of strings.</exception>
    public static List<string> ParseWordsText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            var items = JsonSerializer.Deserialize<List<string>>(text)
                ?? throw new FormatException("The word list text must be a JSON array of strings.");
            return items.Select(item => item.Trim(s_wordTrim)).ToList();
        }
        catch (JsonException error)
        {
            throw new FormatException($"The word list text is not a JSON array of strings: {error.Message}", error);
        }
    }

    private static (string Face, int Points) ReadTile(JsonElement tile)
    {
        if (tile.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("A tile of the board letters text must be a JSON object.");
        }

        var face = string.Empty;
        var points = 0;
        foreach (var member in tile.EnumerateObject())
        {
            var value = TextOf(member.Value);
            if (member.NameEquals("letter") && value.Length > 0)
            {
                face = value;
            }
            else if (member.NameEquals("value") && value.Length > 0)
            {
                points = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed)
                    ? parsed
                    : throw new FormatException($"A tile's \"value\" must be a whole number, not {value}.");
            }
        }

        return (face, points);
    }

    private static string TextOf(JsonElement value) =>
        value.ValueKind switch
        {
            JsonValueKind.String => value.GetString() ?? string.Empty,
            JsonValueKind.Null => string.Empty,
            _ => value.GetRawText(),
        };

    private static string WriteJson(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            write(writer);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
