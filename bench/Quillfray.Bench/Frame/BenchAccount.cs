using Quillfray.Words;
using Quillfray.Game.App;
using Quillfray.Game.Core;
using Quillfray.Game.Online;
using Quillfray.Game.Player;
using Quillfray.Game.Match;

namespace Quillfray.Bench.Frame;

/// <summary>
/// A named player's account that answers the login at once and never sends a board, so the waiting room stays
/// open to be measured; three lives of five, the next one ten minutes away, so the home screen's countdown runs.
/// </summary>
internal sealed class BenchAccount(Func<double> now) : IPlayerAccount
{
    private readonly double _start = GenericFunctions.GetLocalTime();

    public PlayerCard Player { get; } = new(7, "Ada", 3, 1, 1000, 3, GenericFunctions.GetLocalTime() + 600, "EN_US");

    public bool IsDifferentVersion => false;

    public string? NewVersionAddress => null;

    public string VersionNumber => Constants.LiveVersion;

    public bool ResultSent => false;

    public PendingResult PendingResult => PendingResult.None;

    public bool NextMatchIsCompetitive => true;

    // No board, result answer or lives report ever comes, so nobody needs to be kept to hear one.
    public event Action<LoadedBoard>? BoardLoaded
    {
        add { }
        remove { }
    }

    public event Action? ProfileUpdated
    {
        add { }
        remove { }
    }

    public event Action<LivesReport>? LivesLoaded
    {
        add { }
        remove { }
    }

    public double GetServerTime() => _start + now();

    public void Initialization() => EventManager.TriggerEvent(GameEvent.PlayerLoaded);

    public void SaveUserValue(string field, string value)
    {
    }

    public void SetBoardLanguage(BoardLanguage language)
    {
    }

    public void GetBoard(int opponentId, BoardLanguage language, int totalLetters)
    {
    }

    public void SpendLife()
    {
    }

    public void SendMatchResult(FinishedMatch match)
    {
    }
}
