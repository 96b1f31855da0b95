using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Audio;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;
using Quillfray.Game.Match;
using Quillfray.Game.Online;
using Quillfray.Game.Player;
using Quillfray.Game.UI;
using Quillfray.Words;

namespace Quillfray.Game.App;

/// <summary>
/// An offline run of matches against the bot, with no server: the board comes from the board generator, the
/// modifiers from <see cref="BoardModifiers"/>, the opponent's card from <see cref="BotController.GetBotInfo"/>, and
/// each match starts through the same <see cref="EVENT_TYPE.LOAD_BOARD"/> and <see cref="EVENT_TYPE.GAME_START"/>
/// events an online match starts with (start time now + 3 s, bot). The result panel's home button starts the next one.
/// </summary>
public sealed class PracticeMatch : Behaviour
{
    /// <summary>Seconds from the start event to the agreed start.</summary>
    public const double StartDelay = 3;

    private readonly EventParam _loadBoard = new();
    private readonly EventParam _gameStart = new();
    private PracticeOptions _options = new();
    private ulong _nextSeed;
    private bool _startPending;
    private PracticeHome? _home;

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
        if (SoundManager.instance is null)
        {
            var sound = runtime.CreateObject(nameof(SoundManager));
            runtime.DontDestroyOnLoad(sound);
            sound.AddComponent<SoundManager>();
        }

        var screens = scene.CreateObject("Screens");
        screens.RectTransform.Stretch();
        var switcher = screens.AddComponent<CanvasController>();
        var home = AddScreen(screens, "Home", CANVAS_TYPE.Home);
        var gameplay = AddScreen(screens, "Gameplay", CANVAS_TYPE.Gameplay);
        var display = DisplaySettings.Load(runtime.Preferences);
        var reducedMotion = options.ReducedMotion || display.ReducedMotion;
        var textScale = (options.TextSize ?? display.TextSize) / 100f;
        ScreenPalette.Use(options.Palette ?? display.Palette); // before the screens are built: widgets take their colours when made
        var built = GameplayScreenBuilder.Build(gameplay, reducedMotion);
        var match = MatchBuilder.Build(built.Layout);
        match.Flow.mGameplayUI = built.UI;
        GameplayScreenBuilder.AttachMultiplierBadge(built, match.Board);
        GameplayScreenBuilder.AttachBreakdown(built, match);
        TextSizing.Apply(gameplay, textScale);
        if (built.UI.BreakdownView is { } breakdown)
        {
            breakdown.TextScale = textScale;
        }
        built.UI.People = new OfflinePeople(options.PlayerName ?? Language.GetText("YOU"));
        FillBotAvatars(match.Bot);

        var practice = screens.AddComponent<PracticeMatch>();
        practice._options = options;
        practice._nextSeed = options.Seed ?? (ulong)Random.Shared.NextInt64();
        practice.Screen = built.UI;
        practice.Match = match;
        practice._home = PracticeHome.Build(home);
        TextSizing.Apply(home, textScale);
        practice._home.Practice = practice;
        built.UI.ResultShown += practice.OnResultShown;
        if (options.Autoplay)
        {
            practice.AutoPlayer = new AutoPlayer(match, options.AutoplaySeed) { Keyboard = runtime.Input };
            runtime.Input.PointerSource = practice.AutoPlayer;
        }

        switcher.AllCanvases.Add(home.GetRequiredComponent<CanvasElement>());
        switcher.AllCanvases.Add(gameplay.GetRequiredComponent<CanvasElement>());
        switcher.ShowCanvas(CANVAS_TYPE.Home);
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
        var board = GenerateBoard(out var error);
        StartError = error;
        if (board is null)
        {
            _home?.ShowError(error!);
            return;
        }

        Board = board;
        MatchesStarted++;
        Summary = null;

        // The board takes a new board only while it is live; the last result hid it.
        Screen.GOBoardPanel?.SetActive(true);
        _loadBoard.intValue = 0;
        _loadBoard.strValue = board.BoardConf;
        _loadBoard.strExtraInfo = board.Words;
        _loadBoard.strBoardModifiersInfo = Match.Modifiers.GetBoardModifiers();
        EventManager.TriggerEvent(EVENT_TYPE.LOAD_BOARD, _loadBoard);

        RoomCards.opponentInformation = Match.Bot.GetBotInfo();
        _gameStart.douValue = MatchServices.Current.GetServerTime() + StartDelay;
        _gameStart.boolValue = true;
        EventManager.TriggerEvent(EVENT_TYPE.GAME_START, _gameStart);
    }

    /// <summary>A board of the practice language; a seed whose draws miss the quality bounds gives way to the next.</summary>
    private GeneratedBoard? GenerateBoard(out string? error)
    {
        error = null;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var seed = _nextSeed++;
            try
            {
                return BoardGenerator.Generate(_options.Language, seed);
            }
            catch (BoardGenerationException exception)
            {
                GameLog.Warning(exception.Message);
            }
            catch (WordListException exception)
            {
                GameLog.Error(exception, $"The {_options.Language} word list cannot be read; no practice match can start.");
                error = Language.GetText("PRACTICE_WORDLIST_ERROR", ["LANG"], [_options.Language.ToString()]);
                return null;
            }
        }

        GameLog.Warning("No practice board could be drawn; no match starts.");
        error = Language.GetText("PRACTICE_NO_BOARD");
        return null;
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

    private static GameObject AddScreen(GameObject screens, string name, CANVAS_TYPE type)
    {
        var screen = screens.CreateChild(name);
        screen.RectTransform.Stretch();
        screen.AddComponent<Canvas>().Enabled = false;
        screen.AddComponent<CanvasElement>().Type = type;
        return screen;
    }

    private static void FillBotAvatars(BotController bot)
    {
        if (bot.BotAvatars.Count > 0)
        {
            return;
        }

        for (var i = 0; i < BotNames.All.Count; i++)
        {
            bot.BotAvatars.Add(AvatarFace.For(BotNames.All[i], i));
        }
    }
}
