using Quillfray.Game.Core;

namespace Quillfray.Game.Tests;

/// <summary>Records the events of one kind as they are raised, each as a copy of its record.</summary>
internal static class RaisedEvents
{
    public static List<EventParam> Record(EVENT_TYPE kind)
    {
        var seen = new List<EventParam>();
        EventManager.StartListening(kind, param => seen.Add(Copy(param)));
        return seen;
    }

    public static EventParam Copy(EventParam param) => new()
    {
        byteValue = param.byteValue, strValue = param.strValue, strExtraInfo = param.strExtraInfo, intValue = param.intValue,
        flValue = param.flValue, douValue = param.douValue, boolValue = param.boolValue, ObjValue = param.ObjValue,
        strBoardModifiersInfo = param.strBoardModifiersInfo,
    };
}
