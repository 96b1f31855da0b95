/*
 * Assembles the game's scenes in code. Register gives the runtime one factory for the splash and
 * one for the main scene, and BuildMain creates the screens, match objects and popups in turn,
 * then ties them together with properties and callbacks. The options decide the road: a room
 * transport together with online services brings the room client and the rematch, anything less
 * brings the bot road, and practice from home works beside either. All of these start their
 * matches through one shared MatchStarter and one ShellMatchServices. Some state lives in statics
 * that outlast a scene, such as the application driver, MatchServices.Current,
 * GameConfig.MatchTime and the error callbacks, so a rebuilt main scene has to point them at its
 * own objects.
 */
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Backend;
using Quillfray.Game.Audio;
using Quillfray.Game.Core;
using Quillfray.Game.Match;
using Quillfray.Game.Online;
using Quillfray.Game.Player;
using Quillfray.Game.Social;
using Quillfray.Game.UI;
using Quillfray.Game.UI.Popups;
using Quillfray.Online.Contracts;
using Quillfray.Words;

namespace Quillfray.Game.App;

/// <summary>
/// Builds the game's two scenes: the splash ("Splash"), which loads the main scene after two seconds, and the main
/// scene ("Main") with the loading, connect, home, waiting-room and gameplay screens, the tutorial, the popups, the
/// application driver and the roads a match starts by (competitive through the room service, or against the bot
/// through the account when there is none; offline practice from home).
/// </summary>
public static class ShellBuilder
{
    /// <summary>The name of the splash scene.</summary>
    public const string SplashScene = "Splash";

    /// <summary>Popup levels: dialogs, the loading popup, the connection and version popups over everything.</summary>
    private const int DialogLevel = 0;
    private const int LoadingLevel = 1;
    private const int BlockingLevel = 2;
    /// <summary>
    /// BuildPopups adds one background per level in ascending order, 0 to 3, with this one last; a
    /// new level needs its background added at the matching place.
    /// </summary>
    private const int OverDialogLevel = 3;

    /// <summary>
    /// Registers both scenes with the runtime of <paramref name="runtime"/>; load <see cref="SplashScene"/> to start.
    /// <paramref name="built"/> is told of each main scene built. A change of the display settings builds the main
    /// scene again at once, in the new settings (they then win over this run's command-line choices), with the
    /// settings popup open as it was.
    /// </summary>
    public static void Register(EngineRuntime runtime, IPlayerAccount account, ShellOptions options, Action<Shell>? built = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(account);
        ArgumentNullException.ThrowIfNull(options);
        // The factories capture these two locals, so they outlive a scene and carry a settings
        // change from the main scene that made it to the one built next.
        var current = options;
        var reopenSettings = false;
        runtime.Scenes.Register(SplashScene, scene => BuildSplash(scene, current));
        // Runs at each load of the main scene and reads the options as they are then, not as they
        // were when the scene was registered.
        runtime.Scenes.Register(Splash.MainScene, scene =>
        {
            var shell = BuildMain(scene, account, current);
            if (reopenSettings)
            {
                shell.Home.ReopenSettings = true;
            }

            // The handler belongs to the settings popup of this one scene, so it is attached again
            // on each build.
            shell.Settings.DisplayRows!.Changed += settings =>
            {
                // Clears just the display choices, so that the stored settings apply; the seeds,
                // match time, autoplay and transport stay as given.
                current = current with { Palette = null, TextSize = null, ReducedMotion = false };
                // BuildMain ORs the option with this runtime flag, so clearing the option alone is
                // not enough. If a run began with reduced motion, the first build left the flag
                // true; when the player turns the setting off, false || true would still give
                // reduced motion without this line.
                runtime.ReducedMotion = settings.ReducedMotion;
                reopenSettings = true;
                // Comes last, because the factory reads the options, the motion flag and the
                // reopen mark set above.
                runtime.Scenes.Load(Splash.MainScene);
            };
            built?.Invoke(shell);
        });
    }

    /// <summary>
    /// The splash scene: the game's name in tiles on the background, over a word of the interface language, in the
    /// run's palette and text size.
    /// </summary>
    public static Splash BuildSplash(Scene scene, ShellOptions options)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(options);
        var runtime = scene.Runtime;
        // The splash can be the first scene to show text, so the language is made ready here,
        // before the GetText call below.
        Localisation.Language.Initialize(runtime.Resources, runtime.Preferences, runtime.Device);
        var display = RunDisplay.Resolve(runtime.Preferences, options.ReducedMotion || runtime.ReducedMotion, options.Palette, options.TextSize);
        var root = scene.CreateObject(SplashScene);
        root.RectTransform.Stretch();
        root.AddComponent<Canvas>();
        ShellWidgets.Background(root);
        var title = ShellWidgets.TileWord(root, "Title", "QUILLFRAY", 50f, new System.Numerics.Vector2(0f, 40f));
        ShellWidgets.Bob(title, 8f, 1.2f, display.ReducedMotion);
        ShellWidgets.TileWord(root, "Play", Localisation.Language.GetText("TILES_SPLASH"), 36f, new System.Numerics.Vector2(0f, -50f), MatchPalette.SelectedAmber);
        // Follows the building of both tile words, so that they already stand under the root when
        // the text scale is applied.
        TextSizing.Apply(root, display.TextScale);
        return root.AddComponent<Splash>();
    }

    /// <summary>The main scene; the loading screen shows first and the driver takes it from there.</summary>
    public static Shell BuildMain(Scene scene, IPlayerAccount account, ShellOptions options)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(account);
        ArgumentNullException.ThrowIfNull(options);
        var runtime = scene.Runtime;
        var display = RunDisplay.Resolve(runtime.Preferences, options.ReducedMotion || runtime.ReducedMotion, options.Palette, options.TextSize);
        var reducedMotion = display.ReducedMotion;
        // The resolved value goes back to the runtime, where the next build of the splash or the
        // main scene takes it up in its own ||.
        runtime.ReducedMotion = reducedMotion;
        // The application driver outlives the scene: a main scene built again (a display change) keeps the loaded one.
        var main = MainController.Instance ?? scene.CreateObject(nameof(MainController)).AddComponent<MainController>();
        // A driver kept from an earlier main scene still holds its old references, so the account
        // is set on each build rather than just at creation; loadingUI.Main below likewise joins
        // the new screen to the kept driver.
        main.Account = account;
        if (SocialNetwork.Current is SocialNetworkClient socialNetwork)
        {
            main.SocialInitialization = socialNetwork.Initialization;
        }
        main.InitializeLocalData(); // the screens are built with their texts

        // Null leaves the configured match length alone. Otherwise the value must be finite and
        // above zero: 90 is taken, while 0, -5, NaN and infinity throw before the assignment, so
        // the old length stays. The setting is static and holds for later scenes too.
        if (options.MatchTime is { } matchTime)
        {
            GameConfig.MatchTime = float.IsFinite(matchTime) && matchTime > 0f
                ? matchTime
                : throw new ArgumentOutOfRangeException(nameof(options), matchTime, "The match time must be a positive number of seconds.");
        }

        EnsureSoundManager(runtime);
        // Needs LocalData, which is why it comes after InitializeLocalData.
        var services = new ShellMatchServices(account, main.LocalData!);
        MatchServices.Current = services;

        var screens = scene.CreateObject("Screens");
        screens.RectTransform.Stretch();
        var switcher = screens.AddComponent<CanvasController>();
        // AddScreen leaves each canvas disabled, so the order of these calls shows nothing by
        // itself; the switcher picks a screen by its kind.
        var home = AddScreen(screens, switcher, "Home", ScreenKind.Home);
        var waiting = AddScreen(screens, switcher, "WaitingRoom", ScreenKind.WaitingRoom);
        var gameplay = AddScreen(screens, switcher, "Gameplay", ScreenKind.Gameplay);
        var loading = AddScreen(screens, switcher, "Loading", ScreenKind.Loading);
        var connect = AddScreen(screens, switcher, "Connect", ScreenKind.Connect);

        var (built, match, leave) = MatchScreenFactory.Build(gameplay, display);
        built.UI.People = new AccountPeople(account);
        built.UI.PendingResultLine!.Account = account;
        var resultChanges = ResultChanges.Build(gameplay, built.UI, match.Flow, account, display);
        // The one starter of this scene: the bot road, the online road, the rematch and practice
        // all receive it, and so share its opponent and the gameplay screen.
        var starter = new MatchStarter(built.UI, match) { MatchTime = options.MatchTime };
        if (options.ShowWordsAfterMatch)
        {
            built.UI.ResultShown += ui => ui.ActionWords();
        }

        var tutorialOverlay = scene.CreateObject("Tutorial");
        tutorialOverlay.RectTransform.Stretch();
        tutorialOverlay.AddComponent<Canvas>().SortOrder = 5;
        var tutorial = TutorialUIController.Build(tutorialOverlay);

        var popupRoot = scene.CreateObject("PopUps");
        popupRoot.RectTransform.Stretch();
        var popupCanvas = popupRoot.AddComponent<Canvas>();
        // Sorts after the tutorial's 5, so a dialog raised during the tutorial is not hidden
        // behind it.
        popupCanvas.SortOrder = 10;
        popupCanvas.Enabled = false;
        var popups = popupRoot.AddComponent<PopupController>();
        popups.PopUpCanvas = popupCanvas;
        var (settings, languages, social) = BuildPopups(popupRoot, popups, account, reducedMotion);
        var standings = BuildStandings(popupRoot, popups, account, options.Standings);
        // These callbacks are static. Setting them on each build makes errors open the popups of
        // the present scene instead of those of one already replaced.
        ErrorController.ShowGenericPopup = (title, message) => popups.ShowPopUp(PopupKind.Generic, new PopupContent(title, message));
        ErrorController.ShowSomethingWrongPopup = () => popups.ShowPopUp(PopupKind.SomethingWasWrong);

        var loadingUI = LoadingUI.Build(loading, reducedMotion);
        loadingUI.Main = main;
        var connectUI = ConnectUI.Build(connect, reducedMotion);
        connectUI.Account = account;
        var homeUI = HomeUI.Build(home, reducedMotion);
        var homeExtras = HomeExtras.Build(home);
        var homeController = home.AddComponent<HomeUIController>();
        homeController.View = homeUI;
        homeController.Account = account;
        homeUI.PendingResultLine!.Account = account;
        var waitingUI = WaitingRoomUI.Build(waiting, reducedMotion);
        var opponentCard = OpponentCardView.Build(waiting);
        // A function rather than a card, because the opponent changes from match to match and is
        // not known yet while the scene is built.
        opponentCard.Opponent = () => built.UI.Opponent.Card;
        // Runs after the screens, tutorial and popups have been filled. A new root with text must
        // be added to this list, unless its builder takes the display settings itself.
        foreach (var root in (ReadOnlySpan<GameObject>)[home, waiting, loading, connect, tutorialOverlay, popupRoot]) // the match screen has its own
        {
            TextSizing.Apply(root, display.TextScale);
        }

        // Both options must be set; with just one of them the result is null and the game falls
        // back to the bot road. The transport factory is called once for each main scene built, so
        // a rebuilt scene gets its transport from a new call.
        var roomClient = options is { RoomTransport: { } rooms, OnlineServices: { } onlineServices }
            ? BuildOnlineRoad(scene, rooms(), onlineServices, options, account, services, starter, waitingUI)
            : null;
        // Exactly one of roomClient and road is non-null from here on, and the rematch and its
        // view exist just when roomClient does. Users of the Shell must check these for null.
        var road = roomClient is null ? BuildBotRoad(screens, account, services, starter) : null;
        var rematch = roomClient is null ? null : BuildRematch(roomClient, account, services, starter, match.Flow, waitingUI, popups);
        var rematchView = rematch is null ? null : RematchView.Build(gameplay, built.UI, rematch, display);
        // Made once per scene so that the seeds run on between practice matches: with seed 40 the
        // first draw uses 40 and the next 41. A draw that misses the bounds uses up its seed too.
        // With a fixed PracticeSeed, a rebuilt main scene begins at that seed again.
        var practice = new PracticeBoards(options.PracticeSeed ?? (ulong)Random.Shared.NextInt64());
        // Home knows nothing of the roads: it raises the event and shows the waiting room, the
        // same with a room service as against the bot.
        homeUI.StartCompetitive = () =>
        {
            EventManager.TriggerEvent(GameEvent.WaitingForJoin);
            switcher.ShowCanvas(ScreenKind.WaitingRoom);
        };
        homeUI.StartPractice = () => StartPractice(account, services, starter, practice);
        // The result tells home whether the tutorial was opened. IsFirstPlay is read at the call,
        // not when the scene is built.
        homeUI.ShowTutorial = () =>
        {
            if (!main.IsFirstPlay)
            {
                return false;
            }

            tutorial.Show();
            return true;
        };

        // The watcher and the shell refer to each other: the shell takes the watcher in its
        // constructor, and the watcher gets its Shell afterwards.
        var watcher = screens.AddComponent<ShellWatcher>();
        var shell = new Shell(account, main, switcher, loadingUI, connectUI, homeUI, homeController, waitingUI, built.UI, match, tutorial,
            popups, settings, languages, road, roomClient, services, watcher);
        shell.Social = social;
        shell.LeaveDialog = leave;
        shell.Standings = standings;
        shell.HomeExtras = homeExtras;
        shell.ResultChanges = resultChanges;
        shell.OpponentCard = opponentCard;
        shell.Rematch = rematch;
        shell.RematchView = rematchView;
        homeUI.ButtonFriendly!.Interactable = true;
        watcher.Shell = shell;
        if (options.Autoplay)
        {
            // Built last, since it works on the finished shell. After a display change a new
            // player takes over as pointer source, because the former one holds the replaced
            // scene's shell; its count of started matches begins at zero again.
            shell.AutoPlayer = new ShellAutoPlayer(shell, options.AutoplaySeed, options);
            runtime.Input.PointerSource = shell.AutoPlayer;
        }

        return shell;
    }

    private static BotMatchRoad BuildBotRoad(GameObject screens, IPlayerAccount account, ShellMatchServices services, MatchStarter starter)
    {
        var road = screens.AddComponent<BotMatchRoad>();
        road.Account = account;
        road.Starter = starter;
        road.Services = services;
        return road;
    }

    /// <summary>The room client, the handshake and the road that joins them to the account and the waiting room.</summary>
    private static RoomClient BuildOnlineRoad(Scene scene, IRoomTransport transport, IOnlineServices onlineServices, ShellOptions options,
        IPlayerAccount account, ShellMatchServices services, MatchStarter starter, WaitingRoomUI waiting)
    {
        var online = scene.CreateObject("Online");
        var rooms = online.AddComponent<RoomClient>(p =>
        {
            p.Transport = transport;
            p.Services = onlineServices;
            // The room client works with the starter's own opponent and feed, so what it learns of
            // the other player reaches the match without copying.
            p.Opponent = starter.Opponent;
            p.OpponentFeed = starter.OpponentFeed;
            // An unset option gives the client's default. The cast drops any fraction of a
            // millisecond: 2.5 s becomes 2500. The rejoin window below is in seconds instead.
            p.PlayerTimeToLiveMs = (int?)options.PlayerTimeToLive?.TotalMilliseconds ?? RoomClient.PlayerTtlMs;
            p.RejoinWindowSeconds = options.RejoinWindow?.TotalSeconds ?? RoomClient.MaxSecondsToRejoinRoom;
            p.RoomCallTimeout = options.RoomCallTimeout ?? RoomClient.DefaultRoomCallTimeout;
        });
        // Must sit on the same object as the room client, because BuildRematch finds it there with
        // GetComponent.
        online.AddComponent<SyncWaitingController>(s =>
        {
            s.Room = rooms;
            s.Services = onlineServices;
        });
        online.AddComponent<OnlineMatchRoad>(r =>
        {
            r.Account = account;
            r.RoomClient = rooms;
            r.OnlineServices = onlineServices;
            r.Services = services;
            r.Starter = starter;
        });
        // A pushed request is taken as the status poll takes one (the same request twice is one).
        rooms.FriendlyMatchRequested += request => ServerController.Current?.MatchController.OnReceivedFriendlyMatch(request);
        services.Room = rooms;
        waiting.Room = rooms;
        waiting.Services = onlineServices;
        return rooms;
    }

    /// <summary>
    /// The rematch on the result of a match against another player: it keeps the room for its window, and once both
    /// asked readies the board and shows the handshake in the waiting room; a handshake that fails goes home.
    /// </summary>
    private static RematchController BuildRematch(RoomClient rooms, IPlayerAccount account, ShellMatchServices services, MatchStarter starter,
        GameplayController flow, WaitingRoomUI waiting, PopupController popups)
    {
        var rematch = rooms.GameObject.AddComponent<RematchController>(r =>
        {
            r.Room = rooms;
            r.Handshake = rooms.GameObject.GetComponent<SyncWaitingController>();
            r.Flow = flow;
            // This and Lives are functions because both values change between matches; a value
            // read here would be the one from before the first match.
            r.IsCompetitive = () => services.IsCompetitiveMatch;
            r.Lives = () => account.Player.Lives;
        });
        services.Rematch = rematch;
        // The board is readied before the waiting room appears, and the opponent's name is read at
        // this moment, when the finished match has already set the card.
        rematch.Agreed += () =>
        {
            starter.PrepareBoard();
            waiting.ShowRematch(starter.Opponent.Card.Username);
        };
        // Home is shown and the music switched from gameplay back to the menus before the popup
        // tells the player that something failed.
        rematch.Failed += () =>
        {
            CanvasController.Instance?.ShowCanvas(ScreenKind.Home);
            SoundManager.Instance?.PlayUIBackgroundMusic(true);
            SoundManager.Instance?.PlayGameplayBackgroundMusic(false);
            popups.ShowPopUp(PopupKind.SomethingWasWrong);
        };
        return rematch;
    }

    /// <summary>An offline match from home: a board drawn here, no life spent, no result sent.</summary>
    private static void StartPractice(IPlayerAccount account, ShellMatchServices services, MatchStarter starter, PracticeBoards boards)
    {
        // The account keeps the language as text, such as "EN_US"; text that does not parse falls
        // back to that same language, so practice can still start.
        var language = BoardLanguages.TryParse(account.Player.BoardLanguage, out var parsed) ? parsed : BoardLanguage.EN_US;
        // Null means that three seeds in a row missed the bounds or that the word list could not
        // be read. PracticeBoards has logged the cause, so the reason is dropped and a general
        // popup shown.
        if (boards.Next(language, out _) is not { } board)
        {
            PopupController.Instance?.ShowPopUp(PopupKind.SomethingWasWrong);
            return;
        }

        // The services are shared by the matches of this scene, so the flag is cleared before the
        // start; left over from a competitive match, it would mark this one as competitive too.
        services.IsCompetitiveMatch = false;
        starter.StartPractice(board.BoardConf, board.Words, services.GetServerTime() + MatchStarter.StartDelay, language);
    }

    private static (Settings Settings, LanguagesUI Languages, SocialPopups Social) BuildPopups(GameObject canvas, PopupController popups, IPlayerAccount account, bool reducedMotion)
    {
        var size = new System.Numerics.Vector2(440f, 420f);
        popups.AddBackground(PopupFrame.Background(canvas, DialogLevel));
        var (settings, settingsElement) = Settings.Build(canvas, DialogLevel);
        settings.Account = account;
        popups.AddPopUp(settingsElement);
        var (languages, languagesElement) = LanguagesUI.Build(canvas, DialogLevel);
        languages.Account = account;
        popups.AddPopUp(languagesElement);
        popups.AddPopUp(PopupFrame.Build<GenericPopUp>(canvas, PopupKind.Generic, DialogLevel, size, closable: true).Element);
        popups.AddPopUp(PopupFrame.Build<SomethingWrong>(canvas, PopupKind.SomethingWasWrong, DialogLevel, size, closable: true).Element);
        var picker = new SocialAccountPickerModel();
        // The picker is new on each build, so the provider is pointed at the one that this scene's
        // popups show. Other providers are left as they are.
        if (SocialNetwork.Current is SocialNetworkClient { Provider: HttpSocialProvider provider })
        {
            provider.Picker = picker;
        }

        var social = SocialPopups.Build(canvas, popups, DialogLevel, OverDialogLevel, picker, out var overBackground);

        popups.AddBackground(PopupFrame.Background(canvas, LoadingLevel));
        var (_, loadingElement, loadingCard) = PopupFrame.Build<LoadingPopUp>(canvas, PopupKind.Loading, LoadingLevel, new System.Numerics.Vector2(380f, 300f), closable: false);
        LoadingPopUp.AddSpinner(loadingCard, reducedMotion);
        popups.AddPopUp(loadingElement);

        popups.AddBackground(PopupFrame.Background(canvas, BlockingLevel));
        // Closable: a player offline at the end of a match must be able to go home and play practice meanwhile.
        popups.AddPopUp(PopupFrame.Build<NoInternetPopUp>(canvas, PopupKind.NoInternet, BlockingLevel, size, closable: true).Element);
        // Reuses the generic popup under its own kind, without a close button, so the player
        // cannot dismiss it; the scripted player skips this kind as well.
        popups.AddPopUp(PopupFrame.Build<GenericPopUp>(canvas, PopupKind.OldVersion, BlockingLevel, size, closable: false).Element);
        popups.AddBackground(overBackground);
        return (settings, languages, social);
    }

    /// <summary>The profile and the leaderboard, among the dialogs.</summary>
    private static StandingsPopups BuildStandings(GameObject canvas, PopupController popups, IPlayerAccount account, IStandingsSource source)
    {
        // Both popups use the dialog level, whose background BuildPopups has already added, so
        // none is added here.
        var (profile, profileElement) = ProfileUI.Build(canvas, DialogLevel);
        profile.Account = account;
        profile.Standings = source;
        popups.AddPopUp(profileElement);
        var (leaderboard, leaderboardElement) = LeaderboardUI.Build(canvas, DialogLevel);
        leaderboard.Account = account;
        leaderboard.Standings = source;
        popups.AddPopUp(leaderboardElement);
        return new StandingsPopups(profile, leaderboard);
    }

    internal static GameObject AddScreen(GameObject screens, CanvasController switcher, string name, ScreenKind type)
    {
        var screen = screens.CreateChild(name);
        screen.RectTransform.Stretch();
        // Disabled until the switcher shows it; otherwise the new screens would lie over one
        // another.
        screen.AddComponent<Canvas>().Enabled = false;
        var element = screen.AddComponent<CanvasElement>();
        // Lookups go by this kind, and ShellAutoPlayer takes the first match in AllCanvases, so
        // add one screen per kind.
        element.Type = type;
        switcher.AllCanvases.Add(element);
        return screen;
    }

    internal static void EnsureSoundManager(EngineRuntime runtime)
    {
        // Makes repeated calls harmless: a rebuilt main scene finds the manager of the first. It
        // is created on the runtime and kept across loads, so the music does not stop with a
        // scene.
        if (SoundManager.Instance is null)
        {
            var sound = runtime.CreateObject(nameof(SoundManager));
            runtime.DontDestroyOnLoad(sound);
            sound.AddComponent<SoundManager>();
        }
    }

    internal static void FillBotAvatars(BotController bot)
    {
        // A list with any entry counts as filled, so a second call adds no duplicates.
        if (bot.BotAvatars.Count > 0)
        {
            return;
        }

        for (var i = 0; i < BotNames.All.Count; i++)
        {
            // Avatars go in by the order of the names, so index 3 in BotAvatars belongs to
            // BotNames.All[3]; keep the two lists in step.
            bot.BotAvatars.Add(AvatarFace.For(BotNames.All[i], i));
        }
    }
}
