using System.Text.Json;
using Quillfray.Engine.Services;
using Quillfray.Game.Core;
using Quillfray.Game.Player;

namespace Quillfray.Game.Backend;

/// <summary>
/// The calls that must reach the server even across a lost connection or a restart (a match result, a spent life),
/// kept in the local preferences store under <see cref="LocalStorageKeys.PendingServerCalls"/>: each is written
/// (and saved) before it is sent and removed only once the server answered it. A damaged entry is dropped with a
/// log line rather than blocking the others.
/// </summary>
public sealed class PendingCallStore(IPreferences store)
{
    /// <summary>The calls waiting, oldest first.</summary>
    public IReadOnlyList<PendingCall> Load()
    {
        var text = store.GetString(LocalStorageKeys.PendingServerCalls);
        if (string.IsNullOrEmpty(text))
        {
            return [];
        }

        try
        {
            return JsonSerializer.Deserialize<List<PendingCall>>(text, BackendJson.Options) ?? [];
        }
        catch (JsonException exception)
        {
            GameLog.Warning($"The pending server calls could not be read and are dropped: {exception.Message}");
            return [];
        }
    }

    /// <summary>Adds a call and saves the store at once; the key that removes it again.</summary>
    public string Add(BackendCall function, object? request)
    {
        var call = new PendingCall(Guid.NewGuid().ToString("N"), function, request is null ? null : BackendJson.Serialize(request));
        Save([.. Load(), call]);
        return call.Key;
    }

    /// <summary>Removes the call named <paramref name="key"/>, if it is still kept.</summary>
    public void Remove(string key)
    {
        var calls = Load();
        var kept = calls.Where(call => call.Key != key).ToList();
        if (kept.Count != calls.Count)
        {
            Save(kept);
        }
    }

    private void Save(List<PendingCall> calls)
    {
        store.SetString(LocalStorageKeys.PendingServerCalls, calls.Count == 0 ? string.Empty : JsonSerializer.Serialize(calls, BackendJson.Options));
        store.Save();
    }
}

/// <summary>One kept call: its key, its kind and its request model's JSON text (null when it sends none).</summary>
public sealed record PendingCall(string Key, BackendCall Function, string? Request);
