using Quillfray.Game.Core;

namespace Quillfray.Game.Online;

/// <summary>
/// One in-room message of the other player: its kind and the remote call's other seven values, which each kind
/// reads its own way (a player id in <see cref="IntValue"/>, a board in <see cref="StringValue"/> and
/// <see cref="ExtraInfo"/>, a start time in <see cref="DoubleValue"/>, …).
/// </summary>
public sealed record RoomMessage(
    RoomMessageKind Kind, string? StringValue, string? ExtraInfo, int IntValue, float FloatValue, bool BoolValue, double DoubleValue, string? BoardModifiersInfo)
{
    /// <summary>A new bus record of the same values, for the listeners of the event bus.</summary>
    public EventParam ToEventParam() => new()
    {
        ByteValue = (byte)Kind,
        StringValue = StringValue,
        ExtraInfo = ExtraInfo,
        IntValue = IntValue,
        FloatValue = FloatValue,
        BoolValue = BoolValue,
        DoubleValue = DoubleValue,
        BoardModifiersInfo = BoardModifiersInfo,
    };
}
