namespace Quillfray.Game.Tests.App;

public sealed class PracticeMatchTests
{
    [Fact]
    public void An_autoplayed_match_reaches_the_result_with_words_on_both_sides()
    {
        using var fixture = new PracticeFixture();

        Assert.True(fixture.RunToResult(), "the result panel never showed");

        var summary = fixture.Practice.Summary!;
        Assert.True(summary.PlayerWords >= 3, $"player words: {summary.PlayerWords}");
        Assert.True(summary.OpponentWords >= 1, $"opponent words: {summary.OpponentWords}");
        Assert.Equal(1, fixture.Practice.AutoPlayer!.ShufflesDone);
        Assert.True(fixture.Practice.Screen.GOEndGamePanel!.ActiveSelf);
        Assert.Contains("\"playerWords\":" + summary.PlayerWords, summary.ToJson(), StringComparison.Ordinal);
    }
}
