using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.Hosting;
using Quillfray.Engine.UI;
using Quillfray.Game.Core;
using Quillfray.Game.Match;

namespace Quillfray.Game.Tests.Match;

/// <summary>
/// A headless match on the 540×960 canvas: the match built into placed areas, the local clock tied to the manual
/// clock (so server time advances with the frames), recorded services and sounds, and helpers to play.
/// </summary>
internal sealed class MatchFixture : IDisposable
{
    /// <summary>A 4×4 board: row 0 C A T S, row 1 O QU I E, row 2 D O G X, row 3 N E T R.</summary>
    public const string BoardText = """
        [[{"letter":"C","value":3},{"letter":"A","value":1},{"letter":"T","value":"1"},{"letter":"S","value":1}],
         [{"letter":"O","value":1},{"letter":"QU","value":10},{"letter":"I","value":1},{"letter":"E","value":1}],
         [{"letter":"D","value":2},{"letter":"O","value":1},{"letter":"G","value":2},{"letter":"X","value":8}],
         [{"letter":"N","value":1},{"letter":"E","value":1},{"letter":"T","value":1},{"letter":"R","value":1}]]
        """;

    public const string WordsText = """["CAT","CATS","QUIT","DOG","GOD","COD","TIE","SET","TEN","NET","AT","QUIET"]""";

    private static readonly DateTime Origin = new(2026, 1, 1, 12, 0, 0);

    // The game's own feedback, put back at the end so that later tests (a practice match) hear their sounds again.
    private readonly IMatchFeedback _gameFeedback = MatchFeedback.Current;

    public MatchFixture()
    {
        EventManager.Shutdown();
        GameConfig.ResetToDefaults();
        BotController.Random = new Random(7);
        Host = new HeadlessHost();
        GenericFunctions.LocalNow = () => Origin.AddSeconds(Host.Clock.RealtimeSinceStartup);
        MatchServices.Current = Services;
        MatchFeedback.Current = Feedback;

        var runtime = Host.Runtime;
        var canvas = runtime.CreateObject("Gameplay");
        canvas.AddComponent<Canvas>();
        var root = canvas.CreateChild("Match");
        Objects = MatchBuilder.Build(new MatchLayout(
            root,
            Area(canvas, "BoardArea", new Vector2(480, 480), new Vector2(0, -80)),
            Area(canvas, "WordsArea", new Vector2(480, 150), new Vector2(0, 300)),
            Area(canvas, "CurrentWord", new Vector2(480, 50), new Vector2(0, 200)),
            Area(canvas, "FreezeButton", new Vector2(200, 70), new Vector2(-120, -400)),
            Area(canvas, "ShuffleButton", new Vector2(200, 70), new Vector2(120, -400)),
            Area(canvas, "OpponentFrozen", new Vector2(160, 60), new Vector2(160, 420))));
        Host.RunFrame(); // Start: every listener registers
    }

    public HeadlessHost Host { get; }

    public MatchObjects Objects { get; }

    public RecordingServices Services { get; } = new();

    public RecordingFeedback Feedback { get; } = new();

    public BoardController Board => Objects.Board;

    public ScoreController Score => Objects.Score;

    public List<EventParam> Raised(GameEvent kind) => RaisedEvents.Record(kind);

    public void LoadBoard(string modifiers = "{}", string board = BoardText, string words = WordsText) =>
        EventManager.TriggerEvent(GameEvent.LoadBoard, new EventParam
        {
            IntValue = 1, StringValue = board, ExtraInfo = words, BoardModifiersInfo = modifiers,
        });

    /// <summary>Raises GameStart with the start <paramref name="secondsAhead"/> seconds from now on the server clock.</summary>
    public void StartGame(double secondsAhead = 3, bool bot = false) =>
        EventManager.TriggerEvent(GameEvent.GameStart, new EventParam
        {
            DoubleValue = GenericFunctions.GetLocalTime() + secondsAhead, BoolValue = bot,
        });

    /// <summary>Loads the board, starts the match and runs until play begins.</summary>
    public void StartPlaying(bool bot = false, string modifiers = "{}")
    {
        LoadBoard(modifiers);
        StartGame(3, bot);
        Host.RunUntil(() => Objects.Flow.IsPlaying, 10);
    }

    /// <summary>Drags the pointer over the tiles of <paramref name="ids"/> and lifts it.</summary>
    public void Trace(params int[] ids)
    {
        Host.PointerDown(Board.GetTileCenter(ids[0]));
        Host.RunFrame();
        foreach (var id in ids.Skip(1))
        {
            Host.MovePointer(Board.GetTileCenter(id));
            Host.RunFrame();
        }

        Host.PointerUp(Board.GetTileCenter(ids[^1]));
        Host.RunFrame();
    }

    public void Dispose()
    {
        GameTestHost.TearDown(Host);
        GenericFunctions.LocalNow = () => DateTime.Now;
        MatchFeedback.Current = _gameFeedback;
    }

    private static GameObject Area(GameObject canvas, string name, Vector2 size, Vector2 position)
    {
        var area = canvas.CreateChild(name);
        area.RectTransform.Place(new Vector2(0.5f, 0.5f), size, position);
        return area;
    }
}

internal sealed class RecordingServices : OfflineMatchServices
{
    public bool Competitive { get; set; }

    public List<string> Calls { get; } = [];

    public List<EventParam> Sent { get; } = [];

    /// <summary>The server clock, when a test sets one; otherwise the local clock.</summary>
    public Func<double>? ServerClock { get; set; }

    public override double GetServerTime() => ServerClock?.Invoke() ?? base.GetServerTime();

    public override bool IsCompetitiveMatch => Competitive;

    public override int PlayerExperience => 40;

    public override void SpendLife() => Calls.Add("SpendLife");

    public override void SendMatchResult(FinishedMatch match) =>
        Calls.Add(match.Ending == MatchEnding.PlayedOut ? $"SendMatchResult {match.PlayerScore} {match.OpponentScore}" : $"SendMatchResult {match.PlayerScore} {match.OpponentScore} {match.Ending}");

    public override void CountFinishedMatch() => Calls.Add("CountFinishedMatch");

    public override void SendEvent(EventParam param) => Sent.Add(RaisedEvents.Copy(param));

    public override void LeaveRoom() => Calls.Add("LeaveRoom");

    public override void ShowGameplayScreen() => Calls.Add("ShowGameplayScreen");
}

internal sealed class RecordingFeedback : IMatchFeedback
{
    public List<string> Played { get; } = [];

    public void Play(string effect) => Played.Add(effect);

    public void Play(string effect, int pitchIntensity) => Played.Add(effect + ":" + pitchIntensity);

    public string GetText(string key) => "<" + key + ">";
}
