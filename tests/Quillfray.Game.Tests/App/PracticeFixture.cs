using Quillfray.Engine.Hosting;
using Quillfray.Engine.Services;
using Quillfray.Game.App;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;
using Quillfray.Game.Match;
using Quillfray.Game.Tests.Localisation;
using Quillfray.Words;

namespace Quillfray.Game.Tests.App;

/// <summary>A headless practice run on the manual clock, with the shipped English interface texts.</summary>
internal sealed class PracticeFixture : IDisposable
{
    public PracticeFixture(bool autoplay = true, float matchTime = 30f, ulong seed = 11, bool reducedMotion = false, Action<IPreferences>? preferences = null)
    {
        EventManager.Shutdown();
        GameConfig.ResetToDefaults();
        Language.Reset();
        BotController.Random = new Random(5);
        var resources = new MemoryResources().Add("Lang/en", File.ReadAllText(Path.Combine(RepositoryPaths.Assets, "Lang", "en.txt")));
        Host = new HeadlessHost(resources);
        preferences?.Invoke(Host.Runtime.Preferences);
        Practice = PracticeMatch.Build(Host.Runtime.Scenes.ActiveScene, new PracticeOptions
        {
            Language = BoardLanguage.EN_US,
            MatchTime = matchTime,
            Autoplay = autoplay,
            Seed = seed,
            PlayerName = "Ada",
            ReducedMotion = reducedMotion,
        });
    }

    public HeadlessHost Host { get; }

    public PracticeMatch Practice { get; }

    public ScoreController Score => Practice.Match.Score;

    /// <summary>Runs until the countdown has ended and the board is open.</summary>
    public void RunToPlay() => Assert.True(Host.RunUntil(() => Practice.Match.Flow.IsPlaying, 10), "play never started");

    /// <summary>Traces the first word of the board's list with the pointer; returns the player's new score.</summary>
    public int TraceFirstWord()
    {
        var finder = new TilePathFinder();
        var board = Practice.Match.Board;
        finder.Read(board.Tiles, board.XSize);
        var path = new LetterTile[64];
        var length = board.Words.Select(word => finder.Find(word, path)).First(found => found > 0);
        Host.PointerDown(path[0].CanvasCenter);
        Host.RunFrame();
        for (var i = 1; i < length; i++)
        {
            Host.MovePointer(path[i].CanvasCenter);
            Host.RunFrame();
        }

        Host.PointerUp(path[length - 1].CanvasCenter);
        Host.RunFrame();
        Assert.Single(Score.PlayerWords);
        return Score.PlayerScore;
    }

    /// <summary>Reports an opponent word that brings the opponent's total to <paramref name="total"/>.</summary>
    public void OpponentScores(int total, int points = 4) =>
        Practice.Match.OpponentFeed.ScoreWord(new OpponentWord("ZZZ", points, total, string.Empty));

    /// <summary>Runs until the result panel has shown (at most <paramref name="maxSeconds"/>).</summary>
    public bool RunToResult(double maxSeconds = 60) => Host.RunUntil(() => Practice.Summary is not null, maxSeconds);

    public void Dispose()
    {
        GameTestHost.TearDown(Host);
        Language.Reset();
    }
}
