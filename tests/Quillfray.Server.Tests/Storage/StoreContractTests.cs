/*
 * Holds the test cases that run unchanged against each kind of store, covering logins, sessions,
 * boards and results, lives, friends, friendly matches, files, limits, purges and concurrency. A
 * subclass supplies the databases; InitializeAsync creates and migrates a store before a test, and
 * DisposeAsync closes it afterwards. Tests act through Store and the small helpers at the end,
 * which fill in the usual arguments. Times are passed in as offsets from T0, so expiry can be
 * tested to the second without waiting.
 */
using System.Security.Cryptography;
using System.Text;
using Quillfray.Server.Domain;
using Quillfray.Server.Storage;

namespace Quillfray.Server.Tests.Storage;

/// <summary>
/// The behaviour every store must have. A subclass supplies a fresh, migrated store per test; the same cases then
/// run against each database.
/// </summary>
public abstract partial class StoreContractTests : IAsyncLifetime
{
    /// <summary>
    /// A fixed moment stands in for the clock: the operations that depend on time take it as an
    /// argument, so a later moment is simply a larger value.
    /// </summary>
    protected static readonly DateTimeOffset T0 = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Filled by InitializeAsync, as a constructor cannot await. It is null until then, and the
    /// Store property turns an early use into a clear error.
    /// </summary>
    private IStore? _store;

    protected IStore Store => _store ?? throw new InvalidOperationException("The store is not open.");

    /// <summary>Creates an empty store; the base class migrates it.</summary>
    protected abstract Task<IStore> CreateStoreAsync();

    /// <summary>Another empty database of the same kind, opened as a bare database or as a store.</summary>
    protected abstract (Func<ISqlDatabase> OpenDatabase, Func<IStore> OpenStore) CreateEmptyDatabase();

    /// <summary>The store's own database, opened beside it, for what the store interface never reads back.</summary>
    protected abstract ISqlDatabase OpenStoreDatabase();

    /// <summary>
    /// xUnit creates a new instance of the class for each test and awaits this first, so a test
    /// starts with its own migrated store.
    /// </summary>
    public async Task InitializeAsync()
    {
        _store = await CreateStoreAsync();
        await _store.MigrateAsync();
    }

    /// <summary>
    /// The field is still null if creating the store failed. A test may also have disposed the
    /// store itself, so a second disposal has to be tolerated by the stores.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (_store is not null)
        {
            await _store.DisposeAsync();
        }
    }

    [StoreFact]
    public async Task Migrating_twice_keeps_the_newest_version()
    {
        var version = await Store.GetSchemaVersionAsync();
        // InitializeAsync has migrated once already, so this is the second run; it must neither
        // fail nor raise the version.
        await Store.MigrateAsync();

        Assert.True(version >= 1);
        Assert.Equal(version, await Store.GetSchemaVersionAsync());
    }

    [StoreFact]
    public async Task First_login_creates_the_player_and_later_logins_find_it()
    {
        var first = await LoginAsync("device-a");
        var second = await LoginAsync("device-a");

        Assert.True(first.Created);
        Assert.False(second.Created);
        Assert.Equal(first.UserId, second.UserId);
        // Real players get ids above the bot's, so an id alone tells the two apart.
        Assert.True(first.UserId > MatchRules.BotUserId);
        var player = await Store.GetPlayerAsync(first.UserId);
        Assert.NotNull(player);
        // These are the starting values the other tests reckon with: a rating of 1000, five lives
        // and an empty name that is not null. The win streak in the user data is text.
        Assert.Equal(string.Empty, player.Username);
        Assert.Equal(1000, player.Statistics.Elo);
        Assert.Equal(5, player.Lives.Count);
        Assert.Equal("0", player.UserData["CONSECUTIVE_WINS"]);
    }

    [StoreFact]
    public async Task Sessions_are_found_by_hash_until_they_expire()
    {
        var login = await LoginAsync("device-a", token: "token-a");

        // LoginAsync gives the session one hour. It is found at 59 minutes and gone at exactly 60,
        // so the expiry moment itself no longer counts as valid.
        var live = await Store.FindSessionAsync(Hash("token-a"), T0.AddMinutes(59));
        var expired = await Store.FindSessionAsync(Hash("token-a"), T0.AddHours(1));
        var unknown = await Store.FindSessionAsync(Hash("token-b"), T0);

        Assert.Equal(login.UserId, live?.UserId);
        Assert.Equal("device-a", live?.DeviceId);
        Assert.Null(expired);
        Assert.Null(unknown);
    }

    [StoreFact]
    public async Task A_social_id_held_by_another_player_is_reported_and_restorable_only_by_that_player()
    {
        var owner = await LoginAsync("device-a", facebookId: "fb-1");
        // The newcomer still gets a player of its own; the login merely reports the owner of fb-1
        // as a duplicate and changes nothing about it.
        var newcomer = await LoginAsync("device-b", facebookId: "fb-1", token: "token-b");
        var stranger = await LoginAsync("device-c");

        Assert.Null(owner.Duplicate);
        Assert.Equal(owner.UserId, newcomer.Duplicate?.Id);
        // The stranger never logged in with fb-1, so naming the owner's id gives it nothing; the
        // refusal is a null and not an exception.
        Assert.Null(await Store.RestoreDuplicateAsync(stranger.UserId, "device-c", owner.UserId, Hash("x"), new NewSession(Hash("t"), T0.AddHours(1)), T0));

        // A restore moves device-b to the owner's player and swaps sessions in one step: token-b
        // stops working and token-r belongs to the owner. Later logins from device-b then find the
        // owner.
        var restored = await Store.RestoreDuplicateAsync(newcomer.UserId, "device-b", owner.UserId, Hash("token-b"), new NewSession(Hash("token-r"), T0.AddHours(1)), T0);

        Assert.Equal(owner.UserId, restored?.RestoredUserId);
        Assert.Null(await Store.FindSessionAsync(Hash("token-b"), T0));
        Assert.Equal(owner.UserId, (await Store.FindSessionAsync(Hash("token-r"), T0))?.UserId);
        Assert.Equal(owner.UserId, (await LoginAsync("device-b")).UserId);
        // The same restore a second time returns null, because the device has already moved to the
        // owner.
        Assert.Null(await Store.RestoreDuplicateAsync(newcomer.UserId, "device-b", owner.UserId, Hash("token-r"), new NewSession(Hash("t2"), T0.AddHours(1)), T0));
    }

    [StoreFact]
    public async Task Discarding_the_duplicate_moves_the_social_id_to_the_current_player()
    {
        var owner = await LoginAsync("device-a", facebookId: "fb-1");
        var newcomer = await LoginAsync("device-b", facebookId: "fb-1");

        Assert.True(await Store.DiscardDuplicateAsync(newcomer.UserId, owner.UserId));
        // The second call returns false, as the id has left the owner and there is no duplicate to
        // discard any more.
        Assert.False(await Store.DiscardDuplicateAsync(newcomer.UserId, owner.UserId));

        Assert.Equal("fb-1", (await Store.GetPlayerAsync(newcomer.UserId))?.FacebookId);
        // The former owner's id becomes an empty string, the same value a player without a social
        // id has.
        Assert.Equal(string.Empty, (await Store.GetPlayerAsync(owner.UserId))?.FacebookId);
        Assert.Null((await LoginAsync("device-b", facebookId: "fb-1")).Duplicate);
    }

    [StoreFact]
    public async Task A_result_binds_to_the_latest_open_board_once_and_is_capped()
    {
        var player = (await LoginAsync("device-a")).UserId;
        var boardId = await Store.CreateBoardAsync(new NewBoard("ES", 16, 42, 100, player, MatchRules.BotUserId, T0));
        // No board is named, so the life goes to the board just created; this is what makes the
        // result below competitive.
        await SpendLifeAsync(player);
        var rules = MatchRules.Default;

        // The cap for this board is 400, so 401 is refused and 400 accepted. The refusal must
        // leave the board open, or the next call could not be recorded.
        var tooHigh = await Store.RecordMatchResultAsync(new MatchResultCommand(player, 401, 10, T0, T0.AddHours(-1), T0.AddMinutes(-5)), rules);
        var recorded = await Store.RecordMatchResultAsync(new MatchResultCommand(player, 400, 10, T0, T0.AddHours(-1), T0.AddMinutes(-5)), rules);
        // The same scores again are taken for a resend and get the stored answer. The call after
        // it has other scores and finds no open board left.
        var repeated = await Store.RecordMatchResultAsync(new MatchResultCommand(player, 400, 10, T0, T0.AddHours(-1), T0.AddMinutes(-5)), rules);
        var another = await Store.RecordMatchResultAsync(new MatchResultCommand(player, 50, 10, T0, T0.AddHours(-1), T0.AddMinutes(-5)), rules);

        Assert.Equal(MatchResultStatus.ScoreTooHigh, tooHigh.Status);
        Assert.Equal(400, tooHigh.ScoreCap);
        Assert.Equal(MatchResultStatus.Recorded, recorded.Status);
        Assert.True(recorded.Competitive);
        Assert.Equal(boardId, recorded.BoardId);
        // The first number is the rating: 1000 at the start plus 16 for the win. The player is
        // read again at the end to show that the resend did not add another 16.
        Assert.Equal(new MatchAnswer(1016, 1, 1, 1), recorded.Answer);
        Assert.Equal(MatchResultStatus.Repeated, repeated.Status);
        Assert.Equal(recorded.Answer, repeated.Answer);
        Assert.Equal(MatchResultStatus.NoOpenBoard, another.Status);
        Assert.Equal(1016, (await Store.GetPlayerAsync(player))?.Statistics.Elo);
    }

    [StoreFact]
    public async Task Both_players_of_a_board_record_their_own_result()
    {
        var a = (await LoginAsync("device-a")).UserId;
        var b = (await LoginAsync("device-b")).UserId;
        // One board gives both players a seat, and each seat takes its own life and its own
        // result.
        await Store.CreateBoardAsync(new NewBoard("EN_US", 16, 7, 100, a, b, T0));
        await SpendLifeAsync(a);
        await SpendLifeAsync(b);

        var winner = await Store.RecordMatchResultAsync(new MatchResultCommand(a, 30, 20, T0, T0.AddHours(-1), T0.AddMinutes(-5)), MatchRules.Default);
        // Neither call names a board, yet both must arrive at the same one. The scores mirror the
        // winner's: 20 to 30 against 30 to 20.
        var loser = await Store.RecordMatchResultAsync(new MatchResultCommand(b, 20, 30, T0, T0.AddHours(-1), T0.AddMinutes(-5)), MatchRules.Default);

        Assert.Equal(MatchResultStatus.Recorded, winner.Status);
        Assert.Equal(MatchResultStatus.Recorded, loser.Status);
        Assert.Equal(winner.BoardId, loser.BoardId);
        Assert.Equal(1016, winner.Answer?.Elo);
        Assert.Equal(0, loser.Answer?.ConsecutiveWins);
    }

    [StoreFact]
    public async Task Lives_are_spent_down_to_zero_and_never_below()
    {
        var player = (await LoginAsync("device-a")).UserId;
        var rule = new LivesRule(5, 1800);

        // A new player has five lives, so the counts returned after spending are 4, 3, 2, 1 and 0.
        for (var i = 4; i >= 0; i--)
        {
            Assert.Equal(i, (await SpendLifeAsync(player))?.Count);
        }

        // With no lives left the state is null, which differs from a count of 0 after a successful
        // spend. After 1800 s one life has come back; spending it gives 0 again.
        Assert.Null(await SpendLifeAsync(player));
        Assert.Equal(0, (await SpendLifeAsync(player, T0.AddSeconds(1800)))?.Count);
    }

    [StoreFact]
    public async Task Friend_requests_are_refused_to_oneself_twice_and_to_friends()
    {
        var a = (await LoginAsync("device-a")).UserId;
        var b = (await LoginAsync("device-b")).UserId;

        // The bot counts as an unknown user here although its id exists.
        Assert.Equal(FriendRequestCreateStatus.ToSelf, await RequestFriendAsync(a, a));
        Assert.Equal(FriendRequestCreateStatus.UnknownUser, await RequestFriendAsync(a, MatchRules.BotUserId));
        Assert.Equal(FriendRequestCreateStatus.Created, await RequestFriendAsync(a, b));
        // The opposite direction is also pending: b cannot open a second request to a while a's
        // request waits for an answer.
        Assert.Equal(FriendRequestCreateStatus.AlreadyPending, await RequestFriendAsync(b, a));

        var status = await Store.GetStatusAsync(b, [], T0);
        var request = Assert.Single(status.ReceivedPending);
        Assert.Equal(a, request.Other.Id);
        // The sender cannot accept its own request. The attempt must leave the request open, since
        // b accepts it right afterwards.
        Assert.Equal(FriendAnswerStatus.NotAllowed, (await Store.AnswerFriendRequestAsync(a, request.Id, true, T0)).Status);

        var answer = await Store.AnswerFriendRequestAsync(b, request.Id, true, T0);

        Assert.Equal(FriendAnswerStatus.Accepted, answer.Status);
        Assert.Equal(a, answer.Friend?.Id);
        Assert.Equal(FriendRequestCreateStatus.AlreadyFriends, await RequestFriendAsync(a, b));
        // The sender learns of the answer by passing the request's id to its next status poll.
        var updated = Assert.Single((await Store.GetStatusAsync(a, [request.Id], T0)).Updated);
        Assert.Equal(FriendRequestStatus.Accepted, updated.Status);
        // The receiver ends the friendship here and the sender's list is empty too, so one removal
        // covers both sides.
        Assert.True(await Store.RemoveFriendAsync(b, a));
        Assert.Empty(await Store.GetFriendsAsync(a));
    }

    [StoreFact]
    public async Task Friendly_matches_are_answered_only_while_open()
    {
        var a = (await LoginAsync("device-a")).UserId;
        var b = (await LoginAsync("device-b")).UserId;
        var c = (await LoginAsync("device-c")).UserId;
        // This runs before the two are friends; BefriendAsync comes afterwards, so the same kind
        // of request then succeeds.
        Assert.Equal(FriendlyMatchCreateStatus.NotFriends, (await Store.CreateFriendlyMatchAsync(new NewFriendlyMatch(a, b, "room-0", "ES", T0, T0.AddSeconds(60)))).Status);
        await BefriendAsync(a, b);

        var created = await Store.CreateFriendlyMatchAsync(new NewFriendlyMatch(a, b, "room-1", "ES", T0, T0.AddSeconds(60)));
        var id = created.Request!.Id;

        Assert.Equal(id, (await Store.GetStatusAsync(b, [], T0)).Invitation?.Id);
        // The invitation lasts 60 s and is no longer shown at second 60, the same boundary that
        // closes it for answers below.
        Assert.Null((await Store.GetStatusAsync(b, [], T0.AddSeconds(60))).Invitation);
        // Someone outside the match is told it does not exist, while the sender, who may know of
        // it, is told that accepting is not allowed.
        Assert.Equal(FriendlyAnswerStatus.NotFound, await Store.AnswerFriendlyMatchAsync(c, id, true, T0));
        Assert.Equal(FriendlyAnswerStatus.NotAllowed, await Store.AnswerFriendlyMatchAsync(a, id, true, T0));
        Assert.Equal(FriendlyAnswerStatus.Closed, await Store.AnswerFriendlyMatchAsync(b, id, true, T0.AddSeconds(60)));
        // The late attempt at second 60 was refused without changing the match, so an answer at
        // second 59 still succeeds.
        Assert.Equal(FriendlyAnswerStatus.Answered, await Store.AnswerFriendlyMatchAsync(b, id, true, T0.AddSeconds(59)));
        Assert.Equal(FriendlyMatchStatus.Accepted, (await Store.GetFriendlyMatchAsync(id))?.Status);
        // T0 lies before the expiry, so it is the earlier acceptance and not the time that closes
        // the match.
        Assert.Equal(FriendlyAnswerStatus.Closed, await Store.AnswerFriendlyMatchAsync(a, id, false, T0));
    }

    [StoreFact]
    public async Task Friendly_match_ids_start_above_the_games_reserved_ids_0_and_1()
    {
        var a = (await LoginAsync("device-a")).UserId;
        var b = (await LoginAsync("device-b")).UserId;
        await BefriendAsync(a, b);

        var first = (await Store.CreateFriendlyMatchAsync(new NewFriendlyMatch(a, b, "room-1", "ES", T0, T0.AddSeconds(60)))).Request!;
        var second = (await Store.CreateFriendlyMatchAsync(new NewFriendlyMatch(b, a, "room-2", "ES", T0, T0.AddSeconds(60)))).Request!;

        // This holds for the first match in an empty store, where a sequence would by default
        // begin at 1.
        Assert.True(first.Id > 1, $"The first request got id {first.Id}");
        Assert.True(second.Id > first.Id);
        Assert.Equal(FriendlyAnswerStatus.NotFound, await Store.AnswerFriendlyMatchAsync(a, 1, false, T0));
        Assert.Null((await Store.GetStatusAsync(MatchRules.BotUserId, [], T0)).Invitation);
    }

    [StoreFact]
    public async Task Upgrading_keeps_existing_friendly_matches_and_gives_new_ones_ids_past_them()
    {
        // The insert names no id, so the database assigns the next one and RETURNING hands it
        // back. That makes the id sequence visible without going through the store.
        const string Insert = "INSERT INTO friendly_matches (sender_id, receiver_id, room_name, language, status, created_at, expires_at) VALUES (1, 1, @n, 'ES', 2, 0, 0) RETURNING id";
        var (openDatabase, openStore) = CreateEmptyDatabase();
        await using (var legacy = openDatabase())
        {
            await legacy.WriteAsync(async s =>
            {
                // Builds a database as it stands at version 2. The version table must exist before
                // scripts are noted in it, and the notes are what keeps MigrateAsync from running
                // those two scripts again.
                await s.ExecuteScriptAsync("CREATE TABLE schema_version (version BIGINT PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL)");
                foreach (var script in MigrationScripts.Load(legacy.MigrationsFolder).Where(script => script.Version <= 2))
                {
                    await s.ExecuteScriptAsync(script.Sql);
                    await s.ExecuteAsync("INSERT INTO schema_version (version, name, applied_at) VALUES (@v, @n, 0)", ("@v", script.Version), ("@n", script.Name));
                }

                return await s.ScalarAsync(Insert, ("@n", "fm-before"));
            });
        }

        await using (var store = openStore())
        {
            // Just the scripts after version 2 run here. The old match got id 1, and it must still
            // be found under that id.
            await store.MigrateAsync();
            Assert.Equal("fm-before", (await store.GetFriendlyMatchAsync(1))?.RoomName);
        }

        await using var upgraded = openDatabase();
        // The next id is 2, following the existing row: the upgrade neither restarts the sequence,
        // which would collide with id 1, nor jumps ahead.
        Assert.Equal(2L, await upgraded.WriteAsync(s => s.ScalarAsync(Insert, ("@n", "fm-after"))));
    }

    [StoreFact]
    public async Task Remote_files_are_versioned_and_a_players_own_file_shadows_the_shared_one()
    {
        var player = (await LoginAsync("device-a")).UserId;
        // Owner 0 holds the files shared by all players. The player's uploads have the same name
        // but count their versions separately, so the second of them is version 2.
        await Store.PutFileAsync(new RemoteFileUpload(0, "config.json", "json", [1, 2], "shared", T0));
        await Store.PutFileAsync(new RemoteFileUpload(player, "config.json", "json", [3], "own-1", T0));
        var second = await Store.PutFileAsync(new RemoteFileUpload(player, "config.json", "json", [4], "own-2", T0));

        var listing = Assert.Single(await Store.ListFilesAsync(player));
        // A name that does not exist is left out of the result; there is no null entry for it.
        var contents = await Store.GetFileContentsAsync(player, ["config.json", "missing"]);

        Assert.Equal(2, second?.Version);
        Assert.Equal(new RemoteFileInfo("config.json", 2, "own-2"), listing);
        Assert.Equal([4], contents["config.json"]);
        Assert.False(contents.ContainsKey("missing"));
        // The id after the player's has no files of its own, so it sees the shared file; the
        // player's uploads stay private.
        Assert.Equal("shared", Assert.Single(await Store.ListFilesAsync(player + 1)).Md5);
    }

    [StoreFact]
    public async Task Concurrent_first_logins_each_create_one_player()
    {
        // Sixty-four devices at once, each logging in twice in parallel: every device gets exactly one player.
        var logins = await Task.WhenAll(Enumerable.Range(0, 128).Select(i => LoginAsync($"device-{i % 64}")));

        // Index i and i + 64 use the same device, so 128 logins must end in 64 players, and in
        // each pair exactly one login reports having created the player.
        Assert.Equal(64, logins.Select(login => login.UserId).Distinct().Count());
        Assert.All(logins.GroupBy(login => login.UserId), device => Assert.Single(device, login => login.Created));
    }

    [StoreFact]
    public async Task A_player_owns_a_bounded_number_of_files_and_the_shared_owner_any()
    {
        var player = (await LoginAsync("device-a")).UserId;
        // The same number of files goes to the player and to owner 0, which shows afterwards that
        // the limit stops the first and not the second.
        for (var i = 0; i < StoreLimits.FilesPerPlayer; i++)
        {
            Assert.NotNull(await Store.PutFileAsync(new RemoteFileUpload(player, $"f{i}", "txt", [1], "m", T0)));
            Assert.NotNull(await Store.PutFileAsync(new RemoteFileUpload(0, $"f{i}", "txt", [1], "m", T0)));
        }

        Assert.Null(await Store.PutFileAsync(new RemoteFileUpload(player, "one-more", "txt", [1], "m", T0)));
        // Replacing f0 is still accepted at the limit, because it adds no file; it becomes version
        // 2.
        Assert.Equal(2, (await Store.PutFileAsync(new RemoteFileUpload(player, "f0", "txt", [2], "m2", T0)))?.Version);
        Assert.NotNull(await Store.PutFileAsync(new RemoteFileUpload(0, "one-more", "txt", [1], "m", T0)));
    }

    [StoreFact]
    public async Task A_players_action_logs_past_their_characters_in_all_drop_the_oldest_and_files_past_their_bytes_are_refused()
    {
        var player = (await LoginAsync("device-a")).UserId;
        var quarter = StoreLimits.ActionLogCharactersPerPlayer / 4;
        // Logs a to e are a quarter of the limit each and f is one character. The first four fill
        // the limit, e pushes out a, and f pushes out b. The limit must be divisible by four: a
        // remainder would leave room for f, and b would stay.
        for (var i = 0; i < 6; i++)
        {
            await Store.AddActionLogAsync(new ActionLog(player, new string((char)('a' + i), i == 5 ? 1 : quarter), T0));
        }

        await using (var db = OpenStoreDatabase())
        {
            // Each log repeats a single letter, so its first character is enough to tell which
            // ones are left.
            var kept = await db.ReadAsync(s => s.QueryAsync("SELECT actions FROM action_logs WHERE user_id = @u ORDER BY id", r => r.GetString(0)[0], ("@u", player)));
            Assert.Equal("cdef", new string([.. kept])); // a and b went: four quarters and one character would not fit
        }

        // Two halves fill the allowance exactly, so one more byte is refused. The limit must be
        // even for that, as the division drops a remainder.
        var half = new byte[StoreLimits.FileBytesPerPlayer / 2];
        Assert.NotNull(await Store.PutFileAsync(new RemoteFileUpload(player, "first", "bin", half, "m", T0)));
        Assert.NotNull(await Store.PutFileAsync(new RemoteFileUpload(player, "second", "bin", half, "m", T0)));
        Assert.Null(await Store.PutFileAsync(new RemoteFileUpload(player, "third", "bin", [1], "m", T0)));
        Assert.NotNull(await Store.PutFileAsync(new RemoteFileUpload(player, "second", "bin", [1], "m", T0))); // a replacement counts once
        Assert.NotNull(await Store.PutFileAsync(new RemoteFileUpload(0, "shared", "bin", half, "m", T0)));
    }

    [StoreFact]
    public async Task Concurrent_writes_all_commit()
    {
        var player = (await LoginAsync("device-a")).UserId;

        // The seeds differ, so these are 200 separate boards, all open for the same player when
        // the results arrive.
        await Task.WhenAll(Enumerable.Range(0, 200).Select(i =>
            Store.CreateBoardAsync(new NewBoard("ES", 16, (ulong)i, 100, player, MatchRules.BotUserId, T0))));
        var results = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ =>
            Store.RecordMatchResultAsync(new MatchResultCommand(player, 10, 5, T0, T0.AddHours(-1), T0.AddMinutes(-5)), MatchRules.Default)));

        // Of 50 identical results one is recorded and 49 are repeats, although 199 other boards
        // are open: a resend must not slip onto the next open board.
        Assert.Single(results, result => result.Status == MatchResultStatus.Recorded);
        Assert.Equal(49, results.Count(result => result.Status == MatchResultStatus.Repeated));
    }

    [StoreFact]
    public async Task A_result_for_a_board_no_life_was_spent_for_is_casual_and_changes_no_statistics()
    {
        var player = (await LoginAsync("device-a")).UserId;
        var casualBoard = await Store.CreateBoardAsync(new NewBoard("ES", 16, 1, 100, player, MatchRules.BotUserId, T0));
        // Recorded before a life is spent, so the game is casual. It uses up its board, which is
        // why a second one is created for the competitive game.
        var casual = await RecordAsync(player, 40, 10);
        await Store.CreateBoardAsync(new NewBoard("ES", 16, 2, 100, player, MatchRules.BotUserId, T0));
        await SpendLifeAsync(player);
        var competitive = await RecordAsync(player, 40, 10);

        Assert.Equal(MatchResultStatus.Recorded, casual.Status);
        Assert.Equal(casualBoard, casual.BoardId);
        Assert.False(casual.Competitive);
        // The same score of 40 to 10 gives different answers: 1000 without a life, and 1016 with
        // one.
        Assert.Equal(new MatchAnswer(1000, 1, 0, 0), casual.Answer);
        Assert.True(competitive.Competitive);
        Assert.Equal(new MatchAnswer(1016, 1, 1, 1), competitive.Answer);
    }

    [StoreFact]
    public async Task A_life_is_spent_for_the_board_the_players_own_result_goes_to_not_a_board_naming_them()
    {
        var victim = (await LoginAsync("device-a")).UserId;
        var other = (await LoginAsync("device-b")).UserId;
        var own = await Store.CreateBoardAsync(new NewBoard("ES", 16, 1, 100, victim, MatchRules.BotUserId, T0));
        // This board is newer and also has a seat for the victim. If the life simply went to the
        // newest seat, the victim's own result would turn out casual.
        await Store.CreateBoardAsync(new NewBoard("ES", 16, 2, 100, other, victim, T0));
        await SpendLifeAsync(victim);

        // Naming the board settles where the result goes, so Competitive shows which board the
        // life was spent for.
        var result = await RecordAsync(victim, 40, 10, boardId: own);

        Assert.True(result.Competitive);
        Assert.Equal(1016, result.Answer?.Elo);
    }

    [StoreFact]
    public async Task A_retried_result_naming_its_board_is_recorded_once_though_a_newer_board_names_the_player()
    {
        var player = (await LoginAsync("device-a")).UserId;
        var other = (await LoginAsync("device-b")).UserId;
        var board = await Store.CreateBoardAsync(new NewBoard("ES", 16, 1, 100, player, MatchRules.BotUserId, T0));
        await SpendLifeAsync(player);
        var first = await RecordAsync(player, 40, 10, boardId: board);

        // Meanwhile another player fetches a board naming this one, which leaves a seat open for them.
        await Store.CreateBoardAsync(new NewBoard("ES", 16, 2, 100, other, player, T0));
        var retried = await RecordAsync(player, 40, 10, boardId: board);
        // The board is the same but the scores differ, so this cannot be a resend; it is refused
        // as a conflict and the first result stands.
        var retriedWithOtherScores = await RecordAsync(player, 5, 10, boardId: board);

        Assert.Equal(MatchResultStatus.Recorded, first.Status);
        Assert.Equal(MatchResultStatus.Repeated, retried.Status);
        Assert.Equal(MatchResultStatus.Conflict, retriedWithOtherScores.Status);
        Assert.Equal(first.Answer, retried.Answer);
        Assert.Equal(board, retried.BoardId);
        // After three submissions the rating has risen once, from 1000 to 1016.
        Assert.Equal(1016, (await Store.GetPlayerAsync(player))?.Statistics.Elo);
    }

    /// <summary>A resent life used to be taken again; one naming its board is taken once, and only for a seat of the player.</summary>
    [StoreFact]
    public async Task A_life_naming_its_board_is_taken_once_however_often_it_is_sent()
    {
        var player = (await LoginAsync("device-a")).UserId;
        var other = (await LoginAsync("device-b")).UserId;
        // The player is the opponent on the first board and has no seat at all on the second,
        // which separates a valid board from an unknown one.
        var board = await Store.CreateBoardAsync(new NewBoard("ES", 16, 1, 100, other, player, T0));
        var othersBoard = await Store.CreateBoardAsync(new NewBoard("ES", 16, 2, 100, other, MatchRules.BotUserId, T0));

        var first = await SpendLifeOnAsync(player, board);
        // Sent five seconds later for the same board, the life is reported as repeated and the
        // count stays at 4 instead of falling to 3.
        var resent = await SpendLifeOnAsync(player, board, T0.AddSeconds(5));
        var notTheirs = await SpendLifeOnAsync(player, othersBoard);

        Assert.Equal((SpendLifeStatus.Spent, 4), (first.Status, first.Lives?.Count));
        Assert.Equal((SpendLifeStatus.Repeated, 4), (resent.Status, resent.Lives?.Count));
        Assert.Equal(SpendLifeStatus.UnknownBoard, notTheirs.Status);
        Assert.Equal(4, (await SpendLifeAsync(other))?.Count); // the other seat's life is its own
        Assert.True((await RecordAsync(player, 40, 10, boardId: board)).Competitive);
    }

    [StoreFact]
    public async Task A_result_naming_a_board_without_a_seat_of_the_player_is_refused()
    {
        var player = (await LoginAsync("device-a")).UserId;
        var other = (await LoginAsync("device-b")).UserId;
        var othersBoard = await Store.CreateBoardAsync(new NewBoard("ES", 16, 1, 100, other, MatchRules.BotUserId, T0));

        Assert.Equal(MatchResultStatus.NoOpenBoard, (await RecordAsync(player, 1, 0, boardId: othersBoard)).Status);
        // An id that does not exist gets the same status as another player's board.
        Assert.Equal(MatchResultStatus.NoOpenBoard, (await RecordAsync(player, 1, 0, boardId: othersBoard + 100)).Status);
    }

    [StoreFact]
    public async Task The_last_poll_time_keeps_the_later_of_two_writes_from_different_servers()
    {
        var a = (await LoginAsync("device-a")).UserId;
        var b = (await LoginAsync("device-b")).UserId;
        await BefriendAsync(a, b);

        await Store.TouchLastSeenAsync(b, T0.AddSeconds(20));
        // The earlier time arrives second, as it can when two servers write out of step; it must
        // not overwrite the later one.
        await Store.TouchLastSeenAsync(b, T0.AddSeconds(10));

        Assert.Equal(T0.AddSeconds(20), Assert.Single((await Store.GetStatusAsync(a, [], T0)).OnlineFriends).LastSeen);
    }

    [StoreFact]
    public async Task A_board_a_life_was_spent_for_is_purged_only_once_it_waited_longer_than_its_own_time()
    {
        var player = (await LoginAsync("device-a")).UserId;
        var spent = await Store.CreateBoardAsync(new NewBoard("ES", 16, 1, 100, player, MatchRules.BotUserId, T0));
        await SpendLifeOnAsync(player, spent);

        // The third argument is the limit for boards a life was spent for. The second lies a day
        // after the board's creation and would take an ordinary board; the third equals the
        // creation time, and a board has to be older than that.
        Assert.Equal(0, (await Store.PurgeAsync(T0.AddDays(2), T0.AddDays(1), T0)).Boards);
        Assert.Equal(1, (await Store.PurgeAsync(T0.AddDays(8), T0.AddDays(7), T0.AddDays(1))).Boards);
        Assert.Equal(MatchResultStatus.NoOpenBoard, (await RecordAsync(player, 1, 0, boardId: spent)).Status);
    }

    [StoreFact]
    public async Task A_purge_deletes_expired_sessions_and_old_boards_without_results_only()
    {
        var player = (await LoginAsync("device-a", token: "old"));
        // The second login adds a session that lasts two days beside the "old" one of one hour, so
        // a purge at one day must tell two sessions of the same player apart.
        await Store.LoginAsync(TestLogins.Command("device-a", "", new NewSession(Hash("live"), T0.AddDays(2)), T0));
        var stale = await Store.CreateBoardAsync(new NewBoard("ES", 16, 1, 100, player.UserId, MatchRules.BotUserId, T0));
        var answered = await Store.CreateBoardAsync(new NewBoard("ES", 16, 2, 100, player.UserId, MatchRules.BotUserId, T0));
        await RecordAsync(player.UserId, 10, 5, boardId: answered);
        var recent = await Store.CreateBoardAsync(new NewBoard("ES", 16, 3, 100, player.UserId, MatchRules.BotUserId, T0.AddDays(1)));
        var spent = await Store.CreateBoardAsync(new NewBoard("ES", 16, 4, 100, player.UserId, MatchRules.BotUserId, T0));
        await SpendLifeOnAsync(player.UserId, spent);

        // Boards without a result go if created before T0 + 1 h, and those with a life spent if
        // created before T0 - 6 days. One session and one board qualify, the expired "old" and
        // stale; the answered, recent and spent boards stay.
        var purged = await Store.PurgeAsync(T0.AddDays(1), T0.AddHours(1), T0.AddDays(-6));

        Assert.Equal(new PurgeOutcome(1, 1), purged);
        Assert.True((await RecordAsync(player.UserId, 1, 0, boardId: spent)).Competitive, "a board a life was spent for waits for its result");
        // Asked at T0, when the session would still be valid, so a null means the row itself was
        // deleted and not merely found expired.
        Assert.Null(await Store.FindSessionAsync(Hash("old"), T0));
        Assert.NotNull(await Store.FindSessionAsync(Hash("live"), T0.AddDays(1)));
        Assert.Equal(MatchResultStatus.NoOpenBoard, (await RecordAsync(player.UserId, 1, 0, boardId: stale)).Status);
        Assert.Equal(MatchResultStatus.Repeated, (await RecordAsync(player.UserId, 10, 5, boardId: answered)).Status);
        Assert.Equal(MatchResultStatus.Recorded, (await RecordAsync(player.UserId, 1, 0, boardId: recent)).Status);
    }

    [StoreFact]
    public async Task Concurrent_logins_of_players_with_expired_sessions_all_succeed_while_a_purge_runs()
    {
        // Every player's first session has expired by the second round; logins no longer purge, the purge runs beside them.
        await Task.WhenAll(Enumerable.Range(0, 200).Select(i => LoginAsync($"device-{i}")));
        var later = T0.AddHours(2);
        var logins = Enumerable.Range(0, 200)
            .Select(i => Store.LoginAsync(TestLogins.Command($"device-{i}", "", new NewSession(Hash($"second-{i}"), later.AddHours(1)), later)))
            .ToList();
        // Started while the logins are still pending, so the purge deletes the players' expired
        // sessions as their new ones are written.
        var purge = Store.PurgeAsync(later, later.AddDays(-1), later.AddDays(-7));

        var outcomes = await Task.WhenAll(logins);
        await purge;

        Assert.All(outcomes, outcome => Assert.False(outcome.Created));
        Assert.Equal(200, outcomes.Select(outcome => outcome.UserId).Distinct().Count());
        // Nothing is left for a second purge: the 200 old sessions are gone, and the new ones last
        // an hour beyond this moment.
        Assert.Equal(0, (await Store.PurgeAsync(later, later.AddDays(-1), later.AddDays(-7))).Sessions);
    }

    [StoreFact]
    public async Task A_cancelled_token_stops_an_operation_before_it_writes_or_reads()
    {
        var player = (await LoginAsync("device-a")).UserId;
        using var cancelled = new CancellationTokenSource();
        // The token is cancelled before either call begins, so this covers a refusal at the start
        // and not an interruption midway.
        await cancelled.CancelAsync();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => Store.SetUsernameAsync(player, "Changed", cancelled.Token));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => Store.GetPlayerAsync(player, cancelled.Token));

        Assert.Equal(string.Empty, (await Store.GetPlayerAsync(player))?.Username);
    }

    [StoreFact]
    public async Task A_receiver_past_its_cap_of_waiting_requests_has_the_oldest_declined()
    {
        var receiver = (await LoginAsync("receiver")).UserId;
        var senders = new List<(long Id, long RequestId)>();
        foreach (var device in new[] { "sender-1", "sender-2", "sender-3", "sender-4" })
        {
            var sender = (await LoginAsync(device)).UserId;
            // With a cap of 2, the third request declines the one from sender-1 and the fourth the
            // one from sender-2. The new request itself is created each time.
            Assert.Equal(FriendRequestCreateStatus.Created, await RequestFriendAsync(sender, receiver, maxPendingReceived: 2));
            // Creating a request returns a status without an id, so the id is taken from the
            // sender's own poll.
            senders.Add((sender, Assert.Single((await Store.GetStatusAsync(sender, [], T0)).SentPending).Id));
        }

        var waiting = (await Store.GetStatusAsync(receiver, [], T0)).ReceivedPending;
        Assert.Equal(senders[2..].Select(sender => sender.Id), waiting.Select(request => request.Other.Id));
        foreach (var (sender, requestId) in senders[..2])
        {
            // A request pushed out by the cap looks to its sender like one the receiver declined.
            var declined = Assert.Single((await Store.GetStatusAsync(sender, [requestId], T0)).Updated);
            Assert.Equal(FriendRequestStatus.Declined, declined.Status);
        }
    }

    [StoreFact]
    public async Task A_status_poll_lists_the_requests_received_a_page_at_a_time_oldest_first()
    {
        var receiver = (await LoginAsync("receiver")).UserId;
        foreach (var device in new[] { "sender-1", "sender-2", "sender-3" })
        {
            await RequestFriendAsync((await LoginAsync(device)).UserId, receiver);
        }

        var first = await Store.GetStatusAsync(receiver, [], T0, StatusPage.First with { Size = 2 });
        // The next page starts after the last id seen, not at an offset. Three requests in pages
        // of two leave one for this page and nothing after it.
        var second = await Store.GetStatusAsync(receiver, [], T0, new StatusPage(0, first.ReceivedPending[^1].Id, 2));

        Assert.Equal(2, first.ReceivedPending.Count);
        Assert.True(first.ReceivedMore);
        Assert.True(first.ReceivedPending[0].Id < first.ReceivedPending[1].Id);
        Assert.True(Assert.Single(second.ReceivedPending).Id > first.ReceivedPending[1].Id);
        Assert.False(second.ReceivedMore);
    }

    private Task<FriendRequestCreateStatus> RequestFriendAsync(long senderId, long receiverId, int maxPendingReceived = 200) =>
        Store.CreateFriendRequestAsync(new FriendRequestCommand(senderId, receiverId, T0, maxPendingReceived));

    /// <summary>
    /// Goes through the real request and answer, so b must have no other request waiting:
    /// Assert.Single would fail on a second one.
    /// </summary>
    private async Task BefriendAsync(long a, long b)
    {
        await RequestFriendAsync(a, b);
        var request = Assert.Single((await Store.GetStatusAsync(b, [], T0)).ReceivedPending);
        await Store.AnswerFriendRequestAsync(b, request.Id, true, T0);
    }

    /// <summary>
    /// Names no board and leaves the choice to the store. The result is null when there was no life
    /// to spend.
    /// </summary>
    private async Task<LivesState?> SpendLifeAsync(long userId, DateTimeOffset? at = null) => (await SpendLifeOnAsync(userId, null, at)).Lives;

    /// <summary>
    /// The two earlier times are reckoned from the same moment as the spend, so a test that passes
    /// a later time moves them along with it.
    /// </summary>
    private Task<SpendLifeOutcome> SpendLifeOnAsync(long userId, long? boardId, DateTimeOffset? at = null)
    {
        var now = at ?? T0;
        return Store.SpendLifeAsync(new SpendLifeCommand(userId, now, now.AddHours(-1), now.AddMinutes(-5), boardId), new LivesRule(5, 1800));
    }

    /// <summary>
    /// The time is fixed at T0, so results sent through here differ in player, scores and board
    /// alone. Without a board id the store looks for the player's open board.
    /// </summary>
    private Task<MatchResultOutcome> RecordAsync(long userId, int myScore, int enemyScore, long? boardId = null) =>
        Store.RecordMatchResultAsync(new MatchResultCommand(userId, myScore, enemyScore, T0, T0.AddHours(-1), T0.AddMinutes(-5), boardId), MatchRules.Default);

    /// <summary>
    /// Without a token a random one is used, so that repeated logins do not share a session hash; a
    /// test that looks up its session has to pass its own.
    /// </summary>
    private Task<LoginOutcome> LoginAsync(string deviceId, string facebookId = "", string? token = null) =>
        Store.LoginAsync(TestLogins.Command(deviceId, facebookId, new NewSession(Hash(token ?? Guid.NewGuid().ToString()), T0.AddHours(1)), T0));

    /// <summary>
    /// The store is given hashes and not tokens. Equal tokens give equal hashes, so a test can find
    /// a session again from the plain token.
    /// </summary>
    private static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));
}
