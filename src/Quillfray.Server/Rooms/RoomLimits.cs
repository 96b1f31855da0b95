using Quillfray.Online.Contracts;
using Quillfray.Server.Rooms.Grains;

namespace Quillfray.Server.Rooms;

/// <summary>
/// The sizes the service accepts, so no client can make a room or a message that costs the others: a refusal names
/// what is too large. A board with its word list is the largest message the game sends (a few kilobytes).
/// </summary>
internal static class RoomLimits
{
    public const int MaxKeyLength = 64;
    public const int MaxPropertiesPerTable = 32;
    public const int MaxValueLength = 8 * 1024;
    public const int MaxTableSize = 32 * 1024;
    public const int MaxEventTextLength = 64 * 1024;
    public const int MaxNicknameLength = 64;
    public const int MaxNameLength = 128;
    public const int MaxPlayers = 8;
    public const int MaxPlayerTtlMs = 300_000;

    /// <summary>
    /// Keys and characters of a random join's filter and of a visible room's lobby properties: each such set names a
    /// waiting line, and the game's (board language and kind) take a few dozen characters.
    /// </summary>
    public const int MaxLobbyKeys = 8;

    public const int MaxLobbyText = 256;

    /// <summary>Messages a seat keeps for a rejoin's replay (a match sends a few a second), the oldest dropped past it.</summary>
    public const int MaxHeldEvents = 256;

    /// <summary>Characters of text a seat keeps for a rejoin's replay: four of the largest messages.</summary>
    public const int MaxHeldEventText = 4 * MaxEventTextLength;

    /// <summary>
    /// Characters of text in a room's properties and all its seats' together: a room of the largest size with full
    /// tables everywhere would hold nine times the table size.
    /// </summary>
    public const int MaxRoomText = 2 * MaxTableSize;

    /// <summary>The largest frame SignalR reads from a client: the largest message in UTF-8, with room for framing.</summary>
    public const int MaxReceiveMessageBytes = 4 * MaxEventTextLength;

    /// <summary>Checks a table to merge into <paramref name="current"/>; null when it is acceptable.</summary>
    public static RoomReply? CheckMerge(IReadOnlyDictionary<string, RoomValue?>? changes, IReadOnlyDictionary<string, RoomValue?> current)
    {
        if (changes is null)
        {
            return RoomReply.Refused(RoomError.BadRequest, "No properties given.");
        }

        if (CheckTable(changes) is { } refusal)
        {
            return refusal;
        }

        var (keys, size) = Merged(changes, current);
        return keys > MaxPropertiesPerTable || size > MaxTableSize
            ? RoomReply.Refused(RoomError.TooLarge, $"Properties are limited to {MaxPropertiesPerTable} keys and {MaxTableSize} characters.")
            : null;
    }

    /// <summary>Characters of text of <paramref name="current"/> with <paramref name="changes"/> merged in.</summary>
    public static int MergedSize(IReadOnlyDictionary<string, RoomValue?> changes, IReadOnlyDictionary<string, RoomValue?> current) =>
        Merged(changes, current).Size;

    /// <summary>Checks the text a room would hold (<see cref="MaxRoomText"/>); null when it fits.</summary>
    public static RoomReply? CheckRoomText(int roomText) =>
        roomText > MaxRoomText
            ? RoomReply.Refused(RoomError.TooLarge, $"A room's properties and its players' hold at most {MaxRoomText} characters together.")
            : null;

    /// <summary>Checks one table on its own (keys, values, count); null when it is acceptable.</summary>
    public static RoomReply? CheckTable(IReadOnlyDictionary<string, RoomValue?>? table)
    {
        if (table is null)
        {
            return null;
        }

        if (table.Count > MaxPropertiesPerTable || TableSize(table) > MaxTableSize)
        {
            return RoomReply.Refused(RoomError.TooLarge, $"Properties are limited to {MaxPropertiesPerTable} keys and {MaxTableSize} characters.");
        }

        foreach (var (key, value) in table)
        {
            if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength)
            {
                return RoomReply.Refused(RoomError.TooLarge, $"A property key must have 1 to {MaxKeyLength} characters.");
            }

            if (!HubText.IsName(key) || !HubText.IsValue(value?.Text))
            {
                return RoomReply.Refused(RoomError.BadRequest, "A property key or text holds a control character or a lone surrogate.");
            }

            if (value is { Kind: RoomValueKind.Text } && (value.Text?.Length ?? 0) > MaxValueLength)
            {
                return RoomReply.Refused(RoomError.TooLarge, $"The value of \"{key}\" is longer than {MaxValueLength} characters.");
            }

            if (value is not null && !Enum.IsDefined(value.Kind))
            {
                return RoomReply.Refused(RoomError.BadRequest, $"The value of \"{key}\" has no known kind.");
            }
        }

        return null;
    }

    /// <summary>Checks room options; null when they are acceptable.</summary>
    public static RoomReply? CheckOptions(RoomOptions? options)
    {
        if (options is null)
        {
            return RoomReply.Refused(RoomError.BadRequest, "No room options given.");
        }

        if (options.MaxPlayers is < 1 or > MaxPlayers || options.PlayerTtlMs is < 0 or > MaxPlayerTtlMs)
        {
            return RoomReply.Refused(RoomError.BadRequest, $"A room has 1 to {MaxPlayers} players and a player time-to-live of at most {MaxPlayerTtlMs} ms.");
        }

        if (options.LobbyPropertyKeys is null || options.LobbyPropertyKeys.Count > MaxPropertiesPerTable
            || options.LobbyPropertyKeys.Any(k => string.IsNullOrEmpty(k) || k.Length > MaxKeyLength || !HubText.IsName(k)))
        {
            return RoomReply.Refused(RoomError.BadRequest, "The lobby property keys are missing, too many, too long or hold a control character.");
        }

        if (options.InitialProperties is null)
        {
            return RoomReply.Refused(RoomError.BadRequest, "No initial properties given.");
        }

        return CheckTable(options.InitialProperties)
            ?? (options.IsVisible ? CheckLobby(RoomKeys.LobbyOf(options, options.InitialProperties)) : null);
    }

    /// <summary>Checks a random join's filter or a visible room's lobby properties against the lobby bounds; null when they fit.</summary>
    public static RoomReply? CheckLobby(IReadOnlyDictionary<string, RoomValue?> lobby) =>
        lobby.Count > MaxLobbyKeys || TableSize(lobby) > MaxLobbyText
            ? RoomReply.Refused(RoomError.TooLarge, $"Lobby properties and filters are limited to {MaxLobbyKeys} keys and {MaxLobbyText} characters.")
            : null;

    /// <summary>
    /// Checks one in-room message: its texts' size and characters, and finite numbers (an infinity or NaN, or a
    /// number too large for its type, which reads as an infinity, cannot be written to the other players); null when
    /// it is acceptable.
    /// </summary>
    public static RoomReply? CheckEvent(RelayedEvent message)
    {
        if (message.Size - RelayedEvent.FixedSize > MaxEventTextLength)
        {
            return RoomReply.Refused(RoomError.TooLarge, $"A message carries at most {MaxEventTextLength} characters of text.");
        }

        if (!float.IsFinite(message.FlValue) || !double.IsFinite(message.DouValue))
        {
            return RoomReply.Refused(RoomError.BadRequest, "A message's numbers must be finite and within their type's range.");
        }

        return HubText.IsValue(message.StrValue) && HubText.IsValue(message.StrExtraInfo) && HubText.IsValue(message.StrBoardModifiersInfo)
            ? null
            : RoomReply.Refused(RoomError.BadRequest, "A message's text holds a control character or a lone surrogate.");
    }

    /// <summary>Checks a room name given by a client; null when it is acceptable.</summary>
    public static RoomReply? CheckRoomName(string? roomName) =>
        string.IsNullOrEmpty(roomName) || roomName.Length > MaxNameLength || !HubText.IsName(roomName)
            ? RoomReply.Refused(RoomError.BadRequest, $"A room name has 1 to {MaxNameLength} characters and no control character.")
            : null;

    /// <summary>Keys and characters of text of <paramref name="current"/> with <paramref name="changes"/> merged in.</summary>
    private static (int Keys, int Size) Merged(IReadOnlyDictionary<string, RoomValue?> changes, IReadOnlyDictionary<string, RoomValue?> current)
    {
        var keys = current.Count;
        var size = TableSize(current);
        foreach (var (key, value) in changes)
        {
            if (current.TryGetValue(key, out var old))
            {
                size -= key.Length + (old?.Size ?? 0);
                keys--;
            }

            if (value is not null)
            {
                size += key.Length + value.Size;
                keys++;
            }
        }

        return (keys, size);
    }

    /// <summary>Characters of text of one table, keys included.</summary>
    public static int TableSize(IReadOnlyDictionary<string, RoomValue?> table)
    {
        var size = 0;
        foreach (var (key, value) in table)
        {
            size += key.Length + (value?.Size ?? 0);
        }

        return size;
    }
}
