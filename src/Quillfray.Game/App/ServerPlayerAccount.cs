using Quillfray.Words;
using Quillfray.Game.Backend;
using Quillfray.Game.Core;
using Quillfray.Game.Match;
using Quillfray.Game.Online;
using Quillfray.Game.Player;

namespace Quillfray.Game.App;

/// <summary>
/// The player's account on the game's own server: the screens' view of the backend session, the player data and the
/// match calls. It hands on the boards the match controller loads and the profile changes of a result's answer or a
/// restored profile, and tracks whether the last result was answered.
/// </summary>
public sealed class ServerPlayerAccount : IPlayerAccount, IDisposable
{
    private readonly ServerController _session;

    /// <summary>Wraps <paramref name="session"/> and starts following its boards, result answers, restores and lives.</summary>
    public ServerPlayerAccount(ServerController session)
    {
        ArgumentNullException.ThrowIfNull(session);
        _session = session;
        _session.MatchController.BoardLoaded += OnBoardLoaded;
        _session.MatchController.ResultAnswered += OnProfileUpdated;
        _session.RestoreProfileController.ProfileRestored += OnProfileUpdated;
        _session.PlayerData.LivesLoaded += OnLivesLoaded;
    }

    /// <inheritdoc/>
    public event Action<LoadedBoard>? BoardLoaded;

    /// <inheritdoc/>
    public event Action? ProfileUpdated;

    /// <inheritdoc/>
    public event Action<LivesReport>? LivesLoaded;

    /// <inheritdoc/>
    public PlayerCard Player
    {
        get
        {
            var data = _session.PlayerData;
            var statistics = data.PlayerModel.Statistics;
            return new PlayerCard(data.PlayerModel.Id, data.UserName, data.Level, statistics.XpProgression, statistics.Elo, data.Lives,
                data.NextLifeTime, data.BoardLanguage);
        }
    }

    /// <inheritdoc/>
    public bool IsDifferentVersion => _session.IsDifferentVersion;

    /// <inheritdoc/>
    public string? NewVersionAddress => _session.NewVersionAddress;

    /// <inheritdoc/>
    public string VersionNumber => _session.VersionNumber;

    /// <inheritdoc/>
    public bool ResultSent { get; private set; }

    /// <inheritdoc/>
    public PendingResult PendingResult => BackendRequestQueue.Instance?.PendingCalls is { } outbox
        && outbox.Holds(BackendCall.SendMatchResult, _session.PlayerData.PlayerModel.Id)
            ? outbox.IsOnDisk ? PendingResult.Waiting : PendingResult.NotStored
            : PendingResult.None;

    /// <inheritdoc/>
    public bool NextMatchIsCompetitive => _session.MatchController.IsCompetitive;

    /// <inheritdoc/>
    public double GetServerTime() => _session.ServerClock.GetServerTime();

    /// <inheritdoc/>
    public void Initialization() => _session.Initialization();

    /// <inheritdoc/>
    public void SaveUserValue(string field, string value) => _session.PlayerData.SaveUserValue(field, value, true);

    /// <inheritdoc/>
    public void SetBoardLanguage(BoardLanguage language)
    {
        _session.PlayerData.BoardLanguage = language.ToString();
        _session.PlayerData.SetPlayerData(Constants.UserDataBoardLanguage);
    }

    /// <inheritdoc/>
    public void GetBoard(int opponentId, BoardLanguage language, int totalLetters) =>
        _session.MatchController.GetBoard(opponentId, language.ToString(), totalLetters);

    /// <inheritdoc/>
    public void SpendLife() => _session.PlayerData.SpendLife();

    /// <inheritdoc/>
    public void SendMatchResult(FinishedMatch match)
    {
        ResultSent = false;
        _session.MatchController.SendMatchResult(match);
    }

    /// <summary>Stops following the answers.</summary>
    public void Dispose()
    {
        _session.MatchController.BoardLoaded -= OnBoardLoaded;
        _session.MatchController.ResultAnswered -= OnProfileUpdated;
        _session.RestoreProfileController.ProfileRestored -= OnProfileUpdated;
        _session.PlayerData.LivesLoaded -= OnLivesLoaded;
    }

    private void OnBoardLoaded(LoadedBoard board) => BoardLoaded?.Invoke(board);

    private void OnLivesLoaded(LivesReport lives) => LivesLoaded?.Invoke(lives);

    // A restored profile counts as an answered result too, as it always has: nothing waits for the last one then.
    private void OnProfileUpdated()
    {
        ResultSent = true;

        // The life the match spent changed the next-life time: ask for it now rather than at the next poll.
        _session.RequestPlayerStatus();
        ProfileUpdated?.Invoke();
    }
}
