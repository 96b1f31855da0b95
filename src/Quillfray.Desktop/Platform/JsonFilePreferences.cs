using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Quillfray.Engine.Services;

namespace Quillfray.Desktop.Platform;

/// <summary>
/// The local preferences store: integers and strings by key, kept in one JSON object
/// (<c>{"key": 3, "other": "text"}</c>). Changes are held in memory until <see cref="Save"/>, which, when anything
/// changed, hands the whole object to a background writer: the file is replaced atomically off the main thread,
/// and changes saved while a write runs are coalesced into the next one. <see cref="Flush"/> (also run by
/// <see cref="Dispose"/>) puts the last change on disk before it returns; the host saves after every frame and
/// flushes at exit.
/// A file that cannot be read as such an object is moved aside as <c>&lt;name&gt;.corrupt-&lt;timestamp&gt;</c>,
/// logged once, and the store starts empty; nothing else is lost.
/// </summary>
internal sealed class JsonFilePreferences : IPreferences, IDisposable
{
    public const string FileName = "preferences.json";

    private static readonly JsonSerializerOptions _indented = new() { WriteIndented = true };

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly ILogger _logger;
    private readonly TimeProvider _time;
    private readonly BackgroundFileWriter _writer;
    private bool _changed;

    public JsonFilePreferences(string path, ILogger logger, TimeProvider? time = null)
    {
        _path = path;
        _logger = logger;
        _time = time ?? TimeProvider.System;
        _writer = new BackgroundFileWriter(path, logger);
        Load();
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is missing or holds a string.</summary>
    public int GetInt(string key, int defaultValue = 0) => _ints.GetValueOrDefault(key, defaultValue);

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is missing or holds an integer.</summary>
    public string GetString(string key, string defaultValue = "") => _strings.GetValueOrDefault(key, defaultValue);

    public void SetInt(string key, int value)
    {
        if (_ints.TryGetValue(key, out var current) && current == value)
        {
            return;
        }
        _strings.Remove(key);
        _ints[key] = value;
        _changed = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (_strings.TryGetValue(key, out var current) && current == value)
        {
            return;
        }
        _ints.Remove(key);
        _strings[key] = value;
        _changed = true;
    }

    public void DeleteKey(string key)
    {
        _changed |= _ints.Remove(key) | _strings.Remove(key);
    }

    public void DeleteAll()
    {
        _changed |= _ints.Count + _strings.Count > 0;
        _ints.Clear();
        _strings.Clear();
    }

    private void Load()
    {
        if (!File.Exists(_path))
        {
            return;
        }
        string text;
        try
        {
            text = File.ReadAllText(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _logger.LogError("Preferences file {Path} cannot be read ({Reason}); using defaults", _path, e.Message);
            return;
        }
        try
        {
            var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the file does not hold a JSON object");
            foreach (var (key, node) in root)
            {
                Read(key, node);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            // ArgumentException: a key given twice.
            _ints.Clear();
            _strings.Clear();
            SetAside(e.Message);
        }
    }

    private void Read(string key, JsonNode? node)
    {
        var value = node as JsonValue ?? throw new JsonException($"the value of '{key}' is not a number or a string");
        if (value.GetValueKind() == JsonValueKind.String)
        {
            _strings[key] = value.GetValue<string>();
        }
        else if (value.TryGetValue<int>(out var number))
        {
            _ints[key] = number;
        }
        else
        {
            throw new JsonException($"the value of '{key}' is not a 32-bit integer or a string");
        }
    }

    private void SetAside(string reason)
    {
        var stamp = _time.GetUtcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{_path}.corrupt-{stamp}";
        try
        {
            File.Move(_path, aside, overwrite: true);
            _logger.LogWarning("Preferences file {Path} could not be read ({Reason}); moved to {Aside}, using defaults",
                _path, reason, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _logger.LogWarning("Preferences file {Path} could not be read ({Reason}) nor moved aside ({MoveReason}); using defaults",
                _path, reason, e.Message);
        }
    }

    /// <summary>
    /// Queues the values for writing when anything changed since the last save, without waiting for the disk; a
    /// failed write is retried by the next save. A write that cannot be done is logged once per outage, and the values
    /// stay in memory.
    /// </summary>
    public void Save()
    {
        if (!_changed)
        {
            _writer.Retry();
            return;
        }
        var root = new JsonObject();
        foreach (var (key, value) in _ints)
        {
            root[key] = value;
        }
        foreach (var (key, value) in _strings)
        {
            root[key] = value;
        }
        _writer.Write(root.ToJsonString(_indented));
        _changed = false;
    }

    /// <summary>Saves, then waits until the file holds the last change (or its write failed, which is logged).</summary>
    public void Flush() => _ = SaveDurably();

    /// <summary>Saves, then waits until the file holds the last change; false when its write failed (logged, retried by the next save).</summary>
    public bool SaveDurably()
    {
        Save();
        return _writer.Flush();
    }

    /// <summary>Saves and waits for the write like <see cref="Flush"/>; nothing is written after it.</summary>
    public void Dispose()
    {
        Save();
        _writer.Dispose();
    }
}
