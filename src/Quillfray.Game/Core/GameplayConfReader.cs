using System.Globalization;
using System.Text.Json;

namespace Quillfray.Game.Core;

/// <summary>
/// Reads the "GAMEPLAYCONF" title data entry into <see cref="GameConfig"/>. The entry is a JSON object whose members
/// are the eight rule keys; each value may be a JSON number or a numeric string. A key that is missing or malformed
/// keeps the value it had, with a log line, so a bad entry never leaves the match without rules.
/// </summary>
public static class GameplayConfReader
{
    /// <summary>Applies <paramref name="json"/> to <see cref="GameConfig"/>; returns the keys that could not be read.</summary>
    public static IReadOnlyList<string> Apply(string? json)
    {
        var rejected = new List<string>();
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(json ?? string.Empty);
            root = document.RootElement.Clone();
        }
        catch (JsonException exception)
        {
            GameLog.Warning($"GAMEPLAYCONF is not JSON ({exception.Message}); the match rules are unchanged.");
            return ["GAMEPLAYCONF"];
        }

        if (root.ValueKind != JsonValueKind.Object)
        {
            GameLog.Warning("GAMEPLAYCONF is not a JSON object; the match rules are unchanged.");
            return ["GAMEPLAYCONF"];
        }

        ReadFloat(root, "matchtime", value => GameConfig.MatchTime = value, rejected);
        ReadInt(root, "freezeseconds", value => GameConfig.FreezeSeconds = value, rejected);
        ReadInt(root, "freezescoretouse", value => GameConfig.FreezeScoreToUse = value, rejected);
        ReadInt(root, "shuffleuses", value => GameConfig.ShuffleUses = value, rejected);
        ReadInt(root, "warningactivateat", value => GameConfig.SecondsToActivateWarning = value, rejected);
        ReadInt(root, "multiplier", value => GameConfig.MultiplierValue = value, rejected);
        ReadInt(root, "maxlives", value => GameConfig.MaxLives = value, rejected);
        ReadInt(root, "secondsfornewlive", value => GameConfig.SecondsForNewLife = value, rejected);
        if (rejected.Count > 0)
        {
            GameLog.Warning($"GAMEPLAYCONF keys missing or malformed, kept as they were: {string.Join(", ", rejected)}.");
        }

        return rejected;
    }

    private static void ReadFloat(JsonElement root, string key, Action<float> store, List<string> rejected)
    {
        if (ValueText(root, key) is { } text
            && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            && float.IsFinite(value))
        {
            store(value);
        }
        else
        {
            rejected.Add(key);
        }
    }

    private static void ReadInt(JsonElement root, string key, Action<int> store, List<string> rejected)
    {
        if (ValueText(root, key) is { } text
            && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            store(value);
        }
        else
        {
            rejected.Add(key);
        }
    }

    /// <summary>The text of a member that is a number or a string; null when absent or of another kind.</summary>
    internal static string? ValueText(JsonElement obj, string key)
    {
        if (!obj.TryGetProperty(key, out var member))
        {
            return null;
        }

        return member.ValueKind switch
        {
            JsonValueKind.Number => member.GetRawText(),
            JsonValueKind.String => member.GetString()?.Trim(),
            _ => null,
        };
    }
}
