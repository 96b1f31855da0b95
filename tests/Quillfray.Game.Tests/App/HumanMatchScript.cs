using Quillfray.Game.Online;
using Quillfray.Game.Tests.Online;
using Quillfray.Online.Contracts;
using Quillfray.Words;
using static Quillfray.Game.Tests.Online.ScriptedRoomTransport;

namespace Quillfray.Game.Tests.App;

/// <summary>
/// A match against another player in the whole shell on the manual clock: the device joins the room of Bob (user 7),
/// whom the test plays through the scripted room service, and plays out to the result.
/// </summary>
internal sealed class HumanMatchScript(ShellFixture fixture, ScriptedRoomTransport rooms)
{
    private static readonly GeneratedBoard Board = BoardGenerator.Generate(BoardLanguage.EN_US, 11);

    /// <summary>Joins Bob's room from home and plays its first match, on <paramref name="boardId"/>, to the result.</summary>
    public void JoinAndPlay(int boardId)
    {
        var bob = new PlayerRoomInfo { UserId = 7, Username = "Bob" }.ToJson();
        rooms.AnswerNextJoin(RoomReply.Joined(JoinedAsSecond(new() { ["CurrentRoomID"] = RoomValue.Of(77), ["Player1Info"] = RoomValue.Of(bob) }, "Bob")));
        fixture.Shell!.Home.StartCompetitive!();
        fixture.Host.RunFrames(5);
        PlayMatch(boardId);
    }

    /// <summary>Bob's board arrives; the match starts and plays out to its result.</summary>
    public void PlayMatch(int boardId)
    {
        StartMatch(boardId);
        Assert.True(fixture.Host.RunUntil(() => fixture.Shell!.Gameplay.GOEndGamePanel is { ActiveSelf: true }, 40), "the result never showed");
    }

    /// <summary>Bob's board arrives and the match starts.</summary>
    public void StartMatch(int boardId)
    {
        Deliver(RoomMessageKind.BoardInfo, intValue: boardId, stringValue: Board.BoardConf, extraInfo: Board.Words);
        Assert.True(fixture.Host.RunUntil(() => fixture.Shell!.Match.Flow.IsPlaying, 10), "the match never started");
    }

    /// <summary>A message of Bob's, and the frames that take it in.</summary>
    public void Deliver(RoomMessageKind kind, int intValue = 0, double doubleValue = 0, string? stringValue = null, string? extraInfo = null)
    {
        _ = rooms.Deliver(kind, intValue, doubleValue, stringValue, extraInfo);
        fixture.Host.RunFrames(3);
    }

    /// <summary>Bob leaves the room.</summary>
    public void OpponentLeaves()
    {
        _ = rooms.Listener.PlayerLeft(RoomName, new RoomPlayer(1, "Bob", false, []));
        fixture.Host.RunFrames(3);
    }
}
