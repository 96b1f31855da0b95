namespace Quillfray.Server.Storage;

/// <summary>Rating, level, progress inside the level and the three counters of a player.</summary>
public sealed record PlayerStatistics(int Elo, int Xp, int XpProgression, int Gold, int Plasm, int Gems);

/// <summary>
/// The lives counter as stored: <see cref="Count"/> lives held at <see cref="Anchor"/>, the moment from which the
/// refill clock counts. The current value is computed when read (see <c>Domain.LivesRule</c>).
/// </summary>
public readonly record struct LivesState(int Count, DateTimeOffset Anchor);

/// <summary>A player record. Identity texts are never null (empty when unset).</summary>
public sealed record PlayerRecord(
    long Id,
    string Beuid,
    string Username,
    string Region,
    string FacebookId,
    string PlatformId,
    string DeviceId,
    DateTimeOffset CreatedAt,
    PlayerStatistics Statistics,
    int ConsecutiveWins,
    LivesState Lives,
    IReadOnlyDictionary<string, string> UserData);

/// <summary>The public card of a friend (or of the other side of a friend request).</summary>
public sealed record FriendRecord(long Id, string Username, string FacebookId, int Elo, int Xp);

/// <summary>Another profile that holds the social-network id this player presented; <see cref="Xp"/> is its stored level.</summary>
public sealed record DuplicateRecord(long Id, string Username, int Elo, int Xp, DateTimeOffset CreatedAt);

/// <summary>A live session found by its token hash.</summary>
public sealed record SessionRecord(long UserId, string DeviceId, DateTimeOffset ExpiresAt);

/// <summary>What a new session stores: only the SHA-256 of the token, never the token.</summary>
public sealed record NewSession(byte[] TokenHash, DateTimeOffset ExpiresAt);

/// <summary>The values a player gets when the first login of a device creates it.</summary>
public sealed record NewPlayerTemplate(
    PlayerStatistics Statistics,
    int Lives,
    IReadOnlyDictionary<string, string> UserData);

/// <summary>A device login: find or create the device's player, link or report the social-network id, open a session.</summary>
public sealed record LoginCommand(
    string DeviceId,
    string FacebookId,
    string PlatformId,
    string NewBeuid,
    NewPlayerTemplate Template,
    NewSession Session,
    DateTimeOffset Now);

/// <summary>The player a login resolved to, whether the login created it, and the duplicate reported to it (if any).</summary>
public sealed record LoginOutcome(long UserId, bool Created, DuplicateRecord? Duplicate);

/// <summary>The identity fields a client pushes. A null <see cref="Username"/> leaves the name unchanged.</summary>
public sealed record IdentityUpdate(string? Username, string PlatformId, string FacebookId, string Region);

/// <summary>The outcome of restoring the duplicate that was reported to a player.</summary>
public sealed record RestoreOutcome(long RestoredUserId);

/// <summary>A board served for a match between <see cref="PlayerId"/> (the requester) and <see cref="OpponentId"/>.</summary>
public sealed record NewBoard(
    string Language,
    int Size,
    ulong Seed,
    int MaxScore,
    long PlayerId,
    long OpponentId,
    DateTimeOffset CreatedAt);

/// <summary>
/// A match result sent by a player, naming its board (<see cref="BoardId"/>) or, from older clients, not; a result
/// that names no board binds to an open board served since <c>OpenSince</c> (<c>OpponentOpenSince</c> for a board
/// that names the player as the opponent). <c>BestWord</c> (empty when none) is kept for the player's history;
/// <c>Leave</c> says whether the player left the match or saw the opponent leave it.
/// </summary>
public sealed record MatchResultCommand(
    long UserId,
    int MyScore,
    int EnemyScore,
    DateTimeOffset Now,
    DateTimeOffset OpenSince,
    DateTimeOffset OpponentOpenSince,
    long? BoardId = null,
    string BestWord = "",
    int BestWordPoints = 0,
    MatchLeave Leave = MatchLeave.None);

/// <summary>
/// A life spent at the start of a match; it is spent for the player's seat on <c>BoardId</c> when the client names
/// it, else for the open board a result would bind to at that moment (boards served since <c>OpenSince</c>, or
/// <c>OpponentOpenSince</c> for one naming the player as the opponent).
/// </summary>
public sealed record SpendLifeCommand(long UserId, DateTimeOffset Now, DateTimeOffset OpenSince, DateTimeOffset OpponentOpenSince, long? BoardId = null);

/// <summary>What became of a life to spend.</summary>
public enum SpendLifeStatus
{
    /// <summary>A life was taken.</summary>
    Spent,

    /// <summary>The named board's seat already has its life: nothing was taken again.</summary>
    Repeated,

    /// <summary>No life is left; nothing changed.</summary>
    NoLifeLeft,

    /// <summary>The player has no seat on the named board; nothing changed.</summary>
    UnknownBoard,
}

/// <summary>The outcome of a life to spend, with the lives after it (null when none was left).</summary>
public sealed record SpendLifeOutcome(SpendLifeStatus Status, LivesState? Lives);

/// <summary>
/// A friend request from <c>SenderId</c> to <c>ReceiverId</c>; once the receiver has more than
/// <c>MaxPendingReceived</c> requests waiting, the oldest are declined to make room.
/// </summary>
public sealed record FriendRequestCommand(long SenderId, long ReceiverId, DateTimeOffset Now, int MaxPendingReceived);

/// <summary>The statistics a recorded result produced; a repeated send answers the same values.</summary>
public sealed record MatchAnswer(int Elo, int Xp, int XpProgression, int ConsecutiveWins);

public enum MatchResultStatus
{
    /// <summary>The result was bound to a board and recorded.</summary>
    Recorded,

    /// <summary>The result was already recorded for its board; the first answer is returned.</summary>
    Repeated,

    /// <summary>The player has no open board waiting for a result.</summary>
    NoOpenBoard,

    /// <summary>A score exceeds what the bound board allows; nothing was recorded.</summary>
    ScoreTooHigh,

    /// <summary>The named board's seat already holds a result with other scores; nothing was recorded.</summary>
    Conflict,
}

/// <summary>
/// The outcome of a result; <see cref="Competitive"/> tells whether it changed the statistics, and for
/// <see cref="MatchResultStatus.ScoreTooHigh"/> <see cref="ScoreCap"/> is the highest score the board allows.
/// </summary>
public sealed record MatchResultOutcome(MatchResultStatus Status, MatchAnswer? Answer, long BoardId, bool Competitive = false, long ScoreCap = 0);

public enum FriendRequestStatus
{
    Pending = 0,
    Accepted = 1,
    Declined = 2,
}

/// <summary>A friend request as one of its two players sees it: <see cref="Other"/> is the other player.</summary>
public sealed record FriendRequestView(long Id, FriendRequestStatus Status, FriendRecord Other);

public enum FriendRequestCreateStatus
{
    Created,
    UnknownUser,
    ToSelf,
    AlreadyFriends,
    AlreadyPending,
    TooManyOpen,
}

public enum FriendAnswerStatus
{
    Accepted,
    Declined,

    /// <summary>No such request, or the caller is neither its sender nor its receiver.</summary>
    NotFound,

    /// <summary>The request was already answered.</summary>
    NotPending,

    /// <summary>The sender tried to accept their own request.</summary>
    NotAllowed,
}

/// <summary>The answer to a friend request; <see cref="Friend"/> is the new friend after an acceptance.</summary>
public sealed record FriendAnswerOutcome(FriendAnswerStatus Status, FriendRecord? Friend);

/// <summary>A friend and the stored time of their last status poll (null when never stored).</summary>
public sealed record OnlineFriendRecord(long Id, DateTimeOffset? LastSeen);

public enum FriendlyMatchStatus
{
    Open = 0,
    Accepted = 1,
    TurnedDown = 2,
}

/// <summary>A friendly-match request between a sender and an invited friend.</summary>
public sealed record FriendlyMatchRecord(
    long Id,
    long SenderId,
    long ReceiverId,
    string SenderName,
    string RoomName,
    string Language,
    FriendlyMatchStatus Status,
    DateTimeOffset ExpiresAt);

public sealed record NewFriendlyMatch(
    long SenderId,
    long ReceiverId,
    string RoomName,
    string Language,
    DateTimeOffset CreatedAt,
    DateTimeOffset ExpiresAt);

public enum FriendlyMatchCreateStatus
{
    Created,
    NotFriends,
}

public sealed record FriendlyMatchCreateOutcome(FriendlyMatchCreateStatus Status, FriendlyMatchRecord? Request);

public enum FriendlyAnswerStatus
{
    Answered,

    /// <summary>No such request, or the caller is not one of its two players.</summary>
    NotFound,

    /// <summary>Already answered or expired.</summary>
    Closed,

    /// <summary>Only the invited player may accept.</summary>
    NotAllowed,
}

/// <summary>
/// Everything a status poll reports, read at one moment. <see cref="SentMore"/> and <see cref="ReceivedMore"/> say
/// that more pending requests wait past the page.
/// </summary>
public sealed record StatusSnapshot(
    IReadOnlyList<OnlineFriendRecord> OnlineFriends,
    IReadOnlyList<FriendRequestView> SentPending,
    IReadOnlyList<FriendRequestView> ReceivedPending,
    IReadOnlyList<FriendRequestView> Updated,
    FriendlyMatchRecord? Invitation,
    LivesState Lives)
{
    public bool SentMore { get; init; }

    public bool ReceivedMore { get; init; }
}

/// <summary>
/// Which pending friend requests a status poll lists: those sent and those received with an id past the given one,
/// oldest first, at most <see cref="Size"/> of each.
/// </summary>
public sealed record StatusPage(long SentAfter, long ReceivedAfter, int Size)
{
    /// <summary>The first page of each list.</summary>
    public static StatusPage First { get; } = new(0, 0, StoreLimits.StatusPageSize);
}

/// <summary>A remote file's listing entry: id, version number and the MD5 (lower-case hex) of its content.</summary>
public sealed record RemoteFileInfo(string FileId, int Version, string Md5);

/// <summary>A file to store; <see cref="FileId"/> has already been checked against the allowed alphabet.</summary>
public sealed record RemoteFileUpload(long OwnerId, string FileId, string Type, byte[] Content, string Md5, DateTimeOffset Now);

public sealed record ErrorReport(long UserId, string Version, string ErrorMessage, string Function, string Type, DateTimeOffset Now);

public sealed record ActionLog(long UserId, string Actions, DateTimeOffset Now);

public sealed record DeviceInfo(
    long UserId,
    string GameBundle,
    string GameVersion,
    string DeviceUniqueId,
    string DeviceName,
    string DeviceModel,
    string DeviceType,
    string OperatingSystem,
    DateTimeOffset Now);

/// <summary>What one purge deleted.</summary>
public sealed record PurgeOutcome(int Sessions, int Boards);

/// <summary>What a player says about a word: that a list's word is not a word, or that a refused word is one.</summary>
public enum WordReportKind
{
    NotAWord = 0,
    Missing = 1,
}

/// <summary>A player's report on a word of a board language (its list's upper-case spelling).</summary>
public sealed record WordReport(long UserId, string Language, string Word, WordReportKind Kind, DateTimeOffset Now);

/// <summary>How a report was kept.</summary>
public enum WordReportStatus
{
    Added,
    Repeated,
    TooMany,
}

/// <summary>A reported word: how many players reported it so, and when the first and the latest did.</summary>
public sealed record ReportedWord(string Word, WordReportKind Kind, long Players, DateTimeOffset First, DateTimeOffset Latest);
