using Quillfray.Game.Core;
using Quillfray.Game.Match;

namespace Quillfray.Game.Tests.Match;

public sealed class ShortPathTextsTests : IDisposable
{
    private readonly MatchFixture _match = new();

    public void Dispose() => _match.Dispose();

    [Theory]
    [InlineData("X", true)]
    [InlineData("XR", true)]
    [InlineData("XRT", true)] // row 2 X, row 3 R then T: begins no word
    [InlineData("QUIE", true)] // three tiles, one of them QU
    [InlineData("OQUO", true)] // two tiles with the same face, both used
    [InlineData("CATS", false)] // four tiles
    [InlineData("CT", false)] // C and T are not neighbours
    [InlineData("XRX", false)] // a tile twice
    public void Every_path_of_up_to_three_tiles_is_kept_before_play(string text, bool kept)
    {
        _match.LoadBoard();
        var pool = new TextPool();
        pool.Fill([]);
        ShortPathTexts.Keep(_match.Board.Tiles, pool);
        var before = pool.Count;

        pool.Get(text.AsSpan());

        Assert.Equal(kept ? before : before + 1, pool.Count);
    }

    [Fact]
    public void Kept_paths_leave_the_pool_its_headroom_for_longer_ones()
    {
        _match.LoadBoard();
        var pool = new TextPool();
        pool.Fill(["WORD"]);
        ShortPathTexts.Keep(_match.Board.Tiles, pool);
        var before = pool.Count;
        for (var i = 0; i < 1000; i++)
        {
            pool.Get(("P" + i).AsSpan());
        }

        Assert.Equal(before + 1000, pool.Count);
    }
}
