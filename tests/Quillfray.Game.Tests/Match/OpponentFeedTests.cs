using Quillfray.Game.Match;

namespace Quillfray.Game.Tests.Match;

/// <summary>The opponent feed keeps the event bus's promise: a failing listener is logged and the others still hear.</summary>
public sealed class OpponentFeedTests
{
    [Fact]
    public void A_failing_listener_stops_neither_the_other_listeners_nor_the_feeder()
    {
        var feed = new OpponentFeed();
        var heard = new List<string>();
        feed.WordScored += _ => throw new InvalidOperationException("a screen's fault");
        feed.WordScored += w => heard.Add(w.Word);
        feed.PlayerFrozen += () => throw new InvalidOperationException("a screen's fault");
        feed.PlayerFrozen += () => heard.Add("frozen");

        feed.ScoreWord(new OpponentWord("CAT", 5, 5, "0|1|2|"));
        feed.FreezePlayer();

        Assert.Equal(["CAT", "frozen"], heard);
    }
}
