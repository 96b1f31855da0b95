using Quillfray.Game.Backend;
using Quillfray.Game.Core;

namespace Quillfray.Game.App;

/// <summary>
/// The player's account on the game's own server: the screens' view of the backend session, the player data and the
/// match calls. The backend raises the answers as events itself; this only tracks whether the last result was answered.
/// </summary>
public sealed class ServerPlayerAccount : IPlayerAccount, IDisposable
{
    private readonly ServerController _session;

    /// <summary>Wraps <paramref name="session"/> and starts following its match-result answers.</summary>
    public ServerPlayerAccount(ServerController session)
    {
        ArgumentNullException.ThrowIfNull(session);
        _session = session;
        EventManager.StartListening(EVENT_TYPE.SERVER_SENDMATCHRESULTCOMPLETE, OnResultAnswered);
    }

    /// <inheritdoc/>
    public PlayerCard Player
    {
        get
        {
            var data = _session.myPlayerData;
            var statistics = data.playerModel.userstatistics;
            return new PlayerCard(data.playerModel.id, data.UserName, data.Level, statistics.xp_progression, statistics.elo, data.Lives,
                data.NextLiveTime, data.boardLanguage);
        }
    }

    /// <inheritdoc/>
    public bool IsDifferentVersion => _session.IsDifferentVersion;

    /// <inheritdoc/>
    public string VersionNumber => _session.VersionNumber;

    /// <inheritdoc/>
    public bool ResultSent { get; private set; }

    /// <inheritdoc/>
    public double GetServerTime() => _session.myAWSTimeController.GetServerTime();

    /// <inheritdoc/>
    public void Initialization() => _session.Initialization();

    /// <inheritdoc/>
    public void SaveUserValue(string field, string value) => _session.myPlayerData.SaveUserValue(field, value, true);

    /// <inheritdoc/>
    public void SetBoardLanguage(BOARD_LANGUAGES language)
    {
        _session.myPlayerData.boardLanguage = language.ToString();
        _session.myPlayerData.SetPlayerData(Constants.USERDATA_BOARD_LANGUAGE);
    }

    /// <inheritdoc/>
    public void GetBoard(int opponentId, BOARD_LANGUAGES language, int totalLetters) =>
        _session.myMatchController.GetBoard(opponentId, language.ToString(), totalLetters);

    /// <inheritdoc/>
    public void SpendLive() => _session.myPlayerData.SpendLive();

    /// <inheritdoc/>
    public void SendMatchResult(int playerScore, int opponentScore)
    {
        ResultSent = false;
        _session.myMatchController.SendMatchResult(playerScore, opponentScore);
    }

    /// <summary>Stops following the answers.</summary>
    public void Dispose() => EventManager.StopListening(EVENT_TYPE.SERVER_SENDMATCHRESULTCOMPLETE, OnResultAnswered);

    private void OnResultAnswered(EventParam param)
    {
        ResultSent = true;

        // The life the match spent changed the next-life time: ask for it now rather than at the next poll.
        _session.RequestPlayerStatus();
    }
}
