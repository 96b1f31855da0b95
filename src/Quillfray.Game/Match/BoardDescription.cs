using System.Globalization;
using System.Text.Json;

namespace Quillfray.Game.Match;

/// <summary>What one tile object of the board letters text says; a member that is absent or empty is null.</summary>
public readonly record struct TileFace(string? Letter, int? Points);

/// <summary>
/// The board letters text (<c>boardconf</c>) read as the client reads it: a JSON array of N rows, top row first, each
/// row an array of at least N tile objects of which only the first N count; the grid is N×N. Anything else (not JSON,
/// a row too short, a tile that is not an object, a "letter" that is not text, a "value" that is not a 32-bit whole
/// number) is refused as a whole with a reason, so a bad text from a peer never half-changes the board.
/// </summary>
public sealed class BoardDescription
{
    /// <summary>The largest grid accepted (matches use 4×4; 5×5 is defined).</summary>
    public const int MaxSize = 8;

    private readonly TileFace[] _faces;

    private BoardDescription(int size, TileFace[] faces)
    {
        Size = size;
        _faces = faces;
    }

    /// <summary>N: the number of rows and of columns.</summary>
    public int Size { get; }

    /// <summary>The face of the tile with id row × N + column.</summary>
    public TileFace this[int tileId] => _faces[tileId];

    /// <summary>Reads <paramref name="boardconf"/>; on failure returns false with a reason fit for a log line.</summary>
    public static bool TryParse(string? boardconf, out BoardDescription? board, out string error)
    {
        board = null;
        try
        {
            using var document = JsonDocument.Parse(boardconf ?? string.Empty);
            board = Read(document.RootElement, out error);
            return board is not null;
        }
        catch (JsonException exception)
        {
            error = "the board letters text is not JSON: " + exception.Message;
            return false;
        }
    }

    private static BoardDescription? Read(JsonElement root, out string error)
    {
        if (root.ValueKind != JsonValueKind.Array)
        {
            error = "the board letters text is not a JSON array of rows";
            return null;
        }

        var size = root.GetArrayLength();
        if (size is < 1 or > MaxSize)
        {
            error = string.Create(CultureInfo.InvariantCulture, $"the board has {size} rows; 1 to {MaxSize} are accepted");
            return null;
        }

        var faces = new TileFace[size * size];
        var row = 0;
        foreach (var rowElement in root.EnumerateArray())
        {
            if (rowElement.ValueKind != JsonValueKind.Array || rowElement.GetArrayLength() < size)
            {
                error = string.Create(CultureInfo.InvariantCulture, $"row {row} is not an array of at least {size} tiles");
                return null;
            }

            for (var column = 0; column < size; column++)
            {
                if (!TryReadTile(rowElement[column], out faces[(row * size) + column], out var tileError))
                {
                    error = string.Create(CultureInfo.InvariantCulture, $"tile at row {row}, column {column}: {tileError}");
                    return null;
                }
            }

            row++;
        }

        error = string.Empty;
        return new BoardDescription(size, faces);
    }

    private static bool TryReadTile(JsonElement tile, out TileFace face, out string error)
    {
        face = default;
        if (tile.ValueKind != JsonValueKind.Object)
        {
            error = "not a JSON object";
            return false;
        }

        string? letter = null;
        if (tile.TryGetProperty("letter", out var letterElement))
        {
            if (letterElement.ValueKind != JsonValueKind.String)
            {
                error = "\"letter\" is not a string";
                return false;
            }

            letter = letterElement.GetString() is { Length: > 0 } text ? text : null;
        }

        int? points = null;
        if (tile.TryGetProperty("value", out var valueElement))
        {
            if (!TryReadPoints(valueElement, out points))
            {
                error = "\"value\" is not a whole number";
                return false;
            }
        }

        face = new TileFace(letter, points);
        error = string.Empty;
        return true;
    }

    /// <summary>A number or a numeric string; an empty string means "not given".</summary>
    private static bool TryReadPoints(JsonElement value, out int? points)
    {
        points = null;
        var text = value.ValueKind switch
        {
            JsonValueKind.Number => value.GetRawText(),
            JsonValueKind.String => value.GetString()!.Trim(),
            _ => null,
        };
        if (text is null)
        {
            return false;
        }

        if (text.Length == 0)
        {
            return true;
        }

        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole))
        {
            points = whole;
            return true;
        }

        // A JSON number such as 3.0 or 1e1 is accepted when it is whole and fits.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var real)
            && real == Math.Floor(real) && real is >= int.MinValue and <= int.MaxValue)
        {
            points = (int)real;
            return true;
        }

        return false;
    }
}
