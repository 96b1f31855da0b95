using Quillfray.Game.App;
using Quillfray.Game.Match;
using Quillfray.Game.Core;
using Quillfray.Game.Online;
using Quillfray.Game.Player;
using Quillfray.Words;

namespace Quillfray.Game.Tests.App;

/// <summary>
/// An account that answers at once, on the main thread, the way the backend's events arrive: boards from the
/// generator, a life spent per match, a result that moves the rating and the level progress.
/// </summary>
internal sealed class FakeAccount(IClockSource clock) : IPlayerAccount
{
    private readonly EventParam _param = new();

    public PlayerCard Player { get; set; } = PlayerCard.Empty with { UserId = 42, Lives = 5, Elo = 1000, Level = 1 };

    public bool IsDifferentVersion { get; set; }

    public string? NewVersionAddress { get; set; }

    public string VersionNumber => "2.3.1";

    public bool ResultSent { get; private set; }

    /// <summary>A result not answered waits; set it to play a device that could not store it.</summary>
    public PendingResult PendingResult { get; set; }

    public bool NextMatchIsCompetitive { get; set; } = true;

    public event Action<LoadedBoard>? BoardLoaded;

    public event Action? ProfileUpdated;

    public event Action<LivesReport>? LivesLoaded;

    /// <summary>Reports lives as a status answer would.</summary>
    public void ReportLives(int count, double nextLifeTime) => LivesLoaded?.Invoke(new LivesReport(count, nextLifeTime));

    /// <summary>When cleared, results are taken but never answered, as with a server that cannot be reached.</summary>
    public bool AnswerResults { get; set; } = true;

    /// <summary>When set, the login's answer waits until <see cref="ReleaseLogin"/>.</summary>
    public bool HoldLogin { get; set; }


    public List<(int Opponent, BoardLanguage Language, int Letters)> BoardRequests { get; } = [];

    public List<(int Player, int Opponent)> Results { get; } = [];

    /// <summary>How each sent result's match ended, in the order of <see cref="Results"/>.</summary>
    public List<MatchEnding> Endings { get; } = [];

    public List<string> SavedNames { get; } = [];

    private bool _loginPending;

    public double GetServerTime() => 1_000_000 + clock.Now;

    public void Initialization()
    {
        _loginPending = true;
        if (!HoldLogin)
        {
            ReleaseLogin();
        }
    }

    public void ReleaseLogin()
    {
        if (_loginPending)
        {
            _loginPending = false;
            EventManager.TriggerEvent(GameEvent.PlayerLoaded);
        }
    }

    public void SaveUserValue(string field, string value)
    {
        SavedNames.Add(value);
        Player = Player with { UserName = value };
        _param.StringValue = field;
        _param.ExtraInfo = value;
        EventManager.TriggerEvent(GameEvent.UserDataValueSaved, _param);
    }

    public void SetBoardLanguage(BoardLanguage language) => Player = Player with { BoardLanguage = language.ToString() };

    public void GetBoard(int opponentId, BoardLanguage language, int totalLetters)
    {
        BoardRequests.Add((opponentId, language, totalLetters));
        var board = BoardGenerator.Generate(BoardLanguage.EN_US, 11);
        BoardLoaded?.Invoke(new LoadedBoard(77, board.BoardConf, board.Words));
    }

    public void SpendLife() => Player = Player with { Lives = Player.Lives - 1, NextLifeTime = GetServerTime() + 1800 };

    public void SendMatchResult(FinishedMatch match)
    {
        Results.Add((match.PlayerScore, match.OpponentScore));
        Endings.Add(match.Ending);
        if (AnswerResults)
        {
            AnswerLastResult();
        }
        else
        {
            PendingResult = PendingResult.Waiting;
        }
    }

    /// <summary>The server answers the last result sent, as it does at once unless <see cref="AnswerResults"/> is cleared.</summary>
    public void AnswerLastResult()
    {
        var (playerScore, opponentScore) = Results[^1];
        var won = FinishedMatch.Verdict(playerScore, opponentScore, Endings[^1]) >= 0;
        // Each answer is a step of progress; the third step of a level is the next level's start.
        var levelUp = Player.LevelProgress + 1 >= 3;
        Player = Player with
        {
            Elo = Player.Elo + (won ? 12 : -12),
            Level = levelUp ? Player.Level + 1 : Player.Level,
            LevelProgress = levelUp ? 0 : Player.LevelProgress + 1,
        };
        ResultSent = true;
        PendingResult = PendingResult.None;
        ProfileUpdated?.Invoke();
    }
}

/// <summary>The game time a fake reads its server clock from.</summary>
internal interface IClockSource
{
    double Now { get; }
}
