/*
 * Serves boards to players and takes the results of the matches played on them. Register binds the
 * two handlers to their endpoint names, and each handler collects input errors and returns them
 * before it asks the store to write. GetBoardAsync draws a seed, generates a board from it, stores
 * both and answers with the stored board's id. SendMatchResultAsync hands the scores and the
 * optional board id to the store, then turns the status it gets back into a result or an error.
 * The class keeps nothing between calls, so the stored board is what links the two.
 */
using System.Security.Cryptography;
using Quillfray.Backend.Contracts;
using Quillfray.Server.Boards;
using Quillfray.Server.Domain;
using Quillfray.Server.Limits;
using Quillfray.Server.Storage;
using Quillfray.Server.Wire;
using Quillfray.Words;

namespace Quillfray.Server.Api;

/// <summary>Boards and match results.</summary>
public sealed class MatchApi(IStore store, IBoardSource boards, GameRules rules, TimeProvider clock) : IApiModule
{
    /// <summary>
    /// A coarse bound on any score a client sends; the store can still refuse a lower one with
    /// ScoreTooHigh and its own ScoreCap.
    /// </summary>
    private const int MaxScore = 1_000_000;

    /// <summary>The longest word a board holds is 16 tiles, of at most two letters each.</summary>
    private const int MaxBestWordLength = 32;

    public void Register(EndpointTable endpoints)
    {
        endpoints.Map("getBoard", WireJson.Default.GetBoardRequest, WireJson.Default.GetBoardResult, GetBoardAsync);
        endpoints.Limit("getBoard", PlayerLimit.Boards);
        endpoints.Map("sendMatchResult", WireJson.Default.SendMatchResultRequest, WireJson.Default.SendMatchResultResponse, SendMatchResultAsync);
    }

    /// <summary>Board types are tile counts: 16 (4 × 4) or 25 (5 × 5).</summary>
    public static int? BoardSize(int boardType) => boardType switch
    {
        16 => 4,
        25 => 5,
        _ => null,
    };

    private async Task<Outcome<GetBoardResult>> GetBoardAsync(Caller caller, GetBoardRequest request, CancellationToken cancellationToken)
    {
        // Stays null for an unknown board type until the check below has returned its error, which
        // is why size!.Value further down cannot meet a null.
        var size = BoardSize(request.BoardType);
        var check = new InputCheck()
            .That(BoardLanguages.TryParse(request.Language, out _), "language", "must be a board language name")
            .That(size is not null, "boardtype", "must be 16 or 25")
            .That(request.OpponentId != caller.UserId, "opponentid", "must not be the player");
        // The bot is accepted without a lookup and the caller's own id has already failed above,
        // so the store is asked only about other ids.
        if (request.OpponentId != MatchRules.BotUserId && request.OpponentId != caller.UserId
            && await store.GetPlayerAsync(request.OpponentId, cancellationToken) is null)
        {
            check.Fail("opponentid", "must be 1 (the bot) or a player");
        }

        if (check.Error is { } error)
        {
            return error;
        }

        // Eight random bytes form the 64-bit seed. The same value goes to the generator and into
        // the stored board, so the two must not be drawn separately.
        var seed = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(sizeof(ulong)));
        var board = boards.Generate(request.Language, size!.Value, seed);
        // The board is stored before the answer is built, because the client needs its id to name
        // the board in later requests.
        var boardId = await store.CreateBoardAsync(
            new NewBoard(request.Language, size.Value, seed, board.MaxScore, caller.UserId, request.OpponentId, clock.GetUtcNow()),
            cancellationToken);
        return new GetBoardResult { Id = WireIds.ToWire(boardId), BoardConf = board.BoardConf, Words = board.Words };
    }

    private async Task<Outcome<SendMatchResultResponse>> SendMatchResultAsync(Caller caller, SendMatchResultRequest request, CancellationToken cancellationToken)
    {
        // Absent best-word points count as 0. An absent leave parses to MatchLeave.None and
        // passes; only an unrecognised text parses to null and fails.
        var check = new InputCheck()
            .Range("myscore", request.MyScore, 0, MaxScore)
            .Range("enemyscore", request.EnemyScore, 0, MaxScore)
            .Length("bestword", request.BestWord, 0, MaxBestWordLength)
            .Range("bestwordpoints", request.BestWordPoints ?? 0, 0, MaxScore)
            .That(ParseLeave(request.Leave) is not null, "leave", $"must be \"{SendMatchResultRequest.LeftMatch}\" or \"{SendMatchResultRequest.OpponentLeftMatch}\" when given");
        if (check.Error is { } error)
        {
            return error;
        }

        // One reading of the clock serves the whole command, so both windows end at the same
        // instant: at 12:00, a window of ten minutes gives a bound of 11:50.
        var now = clock.GetUtcNow();
        var outcome = await store.RecordMatchResultAsync(
            new MatchResultCommand(
                caller.UserId, request.MyScore, request.EnemyScore, now, now - rules.ResultWindow, now - rules.OpponentResultWindow, request.BoardId,
                request.BestWord ?? string.Empty, request.BestWordPoints ?? 0, ParseLeave(request.Leave)!.Value),
            rules.Match,
            cancellationToken);
        // A repeated result gets the same kind of answer as a first one, so a client may resend
        // after a lost reply. ScoreTooHigh runs the range check again with the store's cap to name
        // the score at fault: with a cap of 500, scores of 620 and 300 blame only "myscore". The
        // remaining statuses differ only by whether the request named a board.
        return outcome.Status switch
        {
            MatchResultStatus.Recorded or MatchResultStatus.Repeated => new SendMatchResultResponse
            {
                Elo = outcome.Answer!.Elo,
                Xp = outcome.Answer.Xp,
                XpProgression = outcome.Answer.XpProgression,
                ConsecutiveWins = outcome.Answer.ConsecutiveWins,
            },
            MatchResultStatus.ScoreTooHigh => new InputCheck()
                .Range("myscore", request.MyScore, 0, outcome.ScoreCap)
                .Range("enemyscore", request.EnemyScore, 0, outcome.ScoreCap)
                .Error!,
            MatchResultStatus.Conflict => ApiError.ResultConflict,
            _ when request.BoardId is not null => ApiError.Invalid(
                "boardid", "must be a board this player was served and that is still kept (one whose result came too late is purged)"),
            _ => ApiError.Invalid("board", "no board of this player is waiting for a result"),
        };
    }

    /// <summary>
    /// Null means an unrecognised text, not a missing one. SendMatchResultAsync calls this once to
    /// validate and again for the value, and the second call relies on the first having refused
    /// null.
    /// </summary>
    private static MatchLeave? ParseLeave(string? leave) => leave switch
    {
        null => MatchLeave.None,
        SendMatchResultRequest.LeftMatch => MatchLeave.Left,
        SendMatchResultRequest.OpponentLeftMatch => MatchLeave.OpponentLeft,
        _ => null,
    };
}
