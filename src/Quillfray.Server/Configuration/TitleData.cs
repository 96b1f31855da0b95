using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillfray.Server.Domain;
using Quillfray.Server.Storage;
using Quillfray.Words;

namespace Quillfray.Server.Configuration;

/// <summary>
/// The title data: entries by key, each a JSON object sent to the game as its JSON text. The server reads the
/// lives rule from "GAMEPLAYCONF" ("maxlives", "secondsfornewlive"), a new player's statistics from
/// "PLAYERDEFAULTSTATISTICS" and userdata from "PLAYERDEFAULTDATA", and the level progress a win, draw and
/// defeat give from "ENDGAMESCORE" ("win", "draw", "defeat"), and the bounds a served board must meet from
/// "BOARDMETRICS" ("minwords", "minlongwords", "maxsameface", "minvowels").
/// </summary>
public sealed class TitleData
{
    /// <summary>The title data file shipped beside the server.</summary>
    public const string ShippedFileName = "titledata.json";

    private TitleData(Dictionary<string, string> entries, JsonObject document)
    {
        Entries = entries;
        Lives = new LivesRule(Int(document, "GAMEPLAYCONF", "maxlives"), Int(document, "GAMEPLAYCONF", "secondsfornewlive"));
        DefaultStatistics = new PlayerStatistics(
            Int(document, "PLAYERDEFAULTSTATISTICS", "elo"),
            Int(document, "PLAYERDEFAULTSTATISTICS", "xp"),
            Int(document, "PLAYERDEFAULTSTATISTICS", "xp_progression"),
            Int(document, "PLAYERDEFAULTSTATISTICS", "gold"),
            Int(document, "PLAYERDEFAULTSTATISTICS", "plasm"),
            Int(document, "PLAYERDEFAULTSTATISTICS", "gems"));
        DefaultUserData = Entry(document, "PLAYERDEFAULTDATA").ToDictionary(
            member => member.Key,
            member => member.Value is JsonValue value && value.TryGetValue(out string? text) ? text : member.Value?.ToJsonString() ?? string.Empty,
            StringComparer.Ordinal);
        Progress = new ProgressSteps(Int(document, "ENDGAMESCORE", "win"), Int(document, "ENDGAMESCORE", "draw"), Int(document, "ENDGAMESCORE", "defeat"));
        BoardQuality = new BoardQuality(
            Int(document, "BOARDMETRICS", "minwords"),
            Int(document, "BOARDMETRICS", "minlongwords"),
            Int(document, "BOARDMETRICS", "maxsameface"),
            Int(document, "BOARDMETRICS", "minvowels"));
    }

    /// <summary>Every entry as sent to the game: key → JSON text.</summary>
    public IReadOnlyDictionary<string, string> Entries { get; }

    public LivesRule Lives { get; }

    public PlayerStatistics DefaultStatistics { get; }

    public IReadOnlyDictionary<string, string> DefaultUserData { get; }

    public ProgressSteps Progress { get; }

    public BoardQuality BoardQuality { get; }

    /// <summary>Reads a title data file: a JSON object whose members are objects (or texts holding JSON objects).</summary>
    public static TitleData Load(string path)
    {
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            throw new InvalidDataException($"The title data file {path} is not valid: {ex.Message}", ex);
        }
    }

    /// <summary>The shipped title data file's path.</summary>
    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, ShippedFileName);

    public static TitleData Parse(string json)
    {
        var root = JsonNode.Parse(json) as JsonObject ?? throw new FormatException("The title data must be a JSON object.");
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        var document = new JsonObject();
        foreach (var (key, value) in root)
        {
            var text = value is JsonValue single && single.TryGetValue(out string? embedded) ? embedded : value?.ToJsonString();
            var entry = JsonNode.Parse(text ?? "null") as JsonObject ?? throw new FormatException($"The title data entry {key} must be a JSON object.");
            entries[key] = entry.ToJsonString();
            document[key] = entry;
        }

        return new TitleData(entries, document);
    }

    private static JsonObject Entry(JsonObject document, string key) =>
        document[key] as JsonObject ?? throw new KeyNotFoundException($"The title data has no entry {key}.");

    private static int Int(JsonObject document, string key, string member)
    {
        var node = Entry(document, key)[member] ?? throw new KeyNotFoundException($"The title data entry {key} has no member {member}.");
        return node.GetValueKind() == JsonValueKind.String
            ? int.Parse(node.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture)
            : node.GetValue<int>();
    }
}
