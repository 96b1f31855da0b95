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
    public PracticeFixture(bool autoplay = true, float matchTime = 30f, ulong seed = 11)
    {
        EventManager.Shutdown();
        GameConfig.ResetToDefaults();
        Language.Reset();
        BotController.Random = new Random(5);
        var resources = new MemoryResources().Add("Lang/en", File.ReadAllText(Path.Combine(RepositoryPaths.Assets, "Lang", "en.txt")));
        Host = new HeadlessHost(resources);
        Practice = PracticeMatch.Build(Host.Runtime.Scenes.ActiveScene, new PracticeOptions
        {
            Language = BoardLanguage.EN_US,
            MatchTime = matchTime,
            Autoplay = autoplay,
            Seed = seed,
            PlayerName = "Ada",
        });
    }

    public HeadlessHost Host { get; }

    public PracticeMatch Practice { get; }

    /// <summary>Runs until the result panel has shown (at most <paramref name="maxSeconds"/>).</summary>
    public bool RunToResult(double maxSeconds = 60) => Host.RunUntil(() => Practice.Summary is not null, maxSeconds);

    public void Dispose()
    {
        var runtime = Host.Runtime;
        foreach (var root in runtime.Scenes.ActiveScene.RootObjects.Concat(runtime.Scenes.PersistentRoots).ToList())
        {
            runtime.Destroy(root);
        }

        Host.RunFrame();
        EventManager.Shutdown();
        GameConfig.ResetToDefaults();
        Language.Reset();
        MatchServices.Current = new OfflineMatchServices();
    }
}
