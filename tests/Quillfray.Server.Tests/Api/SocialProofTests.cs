using System.Text.Json;

namespace Quillfray.Server.Tests.Api;

/// <summary>A social-network id counts only with an access token of that account: the profile behind it cannot be taken over.</summary>
public sealed class SocialProofTests : IAsyncLifetime
{
    private TestServer _server = null!;

    /// <summary>
    /// xUnit makes a new instance for each case, so each gets its own server and database and no
    /// link carries over.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Two endpoints that take a claim, each with three tokens that do not prove the claimed id,
    /// make six cases.
    /// </summary>
    public static TheoryData<string, string?> Forgeries => new()
    {
        { "login", null },
        { "login", "forged-token" },
        { "login", "Bruno Keller" },
        { "setUserInfo", null },
        { "setUserInfo", "forged-token" },
        { "setUserInfo", "Bruno Keller" },
    };

    // The token: none, a made-up one, or the name of another stand-in account whose valid token is sent.
    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_claimed_social_id_without_its_token_neither_reveals_nor_hands_over_the_profile(string endpoint, string? token)
    {
        var alba = await _server.SocialLoginAsync("Alba Reyes");
        var victim = await _server.LoginAsync("victim-phone", alba);
        await victim.OkAsync("saveUserDataValue", new { field = "username", value = "Victim" });
        if (token == "Bruno Keller")
        {
            // Valid tokens are issued by the running server, so the static case data can only name
            // the account and the token is fetched here.
            token = (await _server.SocialLoginAsync(token)).Token;
        }

        var (attacker, answer) = await ClaimAsync(endpoint, alba.Id, token);

        Assert.Equal(JsonValueKind.Null, answer.GetProperty("duplicatedProfile").ValueKind);
        TestServer.Invalid(await attacker.CallAsync("restoreProfile", new { userid = victim.UserId }), "userid");
        TestServer.Invalid(await attacker.CallAsync("discardProfile", new { userid = victim.UserId }), "userid");
        // Logging in again without a claim shows what was stored: the refused id must not have
        // been kept on the claimant's profile.
        Assert.Equal(string.Empty, Profile(await _server.LoginAsync("attacker-phone")).GetProperty("facebookid").GetString());
        // The holder's side must be untouched too: same player, same link, and no duplicate
        // created by the claim.
        var victimAgain = await _server.LoginAsync("victim-phone", alba);
        Assert.Equal(victim.UserId, victimAgain.UserId);
        Assert.Equal(alba.Id, Profile(victimAgain).GetProperty("facebookid").GetString());
        Assert.Equal(JsonValueKind.Null, victimAgain.Login.GetProperty("duplicatedProfile").ValueKind);
    }

    [Theory]
    [InlineData("login")]
    [InlineData("setUserInfo")]
    public async Task An_unproven_claim_answers_alike_whether_or_not_a_player_holds_the_id(string endpoint)
    {
        var alba = await _server.SocialLoginAsync("Alba Reyes");
        await _server.LoginAsync("victim-phone", alba);

        var (_, held) = await ClaimAsync(endpoint, alba.Id, token: null, device: "prober-1");
        var (_, free) = await ClaimAsync(endpoint, "1000000000000099", token: null, device: "prober-2");

        // The first id belongs to a player and the second to none in this test's database. Equal
        // answers mean that a caller without a token cannot learn which ids are in use. Separate
        // devices keep the first claim from affecting the second.
        Assert.Equal(free.GetProperty("duplicatedProfile").ToString(), held.GetProperty("duplicatedProfile").ToString());
    }

    [Fact]
    public async Task An_unproven_push_keeps_the_link_the_player_proved_before()
    {
        var bruno = await _server.SocialLoginAsync("Bruno Keller");
        var player = await _server.LoginAsync("phone", bruno);

        // No facebooktoken is sent, so this id is unproven. The call still succeeds, but the later
        // login, which sends no social id, must read back Bruno's.
        await player.OkAsync("setUserInfo", new { username = "", platformid = "", facebookid = "1000000000000001", region = "" });

        Assert.Equal(bruno.Id, Profile(await _server.LoginAsync("phone")).GetProperty("facebookid").GetString());
    }

    [Fact]
    public async Task Social_ids_reach_friends_only_not_request_cards()
    {
        var alba = await _server.SocialLoginAsync("Alba Reyes");
        var bruno = await _server.SocialLoginAsync("Bruno Keller");
        var alice = await _server.LoginAsync("alice-phone", alba);
        var bob = await _server.LoginAsync("bob-phone", bruno);
        var request = (await alice.OkAsync("friendRequest", new { userid = bob.UserId })).GetProperty("result");
        Assert.Equal("ok", request.GetString());

        var sent = Assert.Single((await alice.StatusAsync()).GetProperty("requestSentPending").EnumerateArray());
        var received = Assert.Single((await bob.StatusAsync()).GetProperty("requestReceivedPending").EnumerateArray());
        // Both players have proven links, so an empty id here means it was withheld, not that
        // there was none.
        Assert.Equal(string.Empty, sent.GetProperty("facebookid").GetString());
        Assert.Equal(string.Empty, received.GetProperty("facebookid").GetString());

        var friend = (await bob.OkAsync("friendResponse", new { requestid = received.GetProperty("id").GetInt32(), accepted = true })).GetProperty("friend");
        // Alice has to pass the request's id as watched to be told of its outcome; each side now
        // sees the other's social id.
        var updated = Assert.Single((await alice.StatusAsync(sent.GetProperty("id").GetInt32())).GetProperty("requestUpdated").EnumerateArray());
        Assert.Equal(alba.Id, friend.GetProperty("facebookid").GetString());
        Assert.Equal(bruno.Id, updated.GetProperty("facebookid").GetString());
    }

    [Theory]
    [InlineData("login")]
    [InlineData("setUserInfo")]
    public async Task Only_ids_the_social_network_lists_as_the_callers_friends_are_befriended(string endpoint)
    {
        var bruno = await _server.SocialLoginAsync("Bruno Keller");
        var lena = await _server.SocialLoginAsync("Lena Vogel");
        var bob = await _server.LoginAsync("bob-phone", bruno);
        await _server.LoginAsync("lena-phone", lena);
        var alba = await _server.SocialLoginAsync("Alba Reyes");
        var (alice, _) = await ClaimAsync(endpoint, alba.Id, alba.Token, "alice-phone");

        // Bruno is on Alba's friends list and Lena is not, so the error names index 1. Both have
        // players here, so a missing player is not the cause. The list is taken whole or not at
        // all: Bruno's valid id must not be added by the refused call.
        TestServer.Invalid(await alice.CallAsync("addFBFriends", new { FBIDs = new[] { bruno.Id, lena.Id } }), "FBIDs[1]");
        Assert.Empty((await alice.StatusAsync()).GetProperty("onlineFriends").EnumerateArray());

        var added = (await alice.OkAsync("addFBFriends", new { FBIDs = new[] { bruno.Id } })).GetProperty("friends");
        Assert.Equal(bob.UserId, Assert.Single(added.EnumerateArray()).GetProperty("id").GetInt32());
    }

    [Fact]
    public async Task A_restored_profile_claims_the_friends_of_the_link_its_device_proved()
    {
        var bruno = await _server.SocialLoginAsync("Bruno Keller");
        var bob = await _server.LoginAsync("bob-phone", bruno);
        // The old phone's token has ended since (the server remembers only it for the profile); the new phone's is live.
        var oldToken = await _server.SocialLoginAsync("Alba Reyes");
        var owner = await _server.LoginAsync("old-phone", oldToken);
        // The token has to be live while old-phone proves the link, and ended before new-phone
        // logs in with a token of its own for the same account.
        await SocialLogoutAsync(oldToken.Token);
        var newPhone = await _server.LoginAsync("new-phone", await _server.SocialLoginAsync("Alba Reyes"));
        Assert.Equal(owner.UserId, newPhone.Login.GetProperty("duplicatedProfile").GetProperty("id").GetInt32());

        var restored = await newPhone.OkAsync("restoreProfile", new { userid = owner.UserId });
        // The restore answers with a new token for the owner's profile. The copy uses it with the
        // owner's id, while its Login still holds the new phone's first answer.
        var asOwner = newPhone with { Token = restored.GetProperty("token").GetString()!, UserId = owner.UserId };

        // This works only if the restore carried over the new phone's live token; with the old one
        // the friends list could not be fetched.
        var added = (await asOwner.OkAsync("addFBFriends", new { FBIDs = new[] { bruno.Id } })).GetProperty("friends");
        Assert.Equal(bob.UserId, Assert.Single(added.EnumerateArray()).GetProperty("id").GetInt32());
    }

    [Fact]
    public async Task Friends_are_not_taken_once_the_social_network_no_longer_accepts_the_token_that_proved_the_link()
    {
        var bruno = await _server.SocialLoginAsync("Bruno Keller");
        await _server.LoginAsync("bob-phone", bruno);
        var alba = await _server.SocialLoginAsync("Alba Reyes");
        var alice = await _server.LoginAsync("alice-phone", alba);
        await SocialLogoutAsync(alba.Token);

        // The error names FBIDs as a whole, not an index: without an accepted token no single id
        // can be judged.
        TestServer.Invalid(await alice.CallAsync("addFBFriends", new { FBIDs = new[] { bruno.Id } }), "FBIDs");
    }

    [Fact]
    public async Task A_configured_provider_is_asked_over_http()
    {
        await using var provider = await TestServer.StartAsync();
        await using var server = await TestServer.StartAsync(settings =>
        {
            settings.SocialStandIn = false;
            settings.SocialProviderUrl = provider.Address + "social";
        });
        var alba = await provider.SocialLoginAsync("Alba Reyes");

        var linked = await server.LoginAsync("phone", alba);
        // Alba's id already belongs to the profile on "phone", so an accepted claim would show up
        // as a duplicate.
        var forged = await server.LoginAsync("other-phone", alba.Id, "forged-token");

        Assert.Equal(alba.Id, Profile(linked).GetProperty("facebookid").GetString());
        Assert.Equal(string.Empty, Profile(forged).GetProperty("facebookid").GetString());
        Assert.Equal(JsonValueKind.Null, forged.Login.GetProperty("duplicatedProfile").ValueKind);

        // The friends list is asked of the provider too, with the token that proved the link.
        var bruno = await provider.SocialLoginAsync("Bruno Keller");
        var lena = await provider.SocialLoginAsync("Lena Vogel");
        var bob = await server.LoginAsync("bob-phone", bruno);
        await server.LoginAsync("lena-phone", lena);
        TestServer.Invalid(await linked.CallAsync("addFBFriends", new { FBIDs = new[] { lena.Id } }), "FBIDs[0]");
        var added = (await linked.OkAsync("addFBFriends", new { FBIDs = new[] { bruno.Id } })).GetProperty("friends");
        Assert.Equal(bob.UserId, Assert.Single(added.EnumerateArray()).GetProperty("id").GetInt32());
    }

    [Fact]
    public async Task An_unreachable_provider_leaves_the_player_a_guest()
    {
        await using var server = await TestServer.StartAsync(settings =>
        {
            settings.SocialStandIn = false;
            settings.SocialProviderUrl = "http://127.0.0.1:9/social";
        });

        // Relies on nothing listening at the provider's port. LoginAsync itself asserts a success
        // envelope, so the failed check must cost the player only the link, not the login.
        var player = await server.LoginAsync("phone", "1000000000000001", "some-token");

        Assert.Equal(string.Empty, Profile(player).GetProperty("facebookid").GetString());
    }

    /// <summary>
    /// For login the claim is part of the first call; for setUserInfo the device first logs in as a
    /// guest and claims afterwards. Either answer carries duplicatedProfile, and both paths assert
    /// success, so an unproven claim has to be ignored rather than answered with an error.
    /// </summary>
    private async Task<(Player Attacker, JsonElement Answer)> ClaimAsync(string endpoint, string facebookId, string? token, string device = "attacker-phone")
    {
        if (endpoint == "login")
        {
            var player = await _server.LoginAsync(device, facebookId, token);
            return (player, player.Login);
        }

        var guest = await _server.LoginAsync(device);
        var answer = await guest.OkAsync("setUserInfo", new { username = "", platformid = "", facebookid = facebookId, facebooktoken = token, region = "" });
        return (guest, answer);
    }

    private async Task SocialLogoutAsync(string token)
    {
        using var logout = new HttpRequestMessage(HttpMethod.Post, "/social/logout");
        logout.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var answer = await _server.Http.SendAsync(logout);
        answer.EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Reads the snapshot taken at login; to see a later change, a test has to log in again.
    /// </summary>
    private static JsonElement Profile(Player player) => player.Login.GetProperty("playerData");
}
