using Quillfray.Backend.Contracts;
using Quillfray.Game.App;
using Quillfray.Game.Backend;
using Quillfray.Game.Core;
using Quillfray.Game.Match;
using Quillfray.Game.Player;

namespace Quillfray.Game.Online;

/// <summary>
/// The client side of the match calls: a board for a new match, a match result, and the friendly-match request
/// (send, answer, poll), with the current friendly-match record whose <c>id</c> 0 marks a competitive match. Every
/// outcome is announced on the bus; failures as <see cref="GameEvent.ErrorRaised"/> with the call's error code.
/// A match result names its board and is kept locally until the server answered it, so it survives a lost
/// connection and a restart and is recorded once.
/// </summary>
public sealed class MatchController
{
    /// <summary>The friendly-match record id that marks a casual match against a random opponent.</summary>
    public const int RandomOpponentMatchId = 1;

    private const int Attempts = 3;

    private readonly ServerController? _serverControllerParent;

    /// <summary>The match records of <paramref name="owner"/>, with a fresh friendly-match record.</summary>
    public MatchController(ServerController? owner)
    {
        _serverControllerParent = owner;
        ResetFriendlyMatchInfo();
        BackendRequestQueue.Instance?.SetDurableHandlers(BackendCall.SendMatchResult, MatchResultAnswered, MatchResultFailed);
    }

    /// <summary>The current friendly-match request; <c>id</c> 0 means the next match is competitive.</summary>
    public FriendlyMatchResponse FriendlyMatchInfo { get; private set; } = new();

    /// <summary>True while this device is the sender of the current request.</summary>
    public bool FriendlyMatchSent { get; set; }

    /// <summary>True while the room being joined or played is a friendly room.</summary>
    public bool IsFriendlyMatch { get; set; }

    /// <summary>
    /// The board the current match is played on (from <see cref="GetBoard"/>, or the creator's through
    /// <see cref="UseBoard"/>); sent with the result and cleared when the match ends (0: not known, and not sent).
    /// </summary>
    public int CurrentBoardId { get; private set; }

    /// <summary>True when the next match is competitive.</summary>
    public bool IsCompetitive => FriendlyMatchInfo.Id == 0;

    /// <summary>A board asked for with <see cref="GetBoard"/> arrived (on the main thread).</summary>
    public event Action<LoadedBoard>? BoardLoaded;

    /// <summary>
    /// Asks for a board; success raises <see cref="BoardLoaded"/> and hands the board to <paramref name="loaded"/>
    /// (the caller that asked, such as the room road's start-of-match handshake).
    /// </summary>
    public void GetBoard(int opponentId, string langCode, int totalLetters, Action<LoadedBoard>? loaded = null) =>
        Queue(BackendCall.GetBoard, new GetBoardRequest { OpponentId = opponentId, Language = langCode, BoardType = totalLetters }, answer =>
        {
            if (answer.Result is GetBoardResult board)
            {
                var loadedBoard = new LoadedBoard(board.Id, board.BoardConf ?? string.Empty, board.Words ?? string.Empty);
                UseBoard(loadedBoard);
                BoardLoaded?.Invoke(loadedBoard);
                loaded?.Invoke(loadedBoard);
            }
        }, error => PlayerDataController.Fail(Constants.ErrorCodeGetBoard, error));

    /// <summary>The current match is played on <paramref name="board"/>, fetched here or received from the room's creator.</summary>
    public void UseBoard(LoadedBoard board)
    {
        ArgumentNullException.ThrowIfNull(board);
        CurrentBoardId = board.BoardId;
    }

    /// <summary>The match is over (its result, if any, already queued): the next one starts with no board and a fresh friendly-match record.</summary>
    public void EndMatch()
    {
        CurrentBoardId = 0;
        ResetFriendlyMatchInfo();
    }

    /// <summary>The server answered a match result; the profile's statistics are already updated (main thread).</summary>
    public event Action? ResultAnswered;

    /// <summary>
    /// Sends the result of the match on <see cref="CurrentBoardId"/>, with the player's best word and whether somebody
    /// left. The server's answer updates the profile and
    /// raises <see cref="ResultAnswered"/>.
    /// </summary>
    public void SendMatchResult(FinishedMatch match)
    {
        ArgumentNullException.ThrowIfNull(match);
        var request = new SendMatchResultRequest
        {
            MyScore = match.PlayerScore,
            EnemyScore = match.OpponentScore,
            BoardId = CurrentBoardId > 0 ? CurrentBoardId : null,
            BestWord = match.BestWord.Length > 0 ? match.BestWord : null,
            BestWordPoints = match.BestWord.Length > 0 ? match.BestWordPoints : null,
            Leave = match.Ending switch
            {
                MatchEnding.Left => SendMatchResultRequest.LeftMatch,
                MatchEnding.OpponentLeft => SendMatchResultRequest.OpponentLeftMatch,
                _ => null,
            },
        };
        Queue(BackendCall.SendMatchResult, request, MatchResultAnswered, MatchResultFailed);
    }

    /// <summary>The server took the friendly-match request sent; <see cref="FriendlyMatchInfo"/> holds its id and room (main thread).</summary>
    public event Action? RequestSent;

    /// <summary>A status poll of the friendly-match request answered: 0 open, 1 accepted, 2 turned down (main thread).</summary>
    public event Action<int>? RequestStatusAnswered;

    /// <summary>The status poll brought a new friendly-match invitation, now in <see cref="FriendlyMatchInfo"/> (main thread).</summary>
    public event Action<FriendlyMatchResponse>? InvitationReceived;

    /// <summary>Invites a friend (named <paramref name="username"/> when known) to a friendly match in the player's board language; the server's confirmation raises <see cref="RequestSent"/>.</summary>
    public void SendFriendlyMatchRequest(int userid, string? username = null)
    {
        FriendlyMatchSent = true;
        var language = _serverControllerParent?.PlayerData.BoardLanguage;
        // Without a session the language goes as null, as it always did; the server refuses it.
        Queue(BackendCall.SendFriendlyMatchRequest, new SendFriendlyMatchRequest { UserId = userid, Language = language! }, answer =>
        {
            if (answer.Result is FriendlyMatchResponse sent)
            {
                FriendlyMatchInfo.Id = sent.Id;
                FriendlyMatchInfo.RoomName = sent.RoomName;
                FriendlyMatchInfo.UserName = username;
                FriendlyMatchInfo.ExpiresAt = sent.ExpiresAt;
                FriendlyMatchInfo.Language = language;
                RequestSent?.Invoke();
            }
        }, error => PlayerDataController.Fail(Constants.ErrorCodeSendFriendlyMatchRequest, error));
    }

    /// <summary>
    /// Accepts or turns down the current request; a confirmed acceptance shows the waiting room and raises
    /// <see cref="GameEvent.FriendlyGameAccepted"/> (<c>IntValue</c> 2, <c>StringValue</c> the room name).
    /// </summary>
    public void SetFriendlyMatchRequest(bool accepted) =>
        Queue(BackendCall.SetFriendlyMatchRequest, new SetRequest { RequestId = FriendlyMatchInfo.Id, Accepted = accepted }, _ =>
        {
            if (accepted)
            {
                CanvasController.Instance?.ShowCanvas(ScreenKind.WaitingRoom);
                EventManager.TriggerEvent(GameEvent.FriendlyGameAccepted, new EventParam { IntValue = 2, StringValue = FriendlyMatchInfo.RoomName });
            }
        }, error => PlayerDataController.Fail(Constants.ErrorCodeSetFriendlyMatchRequest, error));

    /// <summary>Polls the current request; raises <see cref="RequestStatusAnswered"/> with its status.</summary>
    public void GetFriendlyMatchRequest() =>
        Queue(BackendCall.GetFriendlyMatchRequest, new GetRequest { RequestId = FriendlyMatchInfo.Id }, answer =>
        {
            if (answer.Result is GetRequestStatus status)
            {
                RequestStatusAnswered?.Invoke(status.Status);
            }
        }, error => PlayerDataController.Fail(Constants.ErrorCodeGetFriendlyMatchRequest, error));

    /// <summary>
    /// The random-opponent choice of the friends screen: the next match is played in a casual room (no life spent,
    /// no result sent) until the next <see cref="GameEvent.GameEnd"/> resets the record.
    /// </summary>
    public void ChooseRandomOpponent()
    {
        ResetFriendlyMatchInfo();
        FriendlyMatchInfo.Id = RandomOpponentMatchId;
    }

    /// <summary>A fresh, competitive friendly-match record.</summary>
    public void ResetFriendlyMatchInfo()
    {
        FriendlyMatchInfo = new FriendlyMatchResponse();
        FriendlyMatchSent = false;
    }

    /// <summary>Takes an invitation from the status poll; a new one raises <see cref="InvitationReceived"/>.</summary>
    public void OnReceivedFriendlyMatch(FriendlyMatchResponse fmr)
    {
        ArgumentNullException.ThrowIfNull(fmr);
        if (fmr.Id == FriendlyMatchInfo.Id)
        {
            return;
        }

        FriendlyMatchInfo.Id = fmr.Id;
        FriendlyMatchInfo.RoomName = fmr.RoomName;
        FriendlyMatchInfo.UserName = fmr.UserName;
        FriendlyMatchInfo.ExpiresAt = fmr.ExpiresAt;
        FriendlyMatchInfo.Language = fmr.Language;
        FriendlyMatchSent = false;
        InvitationReceived?.Invoke(FriendlyMatchInfo);
    }

    private void MatchResultAnswered(ServerResult answer)
    {
        if (answer.Result is not SendMatchResultResponse result)
        {
            return;
        }

        if (_serverControllerParent?.PlayerData is { } player)
        {
            player.ConsecutiveWins = result.ConsecutiveWins;
            var statistics = player.PlayerModel.Statistics;
            statistics.Elo = result.Elo;
            statistics.Xp = result.Xp;
            statistics.XpProgression = result.XpProgression;
        }

        ResultAnswered?.Invoke();
    }

    /// <summary>A result the server did not take for good is sent again later, so only a final refusal shows the popup.</summary>
    private static void MatchResultFailed(BackendError error) =>
        PlayerDataController.Fail(Constants.ErrorCodeSendMatchResult, error, popup: error.IsFinalRefusal);

    private static void Queue(BackendCall function, object request, Action<ServerResult> result, ErrorCallback error) =>
        BackendRequestQueue.Add(function, request, result, error, Attempts);
}
