using Quillfray.Engine.Core;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;
using Quillfray.Game.Match;
using Quillfray.Game.Player;
using Quillfray.Game.UI;
using Quillfray.Words;

namespace Quillfray.Game.App;

/// <summary>
/// An offline run of matches against the bot, with no server: the board comes from the board generator, the
/// modifiers from <see cref="BoardModifiers"/>, the opponent's card from <see cref="BotController.GetBotInfo"/>, and
/// each match starts through the same <see cref="GameEvent.LoadBoard"/> and <see cref="GameEvent.GameStart"/>
/// events an online match starts with (start time now + 3 s, bot). The result panel's home button starts the next one.
/// </summary>
public sealed class PracticeMatch : Behaviour
{
    private PracticeOptions _options = new();
    private PracticeBoards _boards = new(0);
    private bool _startPending;
    private PracticeHome? _home;
    private MatchStarter? _starter;

    /// <summary>The gameplay screen.</summary>
    public GameplayUI Screen { get; private set; } = null!;

    /// <summary>The match engine's controllers.</summary>
    public MatchObjects Match { get; private set; } = null!;

    /// <summary>The scripted player, when autoplay is on.</summary>
    public AutoPlayer? AutoPlayer { get; private set; }

    /// <summary>The board of the current match, or null before the first.</summary>
    public GeneratedBoard? Board { get; private set; }

    /// <summary>Matches started so far.</summary>
    public int MatchesStarted { get; private set; }

    /// <summary>The summary of the last finished match, or null before the first result.</summary>
    public MatchSummary? Summary { get; private set; }

    /// <summary>Why the last match could not start (no board could be drawn), or null.</summary>
    public string? StartError { get; private set; }

    /// <summary>Raised in the frame the result panel shows, with the match's summary.</summary>
    public event Action<MatchSummary>? ResultShown;

    /// <summary>
    /// Builds the screens and the match engine into <paramref name="scene"/> and starts the first match in the next
    /// frame. With autoplay the scripted player becomes the runtime's pointer source, and the host must then leave the
    /// pointer to it (feeding the window's mouse as well would press and release every frame).
    /// </summary>
    public static PracticeMatch Build(Scene scene, PracticeOptions options)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(options);
        var runtime = scene.Runtime;
        if (!Language.IsLoaded)
        {
            // The local store is initialised before the texts are loaded: it records the first start.
            new LocalDataController(runtime.Preferences).Initialize();
            Language.Initialize(runtime.Resources, runtime.Preferences, runtime.Device);
        }

        if (options.MatchTime is { } matchTime)
        {
            GameConfig.MatchTime = float.IsFinite(matchTime) && matchTime > 0f
                ? matchTime
                : throw new ArgumentOutOfRangeException(nameof(options), matchTime, "The match time must be a positive number of seconds.");
        }

        MatchServices.Current = new PracticeMatchServices(runtime.Time, OfflinePeople.FirstLevel);
        ShellBuilder.EnsureSoundManager(runtime);

        var screens = scene.CreateObject("Screens");
        screens.RectTransform.Stretch();
        var switcher = screens.AddComponent<CanvasController>();
        var home = ShellBuilder.AddScreen(screens, switcher, "Home", ScreenKind.Home);
        var gameplay = ShellBuilder.AddScreen(screens, switcher, "Gameplay", ScreenKind.Gameplay);
        var display = RunDisplay.Resolve(runtime.Preferences, options.ReducedMotion, options.Palette, options.TextSize);
        var (built, match, _) = MatchScreenFactory.Build(gameplay, display);
        built.UI.People = new OfflinePeople(options.PlayerName ?? Language.GetText("YOU"));

        var practice = screens.AddComponent<PracticeMatch>();
        practice._options = options;
        practice._boards = new PracticeBoards(options.Seed ?? (ulong)Random.Shared.NextInt64());
        practice.Screen = built.UI;
        practice.Match = match;
        practice._starter = new MatchStarter(built.UI, match);
        practice._home = PracticeHome.Build(home);
        TextSizing.Apply(home, display.TextScale);
        practice._home.Practice = practice;
        built.UI.ResultShown += practice.OnResultShown;
        if (options.Autoplay)
        {
            practice.AutoPlayer = new AutoPlayer(match, options.AutoplaySeed) { Keyboard = runtime.Input };
            runtime.Input.PointerSource = practice.AutoPlayer;
        }

        switcher.ShowCanvas(ScreenKind.Home);
        return practice;
    }

    /// <summary>Starts the next match in the next frame.</summary>
    public void RequestNewMatch() => _startPending = true;

    /// <inheritdoc/>
    protected override void Update()
    {
        if (_startPending)
        {
            _startPending = false;
            StartMatch();
        }
    }

    private void StartMatch()
    {
        var board = _boards.Next(_options.Language, out var error);
        StartError = error;
        if (board is null)
        {
            _home?.ShowError(error!);
            return;
        }

        Board = board;
        MatchesStarted++;
        Summary = null;
        _starter!.StartBotMatch(0, board.BoardConf, board.Words, MatchServices.Current.GetServerTime() + MatchStarter.StartDelay, _options.Language);
    }

    private void OnResultShown(GameplayUI screen)
    {
        if (screen.LastResult is not { } score)
        {
            return;
        }

        Summary = MatchSummary.From(score);
        if (_options.ShowWordsAfterMatch)
        {
            screen.ActionWords();
        }

        ResultShown?.Invoke(Summary);
    }
}
