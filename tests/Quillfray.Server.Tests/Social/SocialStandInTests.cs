using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Quillfray.Server.Social;
using Quillfray.Server.Tests.Api;

namespace Quillfray.Server.Tests.Social;

public sealed class SocialStandInTests
{
    /// <summary>
    /// Asks for the friends' members with name before id, so a test that reads them by key also
    /// covers a nested list in another order than the default.
    /// </summary>
    private const string ProfileQuery = "/social/me?fields=id,name,picture,friends{name,id,picture}";
    private const string Alba = "1000000000000001";
    private const string Lena = "1000000000000012";

    /// <summary>
    /// The values are JSON fragments that LoginAsync pastes in unchanged, so the first row sends
    /// the id as a string and the second as a number. The last row shows that outer spaces and
    /// letter case are ignored in names.
    /// </summary>
    [Theory]
    [InlineData("\"1000000000000001\"")]
    [InlineData("1000000000000001")]
    [InlineData("\"Alba Reyes\"")]
    [InlineData("\"  alba reyes \"")]
    public async Task Login_by_id_or_name_opens_the_profile_query(string account)
    {
        await using var host = await TestServer.StartAsync();
        var token = await LoginAsync(host.Http, account);

        var profile = await GetJsonAsync(host.Http, ProfileQuery, token);

        Assert.Equal(["id", "name", "picture", "friends"], MemberNames(profile));
        Assert.Equal(Alba, (string?)profile["id"]);
        Assert.Equal("Alba Reyes", (string?)profile["name"]);
        Assert.False((bool?)profile["picture"]!["is_silhouette"]);
        // The picture address is absolute and built on the address the server listens on.
        // BaseAddress ends in a slash, so none is added before the path.
        Assert.Equal($"{host.Http.BaseAddress}social/{Alba}/picture?type=square", (string?)profile["picture"]!["data"]!["url"]);
        var friends = profile["friends"]!["data"]!.AsArray();
        // Compares a sequence, so the order of the friends counts as well as who they are.
        Assert.Equal(
            ["1000000000000002 Bruno Keller", "1000000000000003 Chloé Martin", "1000000000000004 Dario Conti", "1000000000000009 Iker Etxeberria"],
            friends.Select(f => $"{f!["id"]} {f["name"]}"));
        Assert.All(friends, f => Assert.EndsWith($"/social/{f!["id"]}/picture?type=square", (string?)f["picture"]!["data"]!["url"], StringComparison.Ordinal));
    }

    [Fact]
    public async Task Token_is_accepted_as_access_token_query_value_and_an_account_without_friends_lists_none()
    {
        await using var host = await TestServer.StartAsync();
        var token = await LoginAsync(host.Http, "\"Lena Vogel\"");

        // Passing null as the token keeps the Authorization header off, so the query value is the
        // only proof of login.
        var profile = await GetJsonAsync(host.Http, ProfileQuery + "&access_token=" + Uri.EscapeDataString(token), token: null);

        Assert.Equal(Lena, (string?)profile["id"]);
        Assert.Empty(profile["friends"]!["data"]!.AsArray());
    }

    /// <summary>
    /// With no field list the answer holds id and name, and the same pair is the default for
    /// friends without a nested list. A repeated field is answered once, at its first place:
    /// name,id,name gives name,id. Spaces around names and braces are ignored.
    /// </summary>
    [Theory]
    [InlineData(null, "id,name", "id,name")]
    [InlineData("id", "id", "id,name")]
    [InlineData("name,id,name", "name,id", "id,name")]
    [InlineData("friends", "friends", "id,name")]
    [InlineData(" picture , friends{ picture , id } ", "picture,friends", "picture,id")]
    public async Task Profile_answers_the_asked_members_in_the_asked_order(string? fields, string members, string friendMembers)
    {
        await using var host = await TestServer.StartAsync();
        var token = await LoginAsync(host.Http, $"\"{Alba}\"");

        var profile = await GetJsonAsync(host.Http, fields is null ? "/social/me" : "/social/me?fields=" + Uri.EscapeDataString(fields), token);

        Assert.Equal(members.Split(','), MemberNames(profile));
        // The indexer gives null for an absent member, so rows that don't ask for friends skip the
        // nested check.
        if (profile["friends"] is { } friends)
        {
            Assert.All(friends["data"]!.AsArray(), f => Assert.Equal(friendMembers.Split(','), MemberNames(f!.AsObject())));
        }
    }

    /// <summary>
    /// Both kinds of 401 are told apart by code: 2500 when no token came, 190 when one came but is
    /// not live. An unknown account at login has its own code, 803, while the remaining rows expect
    /// 100 whatever their status. Picture, login and event rows send no token, so their errors must
    /// come from the request itself.
    /// </summary>
    [Theory]
    [InlineData("GET", ProfileQuery, null, null, HttpStatusCode.Unauthorized, 2500)]
    [InlineData("GET", ProfileQuery, "not-a-token", null, HttpStatusCode.Unauthorized, 190)]
    [InlineData("GET", "/social/me?access_token=forged", null, null, HttpStatusCode.Unauthorized, 190)]
    [InlineData("GET", "/social/me?fields=id,email", "valid", null, HttpStatusCode.BadRequest, 100)]
    [InlineData("GET", "/social/me?fields=friends{id", "valid", null, HttpStatusCode.BadRequest, 100)]
    [InlineData("GET", "/social/me?fields=friends{friends{id}}", "valid", null, HttpStatusCode.BadRequest, 100)]
    [InlineData("GET", "/social/me?fields=picture{url}", "valid", null, HttpStatusCode.BadRequest, 100)]
    [InlineData("GET", "/social/me?fields=friends{id}x", "valid", null, HttpStatusCode.BadRequest, 100)]
    [InlineData("POST", "/social/logout", "not-a-token", null, HttpStatusCode.Unauthorized, 190)]
    [InlineData("GET", "/social/42/picture?type=square", null, null, HttpStatusCode.NotFound, 100)]
    [InlineData("GET", "/social/..%2F..%2Fetc/picture", null, null, HttpStatusCode.NotFound, 100)]
    [InlineData("GET", "/social/1000000000000001/picture?type=huge", null, null, HttpStatusCode.BadRequest, 100)]
    [InlineData("POST", "/social/login", null, "{\"account\":\"Nobody Here\"}", HttpStatusCode.NotFound, 803)]
    [InlineData("POST", "/social/login", null, "{\"account\":true}", HttpStatusCode.BadRequest, 100)]
    [InlineData("POST", "/social/login", null, "{\"user\":\"Alba Reyes\"}", HttpStatusCode.BadRequest, 100)]
    [InlineData("POST", "/social/login", null, "[\"Alba Reyes\"]", HttpStatusCode.BadRequest, 100)]
    [InlineData("POST", "/social/login", null, "{\"account\":", HttpStatusCode.BadRequest, 100)]
    [InlineData("POST", "/social/login", null, "", HttpStatusCode.BadRequest, 100)]
    [InlineData("POST", "/social/events", null, "{\"params\":{}}", HttpStatusCode.BadRequest, 100)]
    [InlineData("POST", "/social/events", null, "{\"event\":\"\"}", HttpStatusCode.BadRequest, 100)]
    [InlineData("POST", "/social/events", null, "{\"event\":\"Match Number\",\"params\":{\"fb_level\":12}}", HttpStatusCode.BadRequest, 100)]
    [InlineData("POST", "/social/events", null, "{\"event\":\"Match Number\",\"params\":[\"Match 12\"]}", HttpStatusCode.BadRequest, 100)]
    [InlineData("POST", "/social/events", null, "{\"event\":", HttpStatusCode.BadRequest, 100)]
    public async Task Bad_requests_get_a_json_error(string method, string path, string? token, string? body, HttpStatusCode status, int code)
    {
        await using var host = await TestServer.StartAsync();
        // Attribute arguments must be constants, so a row writes "valid" and the real token is
        // fetched here, once the server is running.
        if (token == "valid")
        {
            token = await LoginAsync(host.Http, $"\"{Alba}\"");
        }

        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        // A null body sends no content at all, unlike the empty string, which sends an empty body
        // labelled as JSON.
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }

        using var response = await host.Http.SendAsync(request);

        await AssertErrorAsync(response, status, code);
    }

    [Fact]
    public async Task Oversized_login_body_is_refused()
    {
        await using var host = await TestServer.StartAsync();
        // The JSON is well formed and the account is a string, so its length is what sets it apart
        // from an ordinary unknown name, which would get a 404.
        var body = "{\"account\":\"" + new string('x', 20_000) + "\"}";

        using var response = await host.Http.PostAsync("/social/login", new StringContent(body, Encoding.UTF8, "application/json"));

        await AssertErrorAsync(response, HttpStatusCode.RequestEntityTooLarge, 100);
    }

    [Fact]
    public async Task Logout_ends_the_token_and_a_token_ends_after_its_lifetime()
    {
        await using var host = await TestServer.StartAsync();
        // Two logins of one account must give separate tokens; otherwise logging out the first
        // would also end the second, which the expiry steps below still need.
        var loggedOut = await LoginAsync(host.Http, $"\"{Alba}\"");
        var expiring = await LoginAsync(host.Http, $"\"{Alba}\"");
        Assert.NotEqual(loggedOut, expiring);

        using var logout = new HttpRequestMessage(HttpMethod.Post, "/social/logout") { Headers = { Authorization = new("Bearer", loggedOut) } };
        Assert.Equal(HttpStatusCode.OK, (await host.Http.SendAsync(logout)).StatusCode);
        await AssertErrorAsync(await SendProfileQueryAsync(host.Http, loggedOut), HttpStatusCode.Unauthorized, 190);

        // Tests both sides of the limit: with a lifetime of 60 seconds the token would still work
        // at 59 and be refused at exactly 60. The clock is moved by hand, so nothing waits.
        host.Clock.Advance(SocialStandIn.DefaultTokenLifetime - TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, (await SendProfileQueryAsync(host.Http, expiring)).StatusCode);
        host.Clock.Advance(TimeSpan.FromSeconds(1));
        await AssertErrorAsync(await SendProfileQueryAsync(host.Http, expiring), HttpStatusCode.Unauthorized, 190);
    }

    [Fact]
    public async Task Pictures_are_square_pngs_different_for_each_account_and_stable()
    {
        await using var host = await TestServer.StartAsync();
        var token = await LoginAsync(host.Http, $"\"{Alba}\"");
        var profile = await GetJsonAsync(host.Http, ProfileQuery, token);
        // Puts the account's own picture first and the four friends' after it, which gives five
        // addresses to compare.
        var urls = new[] { profile }.Concat(profile["friends"]!["data"]!.AsArray().Select(f => f!.AsObject()))
            .Select(e => new Uri((string)e["picture"]!["data"]!["url"]!))
            .ToList();

        var pictures = new List<byte[]>();
        foreach (var url in urls)
        {
            // The pictures are fetched without a token, as a plain image loader would do it.
            using var response = await host.Http.GetAsync(url);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
            pictures.Add(await response.Content.ReadAsByteArrayAsync());
        }

        var decoded = pictures.Select(PngFile.Read).ToList();
        Assert.All(decoded, png => Assert.Equal((AvatarPainter.Size, AvatarPainter.Size), (png.Width, png.Height)));
        // The lowest byte of a pixel is its alpha, so this asks for an opaque top left corner.
        Assert.All(decoded, png => Assert.Equal(0xFFu, png.PixelAt(0, 0) & 0xFF));
        // Distinct compares byte arrays by reference and would find them all different, so they
        // are turned into text first.
        Assert.Equal(pictures.Count, pictures.Select(Convert.ToBase64String).Distinct().Count());
        // Fetching the first address again must give the same bytes, not just a similar picture.
        Assert.Equal(pictures[0], await host.Http.GetByteArrayAsync(urls[0]));
    }

    [Fact]
    public async Task App_events_are_recorded_with_the_account_of_a_live_token_and_the_oldest_make_room()
    {
        await using var host = await TestServer.StartAsync();
        var token = await LoginAsync(host.Http, $"\"{Alba}\"");
        const string MatchTwelve = "{\"event\":\"Match Number\",\"params\":{\"fb_level\":\"Match 12\"}}";

        // An event needs no token; it is then recorded without an account, which the comparison
        // below prints as a dash.
        using (var anonymous = await host.Http.PostAsync("/social/events", new StringContent("{\"event\":\"Opened\"}", Encoding.UTF8, "application/json")))
        {
            Assert.Equal(HttpStatusCode.OK, anonymous.StatusCode);
        }

        using var request = new HttpRequestMessage(HttpMethod.Post, "/social/events")
        {
            Headers = { Authorization = new("Bearer", token) },
            Content = new StringContent(MatchTwelve, Encoding.UTF8, "application/json"),
        };
        using var response = await host.Http.SendAsync(request);

        Assert.True((bool?)(await response.Content.ReadFromJsonAsync<JsonObject>())!["success"]);
        var events = host.Service<AppEventLog>().Snapshot();
        // The two spaces after Opened surround an empty parameter list. The sequence also shows
        // that a snapshot runs from oldest to newest.
        Assert.Equal(["Opened  -", $"Match Number fb_level=Match 12 {Alba}"], events.Select(e => $"{e.Name} {string.Join(",", e.Parameters.Select(p => $"{p.Key}={p.Value}"))} {e.AccountId ?? "-"}"));
        // The server's clock has not been advanced, so both events must bear its starting time.
        Assert.All(events, e => Assert.Equal(TestServer.Start, e.At));

        // A separate log is filled directly, which spares sending that many requests.
        var log = new AppEventLog(TimeProvider.System);
        // The bound is inclusive, so one event more than the capacity is added and E0 must drop
        // out. With a capacity of 3, E0 to E3 go in and E1 to E3 remain.
        for (var i = 0; i <= AppEventLog.Capacity; i++)
        {
            log.Add("E" + i, new Dictionary<string, string>(), null);
        }

        Assert.Equal(["E1", "E" + AppEventLog.Capacity], new[] { log.Snapshot()[0].Name, log.Snapshot()[^1].Name });
    }

    [Fact]
    public async Task Account_list_shows_the_shipped_dozen()
    {
        await using var host = await TestServer.StartAsync();

        var accounts = (await host.Http.GetFromJsonAsync<JsonObject>("/social/accounts"))!["data"]!.AsArray();

        Assert.Equal(12, accounts.Count);
        // The list keeps the order of the seed, so the first account is known.
        Assert.Equal("Alba Reyes", (string?)accounts[0]!["name"]);
    }

    [Fact]
    public async Task Settings_choose_the_seed_or_turn_the_stand_in_off()
    {
        // Declared before the servers, so it is disposed after them and the seed file outlives the
        // server that was given it.
        using var directory = new TempDirectory();
        var seed = Path.Combine(directory.Path, "seed.json");
        await File.WriteAllTextAsync(seed, "{\"accounts\":[{\"id\":\"7\",\"name\":\"Only One\"}]}");
        await using (var seeded = await TestServer.StartAsync(settings => settings.SocialSeed = seed))
        {
            var accounts = (await seeded.Http.GetFromJsonAsync<JsonObject>("/social/accounts"))!["data"]!.AsArray();
            Assert.Equal("7 Only One", Assert.Single(accounts.Select(a => $"{a!["id"]} {a["name"]}")));
        }

        // With the setting off, the path still answers with a success status, since
        // GetFromJsonAsync would throw on any other; the 404 is inside the JSON body as errorCode.
        await using var off = await TestServer.StartAsync(settings => settings.SocialStandIn = false);
        var answer = await off.Http.GetFromJsonAsync<JsonObject>("/social/accounts");
        Assert.Equal(404, (int?)answer!["errorCode"]);
        Assert.Null(answer["data"]);
    }

    /// <summary>
    /// Takes the account as raw JSON, so the caller supplies the quotes: a quoted name is sent as a
    /// string and bare digits as a number. The doubled braces in the interpolated string stand for
    /// single ones. A login that fails stops the test here rather than at a later request.
    /// </summary>
    private static async Task<string> LoginAsync(HttpClient client, string accountJson)
    {
        using var response = await client.PostAsync("/social/login", new StringContent($"{{\"account\":{accountJson}}}", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var answer = (await response.Content.ReadFromJsonAsync<JsonObject>())!;
        Assert.Equal("bearer", (string?)answer["token_type"]);
        return (string)answer["access_token"]!;
    }

    /// <summary>
    /// The caller owns the response; AssertErrorAsync disposes it when it is handed on there.
    /// </summary>
    private static Task<HttpResponseMessage> SendProfileQueryAsync(HttpClient client, string? token) => GetAsync(client, ProfileQuery, token);

    private static async Task<HttpResponseMessage> GetAsync(HttpClient client, string path, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        // Awaited here rather than returned as a task, because the request would otherwise be
        // disposed while it is still being sent.
        return await client.SendAsync(request);
    }

    /// <summary>
    /// For queries that must succeed: a status other than 200 fails before the body is read.
    /// </summary>
    private static async Task<JsonObject> GetJsonAsync(HttpClient client, string path, string? token)
    {
        using var response = await GetAsync(client, path, token);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<JsonObject>())!;
    }

    /// <summary>
    /// Takes over the response and disposes it, so callers may pass one in without keeping it. The
    /// message must be present but its wording is left open, while status and code must match
    /// exactly.
    /// </summary>
    private static async Task AssertErrorAsync(HttpResponseMessage response, HttpStatusCode status, int code)
    {
        using (response)
        {
            Assert.Equal(status, response.StatusCode);
            var error = (await response.Content.ReadFromJsonAsync<JsonObject>())!["error"]!;
            Assert.Equal(code, (int?)error["code"]);
            Assert.False(string.IsNullOrEmpty((string?)error["message"]));
        }
    }

    /// <summary>
    /// JsonObject lists its members in document order, which is what lets tests check the order of
    /// the answer and not just its content.
    /// </summary>
    private static List<string> MemberNames(JsonObject entry) => entry.Select(p => p.Key).ToList();
}
