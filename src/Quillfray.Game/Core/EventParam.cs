using Quillfray.Words;

namespace Quillfray.Game.Core;

/// <summary>
/// The one payload record of every event. It is shared by reference: the raiser and all listeners see the same
/// object, raisers reuse one record of their own for many events, so a listener copies what it keeps.
/// </summary>
public sealed class EventParam
{
    /// <summary>Kind of an in-room message.</summary>
    public byte ByteValue;

    /// <summary>Main text: a word, a board description, a message.</summary>
    public string? StringValue;

    /// <summary>Second text: word list, tile-id list, saved value.</summary>
    public string? ExtraInfo;

    /// <summary>Score total, id, error code, count.</summary>
    public int IntValue;

    /// <summary>Points of one word.</summary>
    public float FloatValue;

    /// <summary>A time on the server clock, in seconds.</summary>
    public double DoubleValue;

    /// <summary>A flag whose meaning depends on the kind.</summary>
    public bool BoolValue;

    /// <summary>A live object handed to the listeners (a tile, the tile table, the score keeper, a record).</summary>
    public object? ObjValue;

    /// <summary>The board-modifier JSON text.</summary>
    public string? BoardModifiersInfo;

    /// <summary>The board language of a loaded board, whose vulgar words are never a best word nor the bot's.</summary>
    public BoardLanguage? Language;
}
