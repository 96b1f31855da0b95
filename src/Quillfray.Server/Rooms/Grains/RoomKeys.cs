using System.Text.Json;
using Quillfray.Online.Contracts;

namespace Quillfray.Server.Rooms.Grains;

/// <summary>
/// The grain keys of rooms and waiting lines. A scope (application id and game version, both from the configured
/// sets) holds no control character, so the first unit separator (U+001F) of a key ends its scope. Not NUL: a
/// cluster stores room keys in PostgreSQL, whose texts hold no NUL.
/// </summary>
internal static class RoomKeys
{
    private const char Separator = '\u001f';

    public static string Room(string scope, string name) => scope + Separator + name;

    /// <summary>The scope and the name of a room's key.</summary>
    public static (string Scope, string Name) ParseRoom(string key)
    {
        var end = key.IndexOf(Separator, StringComparison.Ordinal);
        return (key[..end], key[(end + 1)..]);
    }

    /// <summary>The scope of a waiting line's key.</summary>
    public static string ScopeOf(string key) => key[..key.IndexOf(Separator, StringComparison.Ordinal)];

    /// <summary>
    /// The line of the rooms of <paramref name="maxPlayers"/> seats whose lobby properties are exactly
    /// <paramref name="lobby"/>: a search whose filter is the same set of properties looks there.
    /// </summary>
    public static string WaitingLine(string scope, int maxPlayers, IReadOnlyDictionary<string, RoomValue?> lobby)
    {
        var sorted = lobby.OrderBy(pair => pair.Key, StringComparer.Ordinal).Select(pair => new object?[] { pair.Key, pair.Value });
        return scope + Separator + maxPlayers + Separator + JsonSerializer.Serialize(sorted);
    }

    /// <summary>The line a visible room of <paramref name="options"/> waits in, by its lobby properties among <paramref name="properties"/>.</summary>
    public static string WaitingLineOf(string scope, RoomOptions options, IReadOnlyDictionary<string, RoomValue?> properties) =>
        WaitingLine(scope, options.MaxPlayers, LobbyOf(options, properties));

    /// <summary>Those of <paramref name="properties"/> that are lobby properties of a room of <paramref name="options"/>.</summary>
    public static Dictionary<string, RoomValue?> LobbyOf(RoomOptions options, IReadOnlyDictionary<string, RoomValue?> properties) =>
        options.LobbyPropertyKeys.Where(properties.ContainsKey).Distinct().ToDictionary(key => key, key => properties[key], StringComparer.Ordinal);
}
