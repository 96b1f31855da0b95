using System.Data.Common;
using Quillfray.Server.Domain;
using static Quillfray.Server.Storage.StoreTime;

namespace Quillfray.Server.Storage;

/// <summary>Friendships, friend requests, friendly-match requests and the status poll that reports them.</summary>
internal sealed class SqlFriendStore(ISqlDatabase db) : IFriendStore
{
    private const string CardColumns = "u.id, u.username, COALESCE(u.facebookid, ''), u.elo, u.xp";

    public Task<IReadOnlyList<FriendRecord>> GetFriendsAsync(long userId, CancellationToken cancellationToken = default) =>
        db.ReadAsync<IReadOnlyList<FriendRecord>>(async s => await s.QueryAsync(
            $"SELECT {CardColumns} FROM friendships f JOIN users u ON u.id = f.friend_id WHERE f.user_id = @u ORDER BY f.created_at, u.id",
            ReadCard,
            ("@u", userId)), cancellationToken);

    public Task<StatusSnapshot> GetStatusAsync(long userId, IReadOnlyCollection<long> watchedRequestIds, DateTimeOffset now, StatusPage? page = null, CancellationToken cancellationToken = default) =>
        db.ReadAsync(async s =>
        {
            var batch = new SqlBatch();
            var online = batch.Query(
                "SELECT u.id, u.last_seen FROM friendships f JOIN users u ON u.id = f.friend_id WHERE f.user_id = @u ORDER BY u.id",
                r => new OnlineFriendRecord(r.GetInt64(0), r.IsDBNull(1) ? null : FromStored(r.GetInt64(1))),
                ("@u", userId));
            page ??= StatusPage.First;
            var sent = batch.Query(
                $"SELECT r.id, r.status, {CardColumns} FROM friend_requests r JOIN users u ON u.id = r.receiver_id " +
                "WHERE r.sender_id = @u AND r.status = 0 AND r.id > @after ORDER BY r.id LIMIT @take",
                ReadRequest,
                ("@u", userId), ("@after", page.SentAfter), ("@take", page.Size + 1));
            var received = batch.Query(
                $"SELECT r.id, r.status, {CardColumns} FROM friend_requests r JOIN users u ON u.id = r.sender_id " +
                "WHERE r.receiver_id = @u AND r.status = 0 AND r.id > @after ORDER BY r.id LIMIT @take",
                ReadRequest,
                ("@u", userId), ("@after", page.ReceivedAfter), ("@take", page.Size + 1));
            var updated = watchedRequestIds.Distinct().Select(requestId => batch.Query(
                $"SELECT r.id, r.status, {CardColumns} FROM friend_requests r JOIN users u ON u.id = r.receiver_id WHERE r.id = @id AND r.sender_id = @u AND r.status <> 0",
                ReadRequest,
                ("@id", requestId), ("@u", userId))).ToList();
            var invitation = batch.Query(
                "SELECT m.id, m.sender_id, m.receiver_id, u.username, m.room_name, m.language, m.status, m.expires_at FROM friendly_matches m " +
                "JOIN users u ON u.id = m.sender_id WHERE m.receiver_id = @u AND m.status = 0 AND m.expires_at > @now ORDER BY m.id DESC LIMIT 1",
                ReadFriendlyMatch,
                ("@u", userId), ("@now", ToStored(now)));
            var lives = SqlPlayerStore.QueryLives(batch, userId, rowLock: "");
            await s.RunAsync(batch);
            var (sentRows, receivedRows) = (sent.All, received.All);
            return new StatusSnapshot(
                online.All,
                sentRows.Take(page.Size).ToList(),
                receivedRows.Take(page.Size).ToList(),
                updated.SelectMany(rows => rows.All).ToList(),
                invitation.First,
                lives.First)
            {
                SentMore = sentRows.Count > page.Size,
                ReceivedMore = receivedRows.Count > page.Size,
            };
        }, cancellationToken);

    public Task<FriendRequestCreateStatus> CreateFriendRequestAsync(FriendRequestCommand request, CancellationToken cancellationToken = default) =>
        db.WriteAsync(async s =>
        {
            var (senderId, receiverId, now, maxPendingReceived) = request;
            if (senderId == receiverId)
            {
                return FriendRequestCreateStatus.ToSelf;
            }

            // Both players' rows, in id order, so that two requests between them (either way) run one after the
            // other, as do the sender's and the receiver's counts.
            var batch = new SqlBatch();
            var players = batch.Query(
                $"SELECT id FROM users WHERE id IN (@a, @b) AND id <> @bot ORDER BY id{db.RowLock("users")}",
                r => r.GetInt64(0),
                ("@a", senderId), ("@b", receiverId), ("@bot", MatchRules.BotUserId));
            var friends = QueryFriendship(batch, senderId, receiverId);
            var pending = batch.Query(
                "SELECT 1 FROM friend_requests WHERE status = 0 AND ((sender_id = @a AND receiver_id = @b) OR (sender_id = @b AND receiver_id = @a))",
                r => true,
                ("@a", senderId), ("@b", receiverId));
            var open = batch.Query("SELECT COUNT(*) FROM friend_requests WHERE sender_id = @a AND status = 0", r => r.GetInt64(0), ("@a", senderId));
            var waiting = batch.Query("SELECT COUNT(*) FROM friend_requests WHERE receiver_id = @b AND status = 0", r => r.GetInt64(0), ("@b", receiverId));
            await s.RunAsync(batch);
            if (!players.All.Contains(receiverId))
            {
                return FriendRequestCreateStatus.UnknownUser;
            }

            if (friends.All.Count > 0)
            {
                return FriendRequestCreateStatus.AlreadyFriends;
            }

            if (pending.All.Count > 0)
            {
                return FriendRequestCreateStatus.AlreadyPending;
            }

            if (open.First >= StoreLimits.OpenFriendRequestsPerPlayer)
            {
                return FriendRequestCreateStatus.TooManyOpen;
            }

            s.Enqueue(
                "INSERT INTO friend_requests (sender_id, receiver_id, status, created_at) VALUES (@a, @b, 0, @t)",
                ("@a", senderId), ("@b", receiverId), ("@t", ToStored(now)));

            // However many senders there are, the receiver's poll lists a bounded number: the oldest make room.
            var waitingWithThis = waiting.First + 1;
            if (waitingWithThis > maxPendingReceived)
            {
                s.Enqueue(
                    "UPDATE friend_requests SET status = @s, answered_at = @t WHERE id IN " +
                    "(SELECT id FROM friend_requests WHERE receiver_id = @b AND status = 0 ORDER BY id LIMIT @n)",
                    ("@s", (int)FriendRequestStatus.Declined), ("@t", ToStored(now)), ("@b", receiverId), ("@n", waitingWithThis - maxPendingReceived));
            }

            return FriendRequestCreateStatus.Created;
        }, cancellationToken);

    public Task<FriendAnswerOutcome> AnswerFriendRequestAsync(long userId, long requestId, bool accepted, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        db.WriteAsync(async s =>
        {
            var request = await s.QuerySingleAsync(
                $"SELECT sender_id, receiver_id, status FROM friend_requests WHERE id = @id{db.RowLock("friend_requests")}",
                r => new FriendRequestState(r.GetInt64(0), r.GetInt64(1), (FriendRequestStatus)r.GetInt32(2)),
                ("@id", requestId));
            var answer = FriendRequestAnswer.Decide(request, userId, accepted);
            if (answer is not (FriendAnswerStatus.Accepted or FriendAnswerStatus.Declined))
            {
                return new FriendAnswerOutcome(answer, null);
            }

            var status = accepted ? FriendRequestStatus.Accepted : FriendRequestStatus.Declined;
            s.Enqueue(
                "UPDATE friend_requests SET status = @s, answered_at = @t WHERE id = @id",
                ("@s", (int)status), ("@t", ToStored(now)), ("@id", requestId));
            if (!accepted)
            {
                return new FriendAnswerOutcome(FriendAnswerStatus.Declined, null);
            }

            var otherId = request!.SenderId == userId ? request.ReceiverId : request.SenderId;
            Befriend(s, userId, otherId, ToStored(now));
            return new FriendAnswerOutcome(FriendAnswerStatus.Accepted, await ReadCardByIdAsync(s, otherId));
        }, cancellationToken);

    public Task<bool> RemoveFriendAsync(long userId, long friendId, CancellationToken cancellationToken = default) =>
        db.WriteAsync(async s => await s.ExecuteAsync(
            "DELETE FROM friendships WHERE (user_id = @a AND friend_id = @b) OR (user_id = @b AND friend_id = @a)",
            ("@a", userId), ("@b", friendId)) > 0, cancellationToken);

    public Task<IReadOnlyList<FriendRecord>> AddSocialFriendsAsync(long userId, IReadOnlyCollection<string> facebookIds, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        db.WriteAsync<IReadOnlyList<FriendRecord>>(async s =>
        {
            var friends = new List<FriendRecord>();
            foreach (var facebookId in facebookIds.Distinct(StringComparer.Ordinal))
            {
                var card = await s.QuerySingleAsync($"SELECT {CardColumns} FROM users u WHERE u.facebookid = @f", ReadCard, ("@f", facebookId));
                if (card is null || card.Id == userId)
                {
                    continue;
                }

                if (!await AreFriendsAsync(s, userId, card.Id))
                {
                    Befriend(s, userId, card.Id, ToStored(now));
                }

                friends.Add(card);
            }

            return friends;
        }, cancellationToken);

    public Task<FriendlyMatchCreateOutcome> CreateFriendlyMatchAsync(NewFriendlyMatch request, CancellationToken cancellationToken = default) =>
        db.WriteAsync(async s =>
        {
            if (!await AreFriendsAsync(s, request.SenderId, request.ReceiverId))
            {
                return new FriendlyMatchCreateOutcome(FriendlyMatchCreateStatus.NotFriends, null);
            }

            var id = (long)(await s.ScalarAsync(
                "INSERT INTO friendly_matches (sender_id, receiver_id, room_name, language, status, created_at, expires_at) VALUES (@s, @r, @n, @l, 0, @c, @e) RETURNING id",
                ("@s", request.SenderId), ("@r", request.ReceiverId), ("@n", request.RoomName), ("@l", request.Language),
                ("@c", ToStored(request.CreatedAt)), ("@e", ToStored(request.ExpiresAt))))!;
            return new FriendlyMatchCreateOutcome(FriendlyMatchCreateStatus.Created, await ReadFriendlyMatchByIdAsync(s, id, rowLock: ""));
        }, cancellationToken);

    public Task<FriendlyAnswerStatus> AnswerFriendlyMatchAsync(long userId, long requestId, bool accepted, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        db.WriteAsync(async s =>
        {
            var match = await ReadFriendlyMatchByIdAsync(s, requestId, db.RowLock("m"));
            var stillFriends = match is not null && await AreFriendsAsync(s, match.SenderId, match.ReceiverId);
            var decision = FriendlyMatchAnswer.Decide(match, userId, accepted, now, stillFriends);
            if (decision.NewStatus is { } status)
            {
                s.Enqueue("UPDATE friendly_matches SET status = @s WHERE id = @id", ("@s", (int)status), ("@id", requestId));
            }

            return decision.Status;
        }, cancellationToken);

    public Task<FriendlyMatchRecord?> GetFriendlyMatchAsync(long requestId, CancellationToken cancellationToken = default) =>
        db.ReadAsync(s => ReadFriendlyMatchByIdAsync(s, requestId, rowLock: ""), cancellationToken);

    private static async ValueTask<bool> AreFriendsAsync(ISqlSession s, long a, long b)
    {
        var batch = new SqlBatch();
        var friendship = QueryFriendship(batch, a, b);
        await s.RunAsync(batch);
        return friendship.All.Count > 0;
    }

    private static SqlRows<bool> QueryFriendship(SqlBatch batch, long a, long b) =>
        batch.Query("SELECT 1 FROM friendships WHERE user_id = @a AND friend_id = @b", r => true, ("@a", a), ("@b", b));

    private static void Befriend(ISqlSession s, long a, long b, long now)
    {
        const string Sql = "INSERT INTO friendships (user_id, friend_id, created_at) VALUES (@a, @b, @t) ON CONFLICT (user_id, friend_id) DO NOTHING";
        s.Enqueue(Sql, ("@a", a), ("@b", b), ("@t", now));
        s.Enqueue(Sql, ("@a", b), ("@b", a), ("@t", now));
    }

    private static FriendRecord ReadCard(DbDataReader r) => ReadCard(r, 0);

    private static FriendRecord ReadCard(DbDataReader r, int first) =>
        new(r.GetInt64(first), r.GetString(first + 1), r.GetString(first + 2), r.GetInt32(first + 3), r.GetInt32(first + 4));

    private static async ValueTask<FriendRecord?> ReadCardByIdAsync(ISqlSession s, long userId) =>
        await s.QuerySingleAsync($"SELECT {CardColumns} FROM users u WHERE u.id = @u", ReadCard, ("@u", userId));

    private static FriendRequestView ReadRequest(DbDataReader r) =>
        new(r.GetInt64(0), (FriendRequestStatus)r.GetInt32(1), ReadCard(r, 2));

    private static FriendlyMatchRecord ReadFriendlyMatch(DbDataReader r) => new(
        r.GetInt64(0),
        r.GetInt64(1),
        r.GetInt64(2),
        r.GetString(3),
        r.GetString(4),
        r.GetString(5),
        (FriendlyMatchStatus)r.GetInt32(6),
        FromStored(r.GetInt64(7)));

    /// <summary>A friendly match by id, read with <paramref name="rowLock"/> (a write's lock on its row, or none).</summary>
    private static async ValueTask<FriendlyMatchRecord?> ReadFriendlyMatchByIdAsync(ISqlSession s, long requestId, string rowLock) =>
        await s.QuerySingleAsync(
            "SELECT m.id, m.sender_id, m.receiver_id, u.username, m.room_name, m.language, m.status, m.expires_at FROM friendly_matches m " +
            $"JOIN users u ON u.id = m.sender_id WHERE m.id = @id{rowLock}",
            ReadFriendlyMatch,
            ("@id", requestId));
}
