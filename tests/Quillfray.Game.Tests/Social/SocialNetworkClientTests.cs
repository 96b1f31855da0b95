/*
 * Runs the social client through real HTTP calls to a server on loopback, from start-up and login
 * to pictures, logout and analytics. InitializeAsync wires the static singletons, the event log,
 * the server and the provider, and DisposeAsync undoes the static parts. Answers come back through
 * the host's main thread, so tests pump frames with RunUntilAsync until the event log or the
 * server shows the result. Most logged-in tests begin with LogInAsync, which clears the log so
 * that later checks see just their own events.
 */
using System.Net.Sockets;
using System.Net;
using Quillfray.Engine.Hosting;
using Quillfray.Game.Audio;
using Quillfray.Game.Core;
using Quillfray.Game.Social;

namespace Quillfray.Game.Tests.Social;

/// <summary>The social layer against the server's stand-in on loopback, through the HTTP provider.</summary>
public sealed class SocialNetworkClientTests : IAsyncLifetime
{
    /// <summary>
    /// Must be the id the server holds for Alba Reyes, the name the default picker chooses by.
    /// </summary>
    private const string Alba = "1000000000000001";
    /// <summary>
    /// An upper limit, not a delay: waiting ends as soon as the condition holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly HeadlessHost _host = new();
    private readonly HttpClient _http = new();
    private readonly List<string> _events = [];
    private readonly RecordingPicker _picker = new("Alba Reyes");
    private SocialServer _server = null!;
    private HttpSocialProvider _provider = null!;

    /// <summary>
    /// The event log records these kinds alone, and a failed login is logged together with its
    /// reason.
    /// </summary>
    private static readonly GameEvent[] SocialEvents =
        [GameEvent.SocialInitialized, GameEvent.SocialLogInComplete, GameEvent.SocialLogInFailed, GameEvent.SocialAvatarLoaded, GameEvent.SocialLoggedOut];

    /// <summary>
    /// Read through Instance at each use, since the singleton needs the HostRuntime that
    /// InitializeAsync sets first.
    /// </summary>
    private SocialNetworkClient Social => SocialNetworkClient.Instance;

    /// <summary>
    /// The order matters: the runtimes come before the first use of Instance, the listeners before
    /// anything can raise an event, and the server before the provider that needs its address.
    /// </summary>
    public async Task InitializeAsync()
    {
        Singleton<SocialNetworkClient>.HostRuntime = _host.Runtime;
        Singleton<AnalyticController>.HostRuntime = _host.Runtime;
        foreach (var kind in SocialEvents)
        {
            EventManager.StartListening(kind, p => _events.Add(kind == GameEvent.SocialLogInFailed ? $"{kind}: {p.StringValue}" : kind.ToString()));
        }

        // Gives the picture loading a downloader that fetches over HTTP, so avatars really come
        // from the server.
        _host.Runtime.CreateObject(nameof(SpriteLoader)).AddComponent<SpriteLoader>().Downloader = new HttpPictures(_http);
        _server = await SocialServer.StartAsync();
        _provider = new HttpSocialProvider(_http, _server.SocialAddress, _host.Runtime.MainThread) { Picker = _picker };
        Social.Provider = _provider;
    }

    public async Task DisposeAsync()
    {
        GameTestHost.TearDown(_host);
        Singleton<SocialNetworkClient>.HostRuntime = null;
        Singleton<AnalyticController>.HostRuntime = null;
        // The environment is static and one theory changes it, so it is put back for the tests
        // that follow.
        AnalyticController.Environment = Constants.GameEnvironment;
        _http.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task A_first_start_without_a_login_reports_init_complete_once()
    {
        Social.Initialization();
        await RunUntilAsync(() => _events.Count > 0);
        // A few extra frames give a repeated event the chance to show up.
        _host.RunFrames(5);

        Assert.Equal(["SocialInitialized"], _events);
        Assert.True(_provider.IsInitialized);
        Assert.False(Social.IsLoggedIn);
        Assert.Null(Social.GetLoginProof());
    }

    [Fact]
    public async Task Login_through_the_picker_reads_the_player_the_friends_and_their_pictures()
    {
        await InitializeProviderAsync();

        Social.LogIn(loadAvatars: true);
        // Waits for the friends' pictures as well, since they may arrive after the event for the
        // player's own.
        await RunUntilAsync(() => _events.Contains("SocialAvatarLoaded") && Social.Friends.All(f => f.AvatarPicture is not null));

        Assert.Equal(12, _picker.Offered.Count);
        Assert.Equal(_server.SocialAddress + Alba + "/picture?type=square", _picker.Offered[0].PictureUrl.AbsoluteUri);
        Assert.Equal(["SocialLogInComplete", "SocialAvatarLoaded"], _events);
        Assert.True(Social.IsLoggedIn && Social.IsConnected);
        Assert.Equal((Alba, "Alba Reyes"), (Social.Id, Social.Name));
        Assert.EndsWith($"/social/{Alba}/picture?type=square", Social.AvatarUrl, StringComparison.Ordinal);
        Assert.NotNull(Social.AvatarPicture);
        // Twelve accounts are offered to the picker, but just these four are Alba's friends.
        Assert.Equal(["Bruno Keller", "Chloé Martin", "Dario Conti", "Iker Etxeberria"], Social.Friends.Select(f => f.Name));
        Assert.True(Social.IsFriend("1000000000000002"));
        Assert.False(Social.IsFriend("1000000000000012"));
        Assert.Equal(Social.Friends[0].AvatarPicture, Social.GetFriendAvatar("1000000000000002"));

        var proof = Social.GetLoginProof();
        Assert.Equal(Alba, proof?.facebookid);
        // The server itself maps the token back to Alba, which proves that the token is one it
        // issued.
        Assert.Equal(Alba, _server.Tokens.Resolve(proof!.facebooktoken));
        // The printed proof must leave the token out, so that logging it does not reveal the
        // token.
        Assert.DoesNotContain(proof.facebooktoken, proof.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_login_while_logged_in_or_under_way_does_nothing_more()
    {
        await InitializeProviderAsync();

        // The second call comes while the first login is under way, the third further down once it
        // is complete. One login event and one picker call must remain.
        Social.LogIn(loadAvatars: false);
        Social.LogIn(loadAvatars: false);
        await RunUntilAsync(() => _events.Count > 0);
        Social.LogIn(loadAvatars: false);
        _host.RunFrames(5);

        Assert.Equal(["SocialLogInComplete"], _events.Where(e => e != "SocialAvatarLoaded")); // the own picture may be here already
        Assert.Equal(1, _picker.Calls);
    }

    [Fact]
    public async Task A_login_without_the_friends_pictures_still_brings_the_players_own()
    {
        await InitializeProviderAsync();

        Social.LogIn(loadAvatars: false);
        await RunUntilAsync(() => _events.Contains("SocialAvatarLoaded"));
        _host.RunFrames(5);

        Assert.NotNull(Social.AvatarPicture);
        // The flag governs the friends' pictures alone; their entries are still in the list,
        // without an image.
        Assert.All(Social.Friends, friend => Assert.Null(friend.AvatarPicture));
    }

    [Fact]
    public async Task Logout_ends_the_token_at_the_provider_and_keeps_the_last_profile_readable()
    {
        await LogInAsync();
        // Read before the logout, after which GetLoginProof returns null.
        var token = Social.GetLoginProof()!.facebooktoken;

        Social.OnSocialLogOut();
        // The second logout finds nobody logged in and must not raise the event again.
        Social.OnSocialLogOut();

        Assert.Equal(["SocialLoggedOut"], _events);
        Assert.False(Social.IsLoggedIn);
        Assert.Null(Social.GetLoginProof());
        Assert.Equal(Alba, Social.Id);
        Assert.True(Social.IsFriend("1000000000000002"));
        // The client's own state changes at once, but the server learns of the logout over HTTP,
        // so this part has to be awaited.
        Assert.True(await _host.RunUntilAsync(() => _server.Tokens.Resolve(token) is null, Patience));
    }

    [Fact]
    public async Task The_backend_links_the_social_id_of_the_login_proof_and_nothing_once_logged_out()
    {
        await LogInAsync();
        var proof = Social.GetLoginProof();

        Assert.Equal(Alba, await _server.LinkedIdAfterLoginAsync(_http, "phone-a", proof));
        Social.OnSocialLogOut();
        // Without this wait the last login below could reach the server while the old token still
        // resolves, and would link the account.
        Assert.True(await _host.RunUntilAsync(() => _server.Tokens.Resolve(proof!.facebooktoken) is null, Patience));
        Assert.Equal("", await _server.LinkedIdAfterLoginAsync(_http, "phone-b", Social.GetLoginProof()));
        // Differs from the login before it: there the proof is null, here an old proof is
        // presented whose token has ended.
        Assert.Equal("", await _server.LinkedIdAfterLoginAsync(_http, "phone-c", proof));
    }

    [Fact]
    public async Task The_backend_clients_social_account_is_the_logged_in_player_with_their_proof_and_friends()
    {
        var accounts = new Game.Player.SocialNetworkAccountSource(Social);
        // The same source object is asked before, during and after the login, so it has to follow
        // the client's state instead of keeping its first answer.
        Assert.Null(accounts.CurrentAccount);
        await LogInAsync();

        var account = accounts.CurrentAccount!;
        Assert.Equal((Alba, "Alba Reyes", Alba), (account.Id, account.Name, _server.Tokens.Resolve(account.AccessToken)));
        Assert.Equal(Social.Friends.Select(f => f.Id), account.FriendIds);
        Assert.Equal(4, account.FriendIds.Count);
        Assert.DoesNotContain(account.AccessToken, account.ToString(), StringComparison.Ordinal);

        Social.OnSocialLogOut();
        Assert.Null(accounts.CurrentAccount);
    }

    [Fact]
    public async Task A_token_the_provider_no_longer_knows_fails_the_profile_query_and_ends_the_login()
    {
        await LogInAsync();
        // Ends the token on the server alone; the client still believes it is logged in until its
        // next query.
        _server.Tokens.Revoke(Social.GetLoginProof()!.facebooktoken);

        // Runs the profile query again with the login still held, and the refusal must end that
        // login.
        Social.InitCallback();
        await RunUntilAsync(() => _events.Count > 0);

        Assert.Equal(["SocialLogInFailed: Error Response :\nInvalid OAuth access token."], _events);
        Assert.False(Social.IsLoggedIn);
        Assert.Null(Social.GetLoginProof());
    }

    [Fact]
    public async Task A_cancelled_picker_ends_in_one_login_failure()
    {
        await InitializeProviderAsync();
        // No account has this name, so the named picker reports no choice and the login counts as
        // cancelled. RecordingPicker then answers again with a real account, which would show as a
        // second event if it were accepted.
        _picker.Account = "Nobody";

        Social.LogIn(loadAvatars: false);
        await RunUntilAsync(() => _events.Count > 0);
        _host.RunFrames(5);

        Assert.Equal("SocialLogInFailed: Cancelled Response:\n", Assert.Single(_events));
        Assert.False(Social.IsLoggedIn);
    }

    [Fact]
    public async Task A_login_page_that_throws_cancels_the_login_and_the_next_login_still_works()
    {
        await InitializeProviderAsync();
        _provider.Picker = new ThrowingPicker();

        Social.LogIn(loadAvatars: false);
        await RunUntilAsync(() => _events.Count > 0);
        // The second login can succeed only if the exception also ended the state of a login under
        // way.
        _provider.Picker = _picker;
        Social.LogIn(loadAvatars: false);
        await RunUntilAsync(() => _events.Count > 1);

        Assert.Equal(["SocialLogInFailed: Cancelled Response:\n", "SocialLogInComplete"], _events);
    }

    [Fact]
    public async Task A_provider_that_does_not_answer_fails_each_call_once()
    {
        var down = new HttpSocialProvider(_http, FreeAddress(), _host.Runtime.MainThread) { Picker = _picker };
        // Replaces the provider before start-up, which still reports SocialInitialized although
        // nothing listens at the address.
        Social.Provider = down;
        await InitializeProviderAsync();
        var graph = new List<SocialResult>();

        Social.LogIn(loadAvatars: false);
        // Asks the provider directly, past the client. Nobody is logged in, so the call has to
        // answer with an error of its own.
        down.GraphGet(SocialNetworkClient.ProfileQuery, graph.Add);
        await RunUntilAsync(() => _events.Count > 0 && graph.Count > 0);
        _host.RunFrames(10);

        Assert.StartsWith("SocialLogInFailed: The social network at 127.0.0.1 did not answer", Assert.Single(_events), StringComparison.Ordinal);
        // The account list could not be fetched, so there was nothing to offer the picker.
        Assert.Equal(0, _picker.Calls);
        Assert.Equal("Nobody is logged in to the social network.", Assert.Single(graph).Error);
        Assert.False(Social.IsLoggedIn);
    }

    [Fact]
    public void Without_a_provider_start_up_goes_on_as_a_guest_and_a_login_fails()
    {
        Social.Provider = null;

        Social.Initialization();
        Social.LogIn(loadAvatars: false);
        // Nobody is logged in, so this adds no event to the two expected below.
        Social.OnSocialLogOut();

        Assert.Equal(["SocialInitialized", "SocialLogInFailed: No social network is configured."], _events);
        Assert.False(Social.IsConfigured);
    }

    /// <summary>
    /// Just the first row meets both conditions. The second and third fail on the environment, the
    /// fourth on the missing initialisation.
    /// </summary>
    [Theory]
    [InlineData(GameEnvironment.Production, true, "Match Number fb_level=Match 12 1000000000000001")]
    [InlineData(GameEnvironment.Development, true, "")]
    [InlineData(GameEnvironment.PreProduction, true, "")]
    [InlineData(GameEnvironment.Production, false, "")]
    public async Task Match_number_reaches_the_provider_only_from_production_builds_after_initialisation(GameEnvironment environment, bool initialised, string expected)
    {
        AnalyticController.Environment = environment;
        if (initialised)
        {
            await LogInAsync();
        }

        AnalyticController.Instance.SaveMatchNumber(12);
        // Where no event is expected, its absence can be seen only by waiting, so those rows run
        // for one second. The result is ignored because the comparison below decides.
        await _host.RunUntilAsync(() => _server.Events.Snapshot().Count > 0, TimeSpan.FromSeconds(expected.Length > 0 ? 20 : 1));

        // Joins name, parameters and account id with spaces: Match Number, fb_level=Match 12 and
        // Alba's id give the first row's text.
        Assert.Equal(expected, string.Join(";", _server.Events.Snapshot().Select(e => $"{e.Name} {string.Join(",", e.Parameters.Select(p => $"{p.Key}={p.Value}"))} {e.AccountId}")));
    }

    /// <summary>Starts the provider and forgets its SocialInitialized.</summary>
    private async Task InitializeProviderAsync()
    {
        Social.Initialization();
        await RunUntilAsync(() => _events.Contains("SocialInitialized"));
        _events.Clear();
    }

    /// <summary>
    /// Returns once the own picture has arrived as well. Stopping at the first event would let the
    /// late picture event slip into the log of the calling test.
    /// </summary>
    private async Task LogInAsync()
    {
        await InitializeProviderAsync();
        Social.LogIn(loadAvatars: false);
        await RunUntilAsync(() => _events.Count > 1); // the login, then the player's own picture
        Assert.Equal(["SocialLogInComplete", "SocialAvatarLoaded"], _events);
        _events.Clear();
    }

    /// <summary>
    /// The message is built after the wait has ended, so a timeout lists the events that had come
    /// by then.
    /// </summary>
    private async Task RunUntilAsync(Func<bool> condition) => Assert.True(await _host.RunUntilAsync(condition, Patience), "Timed out; events: " + string.Join(" | ", _events));

    /// <summary>
    /// Port 0 lets the system choose a free port. The listener closes on return, so a connection to
    /// the address finds nobody listening.
    /// </summary>
    private static Uri FreeAddress()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/social/");
    }

    /// <summary>Picks an account by name and remembers what it was offered.</summary>
    private sealed class RecordingPicker(string account) : ISocialAccountPicker
    {
        /// <summary>
        /// Can be changed during a test to a name that no offered account has, which makes the pick
        /// a cancellation.
        /// </summary>
        public string Account { get; set; } = account;

        public IReadOnlyList<SocialAccountChoice> Offered { get; private set; } = [];

        public int Calls { get; private set; }

        public void Pick(IReadOnlyList<SocialAccountChoice> accounts, Action<SocialAccountChoice?> chosen)
        {
            Calls++;
            Offered = accounts;
            new NamedAccountPicker(Account).Pick(accounts, chosen);
            // A second answer from a careless login page must change nothing.
            chosen(accounts[^1]);
        }
    }

    /// <summary>
    /// Fails without ever calling chosen, so the provider has to end the login on the exception
    /// alone.
    /// </summary>
    private sealed class ThrowingPicker : ISocialAccountPicker
    {
        public void Pick(IReadOnlyList<SocialAccountChoice> accounts, Action<SocialAccountChoice?> chosen) =>
            throw new InvalidOperationException("The popup is missing.");
    }

    private sealed class HttpPictures(HttpClient http) : IPictureDownloader
    {
        /// <summary>
        /// GetByteArrayAsync throws on an error status, so a failed download reaches the caller as
        /// an exception and not as null.
        /// </summary>
        public async Task<byte[]?> DownloadAsync(Uri address, CancellationToken cancellationToken) =>
            await http.GetByteArrayAsync(address, cancellationToken);
    }
}
