/*
 * Checks how long SessionService keeps answering from its cache, for accepted and for refused
 * tokens, after the store has changed. The tests write sessions straight to a SQLite store in a
 * temporary directory, so the service learns of a change only when its cache entry ages out or
 * Forget drops it. Store calls are stamped T0, while the manual clock shared by the service and
 * its rate limits is advanced to age the cache.
 */
using Quillfray.Server.Api;
using Quillfray.Server.Configuration;
using Quillfray.Server.Limits;
using Quillfray.Server.Storage;
using Quillfray.Server.Storage.Sqlite;
using Quillfray.Server.Tests.Storage;
using Quillfray.Server.Wire;

namespace Quillfray.Server.Tests.Api;

public sealed class SessionServiceTests : IAsyncLifetime
{
    private static readonly DateTimeOffset T0 = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly TempDirectory _directory = new();
    private readonly ManualTimeProvider _clock = new(T0);
    private SqliteStore _store = null!;
    private SessionService _sessions = null!;
    private RateLimits _limits = null!;

    public async Task InitializeAsync()
    {
        _store = new SqliteStore(Path.Combine(_directory.Path, "store.db"));
        await _store.MigrateAsync();
        var settings = new ServerSettings();
        _limits = new RateLimits(settings, _clock);
        _sessions = new SessionService(_store, _clock, settings, _limits);
    }

    /// <summary>
    /// The store goes first, because its database file lies in the directory disposed last.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _store.DisposeAsync();
        _limits.Dispose();
        _directory.Dispose();
    }

    [Fact]
    public async Task A_session_ended_by_another_server_is_refused_once_the_cache_lifetime_has_passed()
    {
        var owner = await LoginAsync("device-a", "fb-1");
        var (token, session) = _sessions.Issue();
        var newcomer = await LoginAsync("device-b", "fb-1", session);
        Assert.Equal(newcomer.UserId, (await _sessions.AuthenticateAsync(token, null, default)).Caller?.UserId);

        // Ends the newcomer's session in the store alone, as another server would: _sessions is
        // not told, so the entry cached by the call above still answers.
        await _store.RestoreDuplicateAsync(newcomer.UserId, "device-b", owner.UserId, session.TokenHash, _sessions.Issue().Session, T0);

        Assert.NotNull((await _sessions.AuthenticateAsync(token, null, default)).Caller);
        // Advancing by exactly CacheLifetime is enough: an entry of that age must already be
        // looked up again.
        _clock.Advance(SessionService.CacheLifetime);
        Assert.Equal(ApiError.BadToken, (await _sessions.AuthenticateAsync(token, null, default)).Error);
    }

    [Fact]
    public async Task A_forgotten_session_is_looked_up_again_at_once()
    {
        var (token, session) = _sessions.Issue();
        var player = await LoginAsync("device-a", "", session);
        var caller = (await _sessions.AuthenticateAsync(token, null, default)).Caller!;
        var owner = await LoginAsync("device-b", "fb-2");
        // Gives the player the owner's fb-2, so that the two profiles share an id before the
        // restore.
        await _store.UpdateIdentityAsync(player.UserId, new IdentityUpdate(null, "", "fb-2", ""), T0);

        await _store.RestoreDuplicateAsync(player.UserId, "device-a", owner.UserId, caller.TokenHash, _sessions.Issue().Session, T0);
        // The clock has not moved, so the cached entry would still answer without this call.
        _sessions.Forget(caller.TokenHash);

        Assert.Equal(ApiError.BadToken, (await _sessions.AuthenticateAsync(token, null, default)).Error);
    }

    [Fact]
    public async Task A_token_the_store_did_not_know_is_refused_without_a_lookup_until_the_unknown_cache_lifetime_has_passed()
    {
        // Stored only after it was first refused, which no real token is: it shows whether the store was asked again.
        var (token, session) = _sessions.Issue();
        Assert.Equal(ApiError.BadToken, (await _sessions.AuthenticateAsync(token, null, default)).Error);
        await LoginAsync("device-a", "", session);

        Assert.Equal(ApiError.BadToken, (await _sessions.AuthenticateAsync(token, null, default)).Error);
        // The service was built from default settings too, so a fresh ServerSettings gives the
        // same lifetime.
        _clock.Advance(TimeSpan.FromSeconds(new ServerSettings().UnknownTokenCacheSeconds));
        Assert.NotNull((await _sessions.AuthenticateAsync(token, null, default)).Caller);
    }

    /// <summary>
    /// Without a session argument, the token of the one issued here is dropped; a test that must
    /// authenticate passes its own.
    /// </summary>
    private Task<LoginOutcome> LoginAsync(string device, string facebookId, NewSession? session = null) =>
        _store.LoginAsync(TestLogins.Command(device, facebookId, session ?? _sessions.Issue().Session, T0));
}
