using System.Globalization;
using System.Text.Json;
using Quillfray.Game.Core;

namespace Quillfray.Game.Match;

/// <summary>
/// The board modifier text: a JSON object whose member "X2", when present, lists the double-points tile ids in
/// decimal separated by "," in the order drawn; the first id is the power tile. An empty object means no modifier.
/// </summary>
public static class BoardModifierText
{
    /// <summary>The modifier text for the double-points ids text ("11,2,7"), or the empty object when it is null.</summary>
    public static string Write(string? x2Ids) =>
        x2Ids is null ? "{}" : JsonSerializer.Serialize(new Dictionary<string, string> { [nameof(ModifierType.X2)] = x2Ids });

    /// <summary>
    /// The double-points ids of <paramref name="text"/>. A text that is not a JSON object, or has no "X2" string,
    /// gives no ids; pieces that are not tile ids of a board of <paramref name="tileCount"/> tiles, or repeat an
    /// earlier id, are dropped with a log line, so a peer's bad text cannot reach a tile that does not exist.
    /// </summary>
    public static List<int> ReadX2(string? text, int tileCount)
    {
        var ids = new List<int>();
        string? value;
        try
        {
            using var document = JsonDocument.Parse(string.IsNullOrWhiteSpace(text) ? "{}" : text);
            var root = document.RootElement;
            value = root.ValueKind == JsonValueKind.Object
                    && root.TryGetProperty(nameof(ModifierType.X2), out var member)
                    && member.ValueKind == JsonValueKind.String
                ? member.GetString()
                : null;
        }
        catch (JsonException exception)
        {
            GameLog.Warning("The board modifier text is not JSON (" + exception.Message + "); the board has no double-points letters.");
            return ids;
        }

        if (string.IsNullOrEmpty(value))
        {
            return ids;
        }

        foreach (var piece in value.Split(','))
        {
            if (int.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id < tileCount && !ids.Contains(id))
            {
                ids.Add(id);
            }
            else
            {
                GameLog.Warning("The board modifier text names \"" + piece + "\", which is no tile of this board; it is ignored.");
            }
        }

        return ids;
    }
}
