namespace Quillfray.Game.Online;

/// <summary>A room joined: its name, and whether the join took back this device's seat after a reconnect.</summary>
public sealed record RoomJoin(string RoomName, bool IsRejoin);
