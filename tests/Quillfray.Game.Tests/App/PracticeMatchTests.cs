/*
 * Runs practice matches through PracticeFixture and checks what they leave behind. The first test
 * lets the autoplayer play to the result panel, then compares the match summary with the
 * autoplayer's own counters and the sounds played. The second turns the autoplayer off and reads
 * the preferences straight after the start.
 */
using Quillfray.Game.Player;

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
        var player = fixture.Practice.AutoPlayer!;
        Assert.Equal(1, player.ShufflesDone);
        Assert.True(player.FreezesSpent >= 1, "no freeze was spent");
        // WordsTraced also counts refused paths, so 3 accepted words need at least 5 traced.
        Assert.True(player.WordsTraced >= summary.PlayerWords + 2, "the path that is no word and the repeated word are missing");
        Assert.True(fixture.Host.Audio.CountPlays("BadWordFX") >= 2, "the refused paths made no sound");
        Assert.True(fixture.Practice.Screen.GOEndGamePanel!.ActiveSelf);
        Assert.Contains("\"playerWords\":" + summary.PlayerWords, summary.ToJson(), StringComparison.Ordinal);
    }

    [Fact]
    public void Starting_practice_records_the_first_start_in_the_local_store()
    {
        using var fixture = new PracticeFixture(autoplay: false);

        var preferences = fixture.Host.Runtime.Preferences;
        Assert.True(preferences.HasKey(LocalStorageKeys.FirstPlay));
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, preferences.GetInt(LocalStorageKeys.MatchNumber, -1));
    }
}
