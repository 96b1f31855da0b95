using Quillfray.Engine.Core;
using Quillfray.Game.Core;

namespace Quillfray.Game.Match;

/// <summary>A word scored in the match: who scored it, when (seconds of match time), its points and its tile-id list.</summary>
public readonly record struct TimelineWord(string Word, WordOwner Finder, float At, int Points, string TileIds);

/// <summary>Both scores from <see cref="At"/> seconds of match time on.</summary>
public readonly record struct ScoreSample(float At, int Player, int Opponent);

/// <summary>A stretch of match time in which <see cref="Frozen"/> was frozen.</summary>
public readonly record struct FreezeSpan(WordOwner Frozen, float From, float To);

/// <summary>
/// Writes down the match as it is played, for the breakdown after it: every scored word of both players (the
/// opponent's as their messages arrive) with its time, both scores over time, who was frozen when, and when the
/// near-end phase began. Times are seconds of match time, 0 when the board opens. It records on score events and
/// on changes it sees once a frame; a frame with no change records nothing and allocates nothing.
/// </summary>
public sealed class MatchTimeline : Behaviour
{
    private const int Capacity = 256;
    private const int PathCharactersCapacity = Capacity * 16;

    private readonly List<TimelineWord> _words = new(Capacity);
    private readonly List<ScoreSample> _scores = new(Capacity);
    private readonly List<FreezeSpan> _freezes = new(32);

    // The player's paths without a text of their own (against the bot), kept as characters while the match runs and
    // made texts when it ends, so a scored word makes no string. A path past the room keeps none: the words view
    // then finds one on the board.
    private readonly char[] _pathCharacters = new char[PathCharactersCapacity];
    private readonly List<(int Word, int Start, int Length)> _keptPaths = new(Capacity);
    private int _pathCharactersUsed;
    private bool _recording;
    private bool _playerFrozen;
    private bool _opponentFrozen;
    private float _playerFrozenAt;
    private float _opponentFrozenAt;

    /// <summary>The match flow, whose clock the times are read from.</summary>
    public GameplayController? Flow { get; set; }

    /// <summary>The board (for the near-end phase).</summary>
    public BoardController? Board { get; set; }

    /// <summary>The freeze power-up (for who is frozen).</summary>
    public Freeze? Freeze { get; set; }

    /// <summary>The score keeper (for the opponent's words once counted); set before the first frame.</summary>
    public ScoreController? Score { get; set; }

    /// <summary>The match length in seconds.</summary>
    public float Duration { get; private set; }

    /// <summary>When the near-end phase began, or null when it did not.</summary>
    public float? NearEndAt { get; private set; }

    /// <summary>Every scored word of both players, in the order they were scored or arrived.</summary>
    public IReadOnlyList<TimelineWord> Words => _words;

    /// <summary>Both scores after each change, the first at 0 with both at 0.</summary>
    public IReadOnlyList<ScoreSample> Scores => _scores;

    /// <summary>Every freeze of either player.</summary>
    public IReadOnlyList<FreezeSpan> Freezes => _freezes;

    /// <summary>Seconds of match time now: 0 until the board opens, the match length once it has run out.</summary>
    public float Now
    {
        get
        {
            if (Flow is null || Flow.EndGameTimestamp <= 0)
            {
                return 0f;
            }

            var left = Flow.EndGameTimestamp - MatchServices.Current.GetServerTime();
            return (float)Math.Clamp(Duration - left, 0, Duration);
        }
    }

    protected override void Start()
    {
        EventManager.StartListening(GameEvent.GameStart, Begin);
        EventManager.StartListening(GameEvent.ScoreSet, OnPlayerWord);
        if (Score is not null)
        {
            Score.OpponentScoreSet += OnOpponentWord;
        }

        EventManager.StartListening(GameEvent.GameEnd, End);
    }

    protected override void OnDestroy()
    {
        EventManager.StopListening(GameEvent.GameStart, Begin);
        EventManager.StopListening(GameEvent.ScoreSet, OnPlayerWord);
        if (Score is not null)
        {
            Score.OpponentScoreSet -= OnOpponentWord;
        }

        EventManager.StopListening(GameEvent.GameEnd, End);
    }

    protected override void Update()
    {
        if (!_recording || Flow is not { IsPlaying: true })
        {
            return;
        }

        var now = Now;
        if (NearEndAt is null && Board is { IsNearToEnd: true })
        {
            NearEndAt = now;
        }

        if (Freeze is not null)
        {
            Track(WordOwner.Player, Freeze.IsPlayerFrozen, ref _playerFrozen, ref _playerFrozenAt, now);
            Track(WordOwner.Opponent, Freeze.IsOpponentFrozen, ref _opponentFrozen, ref _opponentFrozenAt, now);
        }
    }

    private void Begin(EventParam param)
    {
        _words.Clear();
        _scores.Clear();
        _freezes.Clear();
        ForgetKeptPaths();
        NearEndAt = null;
        _playerFrozen = false;
        _opponentFrozen = false;
        Duration = GameConfig.MatchTime;
        _scores.Add(new ScoreSample(0f, 0, 0));
        _recording = true;
    }

    private void OnPlayerWord(EventParam param)
    {
        var index = _words.Count;
        Record(new TimelineWord(param.StringValue ?? string.Empty, WordOwner.Player, 0f, (int)param.FloatValue, param.ExtraInfo ?? string.Empty), param.IntValue);
        if (_words.Count > index && _words[index].TileIds.Length == 0 && Score is not null
            && Score.CopyLetterIds(_pathCharacters.AsSpan(_pathCharactersUsed)) is > 0 and var length)
        {
            _keptPaths.Add((index, _pathCharactersUsed, length));
            _pathCharactersUsed += length;
        }
    }

    private void OnOpponentWord(OpponentWord scored) =>
        Record(new TimelineWord(scored.Word, WordOwner.Opponent, 0f, scored.Points, scored.TileIds), scored.TotalScore);

    /// <summary>Writes down <paramref name="word"/> at the time now, with its finder's score after it.</summary>
    private void Record(TimelineWord word, int total)
    {
        if (!_recording)
        {
            return;
        }

        var now = Now;
        _words.Add(word with { At = now });
        var last = _scores[^1];
        _scores.Add(word.Finder == WordOwner.Player ? last with { At = now, Player = total } : last with { At = now, Opponent = total });
    }

    private void End(EventParam param)
    {
        if (!_recording)
        {
            return;
        }

        var now = Duration;
        Track(WordOwner.Player, false, ref _playerFrozen, ref _playerFrozenAt, now);
        Track(WordOwner.Opponent, false, ref _opponentFrozen, ref _opponentFrozenAt, now);
        _recording = false;
        foreach (var (word, start, length) in _keptPaths)
        {
            _words[word] = _words[word] with { TileIds = new string(_pathCharacters, start, length) };
        }

        ForgetKeptPaths();
    }

    private void ForgetKeptPaths()
    {
        _keptPaths.Clear();
        _pathCharactersUsed = 0;
    }

    private void Track(WordOwner who, bool frozen, ref bool wasFrozen, ref float since, float now)
    {
        if (frozen == wasFrozen)
        {
            return;
        }

        if (frozen)
        {
            since = now;
        }
        else
        {
            _freezes.Add(new FreezeSpan(who, since, now));
        }

        wasFrozen = frozen;
    }
}
