using System.Text.Json;
using Quillfray.Engine.Services;
using Quillfray.Game.Core;
using Quillfray.Game.Player;

namespace Quillfray.Game.Backend;

/// <summary>
/// The calls that must reach the server even across a lost connection or a restart (a match result, a spent life),
/// kept in the local preferences store under <see cref="LocalStorageKeys.PendingServerCalls"/>: each is written
/// (and on disk) before it is sent and removed only once the server settled it, and names the player it belongs to.
/// A damaged entry is dropped with a log line rather than blocking the others.
/// </summary>
public sealed class PendingCallStore(IPreferences store)
{
    /// <summary>False while the last change could not be put on disk (the calls are then kept in memory only).</summary>
    public bool IsOnDisk { get; private set; } = true;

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

    /// <summary>
    /// Adds a call of the player <paramref name="userId"/> (0: not known yet, sent by any session) and waits until the
    /// store holds it on disk; the key that removes it again. When the disk refuses it, the call is kept in memory,
    /// logged, and written again by <see cref="WriteAgain"/>.
    /// </summary>
    public string Add(BackendCall function, object? request, int userId)
    {
        var call = new PendingCall(
            Guid.NewGuid().ToString("N"), function, request is null ? null : BackendJson.Serialize(request), userId > 0 ? userId : null);
        if (!Save([.. Load(), call]))
        {
            GameLog.Warning($"A {function} call could not be stored on disk; it is kept in memory until a save succeeds.");
        }

        return call.Key;
    }

    /// <summary>True when a call of <paramref name="function"/> is kept for the player <paramref name="userId"/> (or for any player).</summary>
    public bool Holds(BackendCall function, int userId) =>
        Load().Any(call => call.Function == function && (call.UserId is null || call.UserId == userId));

    /// <summary>Tries again to put the kept calls on disk; true when they are there now.</summary>
    public bool WriteAgain() => IsOnDisk = store.SaveDurably();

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

    private bool Save(List<PendingCall> calls)
    {
        store.SetString(LocalStorageKeys.PendingServerCalls, calls.Count == 0 ? string.Empty : JsonSerializer.Serialize(calls, BackendJson.Options));
        return WriteAgain();
    }
}

/// <summary>
/// One kept call: its key, its kind, its request model's JSON text (null when it sends none) and the player whose
/// session sends it (null for calls kept by older versions, which any session sends).
/// </summary>
public sealed record PendingCall(string Key, BackendCall Function, string? Request, int? UserId = null);
