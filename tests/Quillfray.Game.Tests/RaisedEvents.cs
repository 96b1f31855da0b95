using Quillfray.Game.Core;

namespace Quillfray.Game.Tests;

/// <summary>Records the events of one kind as they are raised, each as a copy of its record.</summary>
internal static class RaisedEvents
{
    public static List<EventParam> Record(GameEvent kind)
    {
        var seen = new List<EventParam>();
        EventManager.StartListening(kind, param => seen.Add(Copy(param)));
        return seen;
    }

    public static EventParam Copy(EventParam param) => new()
    {
        ByteValue = param.ByteValue, StringValue = param.StringValue, ExtraInfo = param.ExtraInfo, IntValue = param.IntValue,
        FloatValue = param.FloatValue, DoubleValue = param.DoubleValue, BoolValue = param.BoolValue, ObjValue = param.ObjValue,
        BoardModifiersInfo = param.BoardModifiersInfo,
    };
}
