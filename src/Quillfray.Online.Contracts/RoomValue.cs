using System.Text.Json.Serialization;

namespace Quillfray.Online.Contracts;

/// <summary>The kind of a <see cref="RoomValue"/>.</summary>
public enum RoomValueKind
{
    Text = 0,
    Number = 1,
    Flag = 2,
}

/// <summary>
/// One property value: a text, a whole number or a flag. Values are equal when kind and content are equal, which is
/// what a random join's filter compares.
/// </summary>
public sealed record RoomValue(RoomValueKind Kind, string? Text = null, long Number = 0, bool Flag = false)
{
    public static RoomValue Of(string text) => new(RoomValueKind.Text, Text: text);

    public static RoomValue Of(long number) => new(RoomValueKind.Number, Number: number);

    public static RoomValue Of(bool flag) => new(RoomValueKind.Flag, Flag: flag);

    /// <summary>Characters this value takes toward the service's size limits.</summary>
    [JsonIgnore]
    public int Size => Kind == RoomValueKind.Text ? Text?.Length ?? 0 : 8;
}
