using Quillfray.Game.Match;
using Quillfray.Game.Online;
using Quillfray.Game.Player;
using Quillfray.Words;

namespace Quillfray.Game.App;

/// <summary>
/// The services of a match started from the home screen: the server clock, lives and results through the
/// player's account, messages through the room. A competitive match spends a life and sends its result; offline practice
/// from home does neither.
/// </summary>
public sealed class ShellMatchServices(IPlayerAccount account, LocalDataController localData) : IMatchServices
{
    /// <summary>The room of a match against another player; null on the bot road.</summary>
    public IRoomClient? Room { get; set; }

    /// <summary>Whether the match now starting counts (spends a life, sends its result).</summary>
    public bool IsCompetitiveMatch { get; set; }

    /// <inheritdoc/>
    public int PlayerExperience => account.Player.Level;

    /// <inheritdoc/>
    public double GetServerTime() => account.GetServerTime();

    /// <inheritdoc/>
    public void SpendLife() => account.SpendLife();

    /// <inheritdoc/>
    public void SendMatchResult(FinishedMatch match) => account.SendMatchResult(match);

    /// <summary>Counts the match on the driver and in local storage.</summary>
    public void CountFinishedMatch()
    {
        var count = (MainController.Instance?.NumberOfMatches ?? localData.GetValueInt(LocalDataController.MatchNumberKey)) + 1;
        if (MainController.Instance is { } main)
        {
            main.NumberOfMatches = count;
        }

        localData.SetValueInt(LocalDataController.MatchNumberKey, count);
    }

    /// <inheritdoc/>
    public void SendEvent(Core.EventParam param) => Room?.SendEvent(param);

    /// <summary>The rematch on the result, which may keep the room of a match against another player; null without a room service.</summary>
    public RematchController? Rematch { get; set; }

    /// <summary>The match's late messages are dropped, and the room is left unless the rematch's window keeps it.</summary>
    public void LeaveRoom()
    {
        Room?.EndMatchMessages();
        if (Rematch is not { HoldsRoom: true })
        {
            Room?.LeaveRoom();
        }
    }

    /// <inheritdoc/>
    public void ShowGameplayScreen() => CanvasController.Instance?.ShowCanvas(ScreenKind.Gameplay);

    public bool CanReportWords => true;

    public void ReportWord(BoardLanguage language, string word, bool listWord, Action<bool> answered) =>
        WordReports.Send(language, word, listWord, answered);
}
