using Quillfray.Game.App;
using Quillfray.Game.Backend;
using Quillfray.Game.Backend.Models;
using Quillfray.Game.Core;
using Quillfray.Game.Player;

namespace Quillfray.Game.Online;

/// <summary>
/// The client side of the match calls: a board for a new match, a match result, and the friendly-match request
/// (send, answer, poll), with the current friendly-match record whose <c>id</c> 0 marks a competitive match. Every
/// outcome is announced on the bus; failures as <see cref="EVENT_TYPE.TRIGGER_ERROR"/> with the call's error code.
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
        OrboBackEndAPIRequests.instance?.SetDurableHandlers(CallFunctions.SEND_MATCH_RESULT, MatchResultAnswered, MatchResultFailed);
    }

    /// <summary>The current friendly-match request; <c>id</c> 0 means the next match is competitive.</summary>
    public FriendlyMatchResponse friendlyMatchInfo { get; private set; } = new();

    /// <summary>True while this device is the sender of the current request.</summary>
    public bool friendlyMatchSent { get; set; }

    /// <summary>True while the room being joined or played is a friendly room.</summary>
    public bool isFriendlyMatch { get; set; }

    /// <summary>
    /// The board the current match is played on (from <see cref="GetBoard"/>, or set by whoever received it); sent with
    /// the result (0: not known, and not sent).
    /// </summary>
    public int currentBoardId { get; set; }

    /// <summary>True when the next match is competitive.</summary>
    public bool IsCompetitive => friendlyMatchInfo.id == 0;

    /// <summary>
    /// Asks for a board; success raises <see cref="EVENT_TYPE.SERVER_GETBOARDCOMPLETE"/> with <c>intValue</c> = board id,
    /// <c>strValue</c> = letters JSON, <c>strExtraInfo</c> = word list JSON.
    /// </summary>
    public void GetBoard(int opponentId, string langCode, int totalLetters) =>
        Queue(CallFunctions.GET_BOARD, new GetBoardRequest { opponentid = opponentId, language = langCode, boardtype = totalLetters }, answer =>
        {
            if (answer.result is GetBoardResult board)
            {
                currentBoardId = board.id;
                EventManager.TriggerEvent(EVENT_TYPE.SERVER_GETBOARDCOMPLETE,
                    new EventParam { intValue = board.id, strValue = board.boardconf, strExtraInfo = board.words });
            }
        }, error => PlayerDataController.Fail(Constants.ERRORCODE_GETBOARD, error));

    /// <summary>
    /// Sends the result of the match on <see cref="currentBoardId"/>. The server's answer updates the profile and
    /// raises <see cref="EVENT_TYPE.SERVER_SENDMATCHRESULTCOMPLETE"/>.
    /// </summary>
    public void SendMatchResult(int my_score, int enemy_score) =>
        Queue(CallFunctions.SEND_MATCH_RESULT, new SendMatchResultRequest { myscore = my_score, enemyscore = enemy_score, boardid = currentBoardId > 0 ? currentBoardId : null },
            MatchResultAnswered, MatchResultFailed);

    /// <summary>Invites a friend (named <paramref name="username"/> when known) to a friendly match in the player's board language.</summary>
    public void SendFriendlyMatchRequest(int userid, string? username = null)
    {
        friendlyMatchSent = true;
        var language = _serverControllerParent?.myPlayerData.boardLanguage;
        Queue(CallFunctions.SEND_FRIENDLYMATCH_REQUEST, new SendFriendlyMatchRequest { userid = userid, language = language }, answer =>
        {
            if (answer.result is FriendlyMatchResponse sent)
            {
                friendlyMatchInfo.id = sent.id;
                friendlyMatchInfo.roomname = sent.roomname;
                friendlyMatchInfo.username = username;
                friendlyMatchInfo.expires_at = sent.expires_at;
                friendlyMatchInfo.language = language;
                EventManager.TriggerEvent(EVENT_TYPE.SERVER_FRIENDLYMATCHSENDCOMPLETE, new EventParam { intValue = 0 });
            }
        }, error => PlayerDataController.Fail(Constants.ERRORCODE_SENDFRIENDLYMATCHREQUEST, error));
    }

    /// <summary>
    /// Accepts or turns down the current request; a confirmed acceptance shows the waiting room and raises
    /// <see cref="EVENT_TYPE.FRIENDLYGAME_ACCEPT"/> (<c>intValue</c> 2, <c>strValue</c> the room name).
    /// </summary>
    public void SetFriendlyMatchRequest(bool is_accepted) =>
        Queue(CallFunctions.SET_FRIENDLYMATCH_REQUEST, new SetRequest { requestid = friendlyMatchInfo.id, accepted = is_accepted }, _ =>
        {
            if (is_accepted)
            {
                CanvasController.instance?.ShowCanvas(CANVAS_TYPE.WaitingRoom);
                EventManager.TriggerEvent(EVENT_TYPE.FRIENDLYGAME_ACCEPT, new EventParam { intValue = 2, strValue = friendlyMatchInfo.roomname });
            }
        }, error => PlayerDataController.Fail(Constants.ERRORCODE_SETFRIENDLYMATCHREQUEST, error));

    /// <summary>Polls the current request; raises <see cref="EVENT_TYPE.SERVER_FRIENDLYMATCHSTATUSCHANGE"/> with its status.</summary>
    public void GetFriendlyMatchRequest() =>
        Queue(CallFunctions.GET_FRIENDLYMATCH_REQUEST, new GetRequest { requestid = friendlyMatchInfo.id }, answer =>
        {
            if (answer.result is GetRequestStatus status)
            {
                EventManager.TriggerEvent(EVENT_TYPE.SERVER_FRIENDLYMATCHSTATUSCHANGE, new EventParam { intValue = status.status });
            }
        }, error => PlayerDataController.Fail(Constants.ERRORCODE_GETFRIENDLYMATCHREQUEST, error));

    /// <summary>
    /// The random-opponent choice of the friends screen: the next match is played in a casual room (no life spent,
    /// no result sent) until the next <see cref="EVENT_TYPE.GAME_END"/> resets the record.
    /// </summary>
    public void ChooseRandomOpponent()
    {
        ResetFriendlyMatchInfo();
        friendlyMatchInfo.id = RandomOpponentMatchId;
    }

    /// <summary>A fresh, competitive friendly-match record.</summary>
    public void ResetFriendlyMatchInfo()
    {
        friendlyMatchInfo = new FriendlyMatchResponse();
        friendlyMatchSent = false;
    }

    /// <summary>Takes an invitation from the status poll; a new one raises <see cref="EVENT_TYPE.SERVER_FRIENDLYMATCHRECEIVED"/>.</summary>
    public void OnReceivedFriendlyMatch(FriendlyMatchResponse fmr)
    {
        ArgumentNullException.ThrowIfNull(fmr);
        if (fmr.id == friendlyMatchInfo.id)
        {
            return;
        }

        friendlyMatchInfo.id = fmr.id;
        friendlyMatchInfo.roomname = fmr.roomname;
        friendlyMatchInfo.username = fmr.username;
        friendlyMatchInfo.expires_at = fmr.expires_at;
        friendlyMatchInfo.language = fmr.language;
        friendlyMatchSent = false;
        EventManager.TriggerEvent(EVENT_TYPE.SERVER_FRIENDLYMATCHRECEIVED, new EventParam { ObjValue = friendlyMatchInfo });
    }

    private void MatchResultAnswered(ServerResult answer)
    {
        if (answer.result is not SendMatchResultResponse result)
        {
            return;
        }

        if (_serverControllerParent?.myPlayerData is { } player)
        {
            player.consecutiveWins = result.consecutivewins;
            var statistics = player.playerModel.userstatistics;
            statistics.elo = result.elo;
            statistics.xp = result.xp;
            statistics.xp_progression = result.xp_progression;
        }

        EventManager.TriggerEvent(EVENT_TYPE.SERVER_SENDMATCHRESULTCOMPLETE);
    }

    /// <summary>A result that did not reach the server is sent again later, so only a refusal shows the popup.</summary>
    private static void MatchResultFailed(BackEndError error) =>
        PlayerDataController.Fail(Constants.ERRORCODE_SENDMATCHRESULT, error, popup: error.IsServerAnswer);

    private static void Queue(CallFunctions function, object request, Action<ServerResult> result, ErrorCallback error) =>
        OrboBackEndAPIRequests.Add(function, request, result, error, Attempts);
}
