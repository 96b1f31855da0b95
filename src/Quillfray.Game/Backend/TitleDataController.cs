using System.Text.Json;
using Quillfray.Game.Core;

namespace Quillfray.Game.Backend;

/// <summary>
/// The title data of the last login: each entry a JSON object sent as text. An entry that is not a JSON object is
/// left out with a log line, so whoever reads it keeps its own defaults; the entry "XXXXXXXXX" is ignored.
/// </summary>
public sealed class TitleDataController
{
    private const string IgnoredKey = "XXXXXXXXX";

    private Dictionary<string, JsonElement> _data = [];

    /// <summary>The parsed entries by key.</summary>
    public IReadOnlyDictionary<string, JsonElement> Data => _data;

    /// <summary>Replaces the entries by those of <paramref name="titleData"/> (null: none).</summary>
    public void ProcessTitleData(IReadOnlyDictionary<string, string>? titleData)
    {
        var parsed = new Dictionary<string, JsonElement>();
        foreach (var (key, text) in titleData ?? new Dictionary<string, string>())
        {
            if (key == IgnoredKey)
            {
                continue;
            }

            try
            {
                using var document = JsonDocument.Parse(text ?? string.Empty);
                if (document.RootElement.ValueKind == JsonValueKind.Object)
                {
                    parsed[key] = document.RootElement.Clone();
                    continue;
                }
            }
            catch (JsonException)
            {
                // Reported below with the other malformed entries.
            }

            GameLog.Warning($"The title data entry {key} is not a JSON object and is ignored; its defaults stay.");
        }

        _data = parsed;
    }

    /// <summary>The text of member <paramref name="innerKey"/> of entry <paramref name="key"/> (numbers as written); null when absent.</summary>
    public string? GetValue(string key, string innerKey) =>
        _data.TryGetValue(key, out var entry) ? GameplayConfReader.ValueText(entry, innerKey) : null;

    /// <summary>The JSON text of entry <paramref name="key"/>; null when absent.</summary>
    public string? GetEntry(string key) => _data.TryGetValue(key, out var entry) ? entry.GetRawText() : null;
}
