/*
 * Drives the FBController singleton through HttpSocialProvider against a SocialServer on loopback,
 * while a HeadlessHost supplies the frames. InitializeAsync hands the singletons the host's
 * runtime, logs the social events into _events and connects the provider; DisposeAsync undoes the
 * static part. A test calls the controller, then pumps frames with RunUntilAsync until an event or
 * server state appears, and compares the log with an exact list. InitializeProviderAsync and
 * LogInAsync bring the controller to a known state first, so what they leave in the log decides
 * which count a later wait must use.
 */
using System.Net.Sockets;
using System.Net;
using Quillfray.Engine.Hosting;
using Quillfray.Game.Audio;
using Quillfray.Game.Core;
using Quillfray.Game.Social;

namespace Quillfray.Game.Tests.Social;

/// <summary>The social layer against the server's stand-in on loopback, through the HTTP provider.</summary>
public sealed class FBControllerTests : IAsyncLifetime
{
    /// <summary>
    /// Id the server gives the account named Alba Reyes, which the default picker chooses. Profile,
    /// token owner, picture addresses and logged events are compared with it.
    /// </summary>
    private const string Alba = "1000000000000001";
    /// <summary>
    /// An upper limit, not a delay: a wait returns once its condition holds, and running out of
    /// time fails the test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly HeadlessHost _host = new();
    private readonly HttpClient _http = new();
    /// <summary>
    /// Social events in order of arrival. A login failure is stored with its message, the others by
    /// name alone, so one list shows order, repeats and reasons.
    /// </summary>
    private readonly List<string> _events = [];
    private readonly RecordingPicker _picker = new("Alba Reyes");
    private SocialServer _server = null!;
    private HttpSocialProvider _provider = null!;

    /// <summary>
    /// Only these kinds reach _events, so an exact-list assertion says nothing about other event
    /// types.
    /// </summary>
    private static readonly EVENT_TYPE[] SocialEvents =
        [EVENT_TYPE.FB_INITCOMPLETE, EVENT_TYPE.FB_LOGINCOMPLETE, EVENT_TYPE.FB_LOGINFAIL, EVENT_TYPE.FB_AVATARCOMPLETE, EVENT_TYPE.FB_LOGOUT];

    private FBController FB => FBController.Instance;

    public async Task InitializeAsync()
    {
        // The runtimes are static and have to be in place before FB is first used further down.
        // DisposeAsync sets them back to null so that this host does not reach into the next test.
        Singleton<FBController>.HostRuntime = _host.Runtime;
        Singleton<AnalyticController>.HostRuntime = _host.Runtime;
        foreach (var kind in SocialEvents)
        {
            // The foreach variable is new in each round, so each listener keeps its own kind.
            EventManager.StartListening(kind, p => _events.Add(kind == EVENT_TYPE.FB_LOGINFAIL ? $"{kind}: {p.strValue}" : kind.ToString()));
        }

        _host.Runtime.CreateObject(nameof(SpriteLoader)).AddComponent<SpriteLoader>().Downloader = new HttpPictures(_http);
        // The server listens on a port chosen at start, so the provider can be built only after
        // this call has returned the address.
        _server = await SocialServer.StartAsync();
        _provider = new HttpSocialProvider(_http, _server.SocialAddress, _host.Runtime.MainThread) { Picker = _picker };
        FB.Provider = _provider;
    }

    public async Task DisposeAsync()
    {
        GameTestHost.TearDown(_host);
        Singleton<FBController>.HostRuntime = null;
        Singleton<AnalyticController>.HostRuntime = null;
        // The match-number test changes this static value; putting the constant back keeps the
        // change out of later tests.
        AnalyticController.Environment = Constants.GAME_ENVIRONTMENT;
        _http.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task A_first_start_without_a_login_reports_init_complete_once()
    {
        FB.Initialization();
        await RunUntilAsync(() => _events.Count > 0);
        // The wait ends at the first event; the extra frames give a second FB_INITCOMPLETE the
        // chance to show up before the list is compared.
        _host.RunFrames(5);

        Assert.Equal(["FB_INITCOMPLETE"], _events);
        Assert.True(_provider.IsInitialized);
        Assert.False(FB.IsFBLoggedIn());
        Assert.Null(FB.GetLoginProof());
    }

    [Fact]
    public async Task Login_through_the_picker_reads_the_player_the_friends_and_their_pictures()
    {
        await InitializeProviderAsync();

        FB.FBLogin(loadAvatars: true);
        // Friends' pictures are awaited besides the avatar event. All is also true of an empty
        // list, which is why the four names are asserted below.
        await RunUntilAsync(() => _events.Contains("FB_AVATARCOMPLETE") && FB.myFBFriends.All(f => f.AvatarSP is not null));

        Assert.Equal(12, _picker.Offered.Count);
        // SocialAddress ends in "social/", so the joined text reads
        // .../social/1000000000000001/picture?type=square.
        Assert.Equal(_server.SocialAddress + Alba + "/picture?type=square", _picker.Offered[0].PictureUrl.AbsoluteUri);
        Assert.Equal(["FB_LOGINCOMPLETE", "FB_AVATARCOMPLETE"], _events);
        Assert.True(FB.IsFBLoggedIn() && FB.IsFBConnected);
        Assert.Equal((Alba, "Alba Reyes"), (FB.FBId, FB.FBName));
        // Just the end is compared, because the port in front of it differs from run to run.
        Assert.EndsWith($"/social/{Alba}/picture?type=square", FB.AvatarURL, StringComparison.Ordinal);
        Assert.NotNull(FB.AvatarSP);
        Assert.Equal(["Bruno Keller", "Chloé Martin", "Dario Conti", "Iker Etxeberria"], FB.myFBFriends.Select(f => f.name));
        Assert.True(FB.IsFBFriend("1000000000000002"));
        Assert.False(FB.IsFBFriend("1000000000000012"));
        Assert.Equal(FB.myFBFriends[0].AvatarSP, FB.GetFriendAvatar("1000000000000002"));

        var proof = FB.GetLoginProof();
        Assert.Equal(Alba, proof?.facebookid);
        // Asking the server who owns the token proves it is a live one for this player, not merely
        // a text that was filled in.
        Assert.Equal(Alba, _server.Tokens.Resolve(proof!.facebooktoken));
        // The proof's text form must leave the token out, so that printing a proof does not reveal
        // it.
        Assert.DoesNotContain(proof.facebooktoken, proof.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_login_while_logged_in_or_under_way_does_nothing_more()
    {
        await InitializeProviderAsync();

        FB.FBLogin(loadAvatars: false);
        // No frame runs between the two calls, so this one meets a login still under way; the
        // third call below meets a finished one. One event and one picker call together show that
        // both were ignored.
        FB.FBLogin(loadAvatars: false);
        await RunUntilAsync(() => _events.Count > 0);
        FB.FBLogin(loadAvatars: false);
        _host.RunFrames(5);

        Assert.Equal(["FB_LOGINCOMPLETE"], _events);
        Assert.Equal(1, _picker.Calls);
    }

    [Fact]
    public async Task Logout_ends_the_token_at_the_provider_and_keeps_the_last_profile_readable()
    {
        await LogInAsync();
        // Has to be read before the logout, after which GetLoginProof returns null.
        var token = FB.GetLoginProof()!.facebooktoken;

        FB.OnFBLogout();
        // The repeated logout must not add a second FB_LOGOUT.
        FB.OnFBLogout();

        Assert.Equal(["FB_LOGINCOMPLETE", "FB_LOGOUT"], _events);
        Assert.False(FB.IsFBLoggedIn());
        Assert.Null(FB.GetLoginProof());
        Assert.Equal(Alba, FB.FBId);
        Assert.True(FB.IsFBFriend("1000000000000002"));
        // The controller's own state changes at once, but the token ends on the server through a
        // request, so this part has to be polled.
        Assert.True(await _host.RunUntilAsync(() => _server.Tokens.Resolve(token) is null, Patience));
    }

    [Fact]
    public async Task The_backend_links_the_social_id_of_the_login_proof_and_nothing_once_logged_out()
    {
        await LogInAsync();
        var proof = FB.GetLoginProof();

        Assert.Equal(Alba, await _server.LinkedIdAfterLoginAsync(_http, "phone-a", proof));
        FB.OnFBLogout();
        // The old proof is used again below, which means something only once the server has
        // dropped its token.
        Assert.True(await _host.RunUntilAsync(() => _server.Tokens.Resolve(proof!.facebooktoken) is null, Patience));
        // The proof is null by now, so the request carries an empty id and token.
        Assert.Equal("", await _server.LinkedIdAfterLoginAsync(_http, "phone-b", FB.GetLoginProof()));
        // This request still names Alba's id, but with a token that no longer resolves: the id
        // alone must not create a link. The separate device names keep the three logins apart.
        Assert.Equal("", await _server.LinkedIdAfterLoginAsync(_http, "phone-c", proof));
    }

    [Fact]
    public async Task The_backend_clients_social_account_is_the_logged_in_player_with_their_proof_and_friends()
    {
        var accounts = new Game.Player.FBSocialAccountSource(FB);
        // The source is created before the login and read again after login and logout, so it has
        // to follow the controller's state instead of keeping its first answer.
        Assert.Null(accounts.CurrentAccount);
        await LogInAsync();

        var account = accounts.CurrentAccount!;
        Assert.Equal((Alba, "Alba Reyes", Alba), (account.Id, account.Name, _server.Tokens.Resolve(account.AccessToken)));
        Assert.Equal(FB.myFBFriends.Select(f => f.ID), account.FriendIds);
        Assert.Equal(4, account.FriendIds.Count);
        Assert.DoesNotContain(account.AccessToken, account.ToString(), StringComparison.Ordinal);

        FB.OnFBLogout();
        Assert.Null(accounts.CurrentAccount);
    }

    [Fact]
    public async Task A_token_the_provider_no_longer_knows_fails_the_profile_query_and_ends_the_login()
    {
        await LogInAsync();
        // Revoked on the server only; the controller still believes in its login until it asks
        // again.
        _server.Tokens.Revoke(FB.GetLoginProof()!.facebooktoken);

        // With a login present this callback queries the profile again, and the refused token then
        // turns up as FB_LOGINFAIL and ends the login.
        FB.InitCallback();
        await RunUntilAsync(() => _events.Count > 1);

        Assert.Equal(["FB_LOGINCOMPLETE", "FB_LOGINFAIL: Error Response :\nInvalid OAuth access token."], _events);
        Assert.False(FB.IsFBLoggedIn());
        Assert.Null(FB.GetLoginProof());
    }

    [Fact]
    public async Task A_cancelled_picker_ends_in_one_login_failure()
    {
        await InitializeProviderAsync();
        // No offered account has this name, so the picker answers with a cancellation.
        // RecordingPicker then also picks the last account, and the extra frames below would
        // expose a login caused by that late answer.
        _picker.Account = "Nobody";

        FB.FBLogin(loadAvatars: false);
        await RunUntilAsync(() => _events.Count > 0);
        _host.RunFrames(5);

        Assert.Equal("FB_LOGINFAIL: Cancelled Response:\n", Assert.Single(_events));
        Assert.False(FB.IsFBLoggedIn());
    }

    [Fact]
    public async Task A_login_page_that_throws_cancels_the_login_and_the_next_login_still_works()
    {
        await InitializeProviderAsync();
        // The exception must end the pending login. If it stayed under way, the second FBLogin
        // would be ignored and the wait for a second event would time out.
        _provider.Picker = new ThrowingPicker();

        FB.FBLogin(loadAvatars: false);
        await RunUntilAsync(() => _events.Count > 0);
        _provider.Picker = _picker;
        FB.FBLogin(loadAvatars: false);
        await RunUntilAsync(() => _events.Count > 1);

        Assert.Equal(["FB_LOGINFAIL: Cancelled Response:\n", "FB_LOGINCOMPLETE"], _events);
    }

    [Fact]
    public async Task A_provider_that_does_not_answer_fails_each_call_once()
    {
        var down = new HttpSocialProvider(_http, FreeAddress(), _host.Runtime.MainThread) { Picker = _picker };
        FB.Provider = down;
        // Initialisation completes even though nothing listens at the address; the failure shows
        // only when a login needs the network.
        await InitializeProviderAsync();
        var graph = new List<SocialResult>();

        FB.FBLogin(loadAvatars: false);
        down.GraphGet(FBController.FB_API_QUERYSTRING, graph.Add);
        await RunUntilAsync(() => _events.Count > 0 && graph.Count > 0);
        _host.RunFrames(10);

        // Compared by its beginning, since the text after it is left open. Assert.Single shows
        // that the failure came once, even after ten more frames.
        Assert.StartsWith("FB_LOGINFAIL: The social network at 127.0.0.1 did not answer", Assert.Single(_events), StringComparison.Ordinal);
        // The login fails before there are accounts to offer, so the picker is not opened.
        Assert.Equal(0, _picker.Calls);
        Assert.Equal("Nobody is logged in to the social network.", Assert.Single(graph).Error);
        Assert.False(FB.IsFBLoggedIn());
    }

    [Fact]
    public void Without_a_provider_start_up_goes_on_as_a_guest_and_a_login_fails()
    {
        // Without a provider each answer comes within the call itself: the test runs no frames
        // before it compares the events. The logout adds nothing, as nobody is logged in.
        FB.Provider = null;

        FB.Initialization();
        FB.FBLogin(loadAvatars: false);
        FB.OnFBLogout();

        Assert.Equal(["FB_INITCOMPLETE", "FB_LOGINFAIL: No social network is configured."], _events);
        Assert.False(FB.IsConfigured);
    }

    /// <summary>
    /// Production and a login are both needed. The expected text is event name, parameters and
    /// account id; an empty text means that no event arrived.
    /// </summary>
    [Theory]
    [InlineData(ENVIRONTMENTS.PRO, true, "Match Number fb_level=Match 12 1000000000000001")]
    [InlineData(ENVIRONTMENTS.DEV, true, "")]
    [InlineData(ENVIRONTMENTS.PRE, true, "")]
    [InlineData(ENVIRONTMENTS.PRO, false, "")]
    public async Task Match_number_reaches_the_provider_only_from_production_builds_after_initialisation(ENVIRONTMENTS environment, bool initialised, string expected)
    {
        AnalyticController.Environment = environment;
        if (initialised)
        {
            await LogInAsync();
        }

        AnalyticController.Instance.SaveMatchNumber(12);
        // Where nothing is expected there is no signal to wait for, so the test watches for one
        // second and ignores the result. The comparison below decides, and a duplicate event would
        // show as a second entry after a semicolon.
        await _host.RunUntilAsync(() => _server.Events.Snapshot().Count > 0, TimeSpan.FromSeconds(expected.Length > 0 ? 20 : 1));

        Assert.Equal(expected, string.Join(";", _server.Events.Snapshot().Select(e => $"{e.Name} {string.Join(",", e.Parameters.Select(p => $"{p.Key}={p.Value}"))} {e.AccountId}")));
    }

    /// <summary>Starts the provider and forgets its FB_INITCOMPLETE.</summary>
    private async Task InitializeProviderAsync()
    {
        FB.Initialization();
        await RunUntilAsync(() => _events.Contains("FB_INITCOMPLETE"));
        // Without this, later waits on _events.Count > 0 would be met at once by the start-up
        // event.
        _events.Clear();
    }

    /// <summary>
    /// Leaves FB_LOGINCOMPLETE in the log, so a test that waits for a further event must wait for a
    /// count above 1.
    /// </summary>
    private async Task LogInAsync()
    {
        await InitializeProviderAsync();
        FB.FBLogin(loadAvatars: false);
        await RunUntilAsync(() => _events.Count > 0);
        Assert.Equal(["FB_LOGINCOMPLETE"], _events);
    }

    private async Task RunUntilAsync(Func<bool> condition) => Assert.True(await _host.RunUntilAsync(condition, Patience), "Timed out; events: " + string.Join(" | ", _events));

    private static Uri FreeAddress()
    {
        // Port 0 makes the system choose an unused port. The listener closes on return, so the
        // address is well formed but has nobody listening.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/social/");
    }

    /// <summary>Picks an account by name and remembers what it was offered.</summary>
    private sealed class RecordingPicker(string account) : ISocialAccountPicker
    {
        public string Account { get; set; } = account;

        public IReadOnlyList<SocialAccountChoice> Offered { get; private set; } = [];

        public int Calls { get; private set; }

        public void Pick(IReadOnlyList<SocialAccountChoice> accounts, Action<SocialAccountChoice?> chosen)
        {
            Calls++;
            Offered = accounts;
            // A picker built per call reads the current Account, so a test can change the name
            // between logins.
            new NamedAccountPicker(Account).Pick(accounts, chosen);
            // A second answer from a careless login page must change nothing.
            chosen(accounts[^1]);
        }
    }

    private sealed class ThrowingPicker : ISocialAccountPicker
    {
        public void Pick(IReadOnlyList<SocialAccountChoice> accounts, Action<SocialAccountChoice?> chosen) =>
            throw new InvalidOperationException("The popup is missing.");
    }

    private sealed class HttpPictures(HttpClient http) : IPictureDownloader
    {
        public async Task<byte[]?> DownloadAsync(Uri address, CancellationToken cancellationToken) =>
            await http.GetByteArrayAsync(address, cancellationToken);
    }
}
