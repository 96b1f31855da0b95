/*
 * Builds broken request bodies from a table of valid samples, posts each of them with a logged-in
 * player's token and gathers the answers that are not the expected error. Cases derives the bodies
 * for one endpoint: some are the same for all, others change a single member of its sample. A
 * separate test compares the table with the endpoints the server really offers, so a new endpoint
 * needs a row here. One seeded random generator runs through the whole table, which makes a
 * failing run repeatable.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillfray.Server.Tests.Api;

/// <summary>
/// Throws malformed JSON, wrong types, missing members, oversize bodies, deep nesting and random bytes at every
/// endpoint (with a valid session) and expects an invalid-input error envelope every time, never a crash.
/// </summary>
public sealed class FuzzTests : IAsyncLifetime
{
    /// <summary>
    /// A fixed seed gives the same bytes and cut points on each run. The generator is shared by the
    /// endpoints in table order, so inserting a row changes the random cases of the rows after it.
    /// </summary>
    private const int Seed = 20261223;

    /// <summary>Each endpoint with a valid request (null: it takes none) and the members it cannot do without.</summary>
    private static readonly (string Endpoint, string? Sample, string[] Required)[] Endpoints =
    [
        ("loginNonce", """{"deviceid":"d"}""", ["deviceid"]),
        ("login", """{"deviceid":"d","hash":"0123456789abcdef0123456789abcdef","platformid":"","facebookid":""}""", ["deviceid", "hash"]),
        ("setDeviceInfo", """{"GameBundle":"b","GameVersion":"v","DeviceUniqueId":"d","DeviceName":"n","DeviceModel":"m","DeviceType":"Desktop","OperatingSystem":"o"}""", []),
        ("reportAppError", """{"version":"1","errormessage":"m","function":"f","type":"1"}""", []),
        ("servertime", null, []),
        ("setUserInfo", """{"username":"abcd","platformid":"","facebookid":"","region":""}""", []),
        ("getFilesVersion", null, []),
        ("getFilesContent", """{"fileids":["a.txt"]}""", ["fileids"]),
        ("putFilesContent", """{"fileid":"a.txt","type":"txt","content":"eA=="}""", ["fileid", "content"]),
        ("getAppconf", null, []),
        ("updateUserStatistics", """{"elo":1,"xp":1,"xp_progression":0,"gold":0,"plasm":0,"gems":0}""", []),
        ("setUserData", """{"data":{"BOARD_LANGUAGE":"ES"}}""", ["data"]),
        ("saveActionLog", """{"actions":"x"}""", ["actions"]),
        ("sendMatchResult", """{"myscore":1,"enemyscore":0}""", ["myscore", "enemyscore"]),
        ("getTitleData", null, []),
        ("getBoard", """{"opponentid":1,"language":"ES","boardtype":16}""", ["opponentid", "language", "boardtype"]),
        ("getPlayerStatus", """{"friendrequests":[]}""", []),
        ("friendRequest", """{"userid":2}""", ["userid"]),
        ("friendResponse", """{"requestid":1,"accepted":true}""", ["requestid", "accepted"]),
        ("removeFriend", """{"userid":2}""", ["userid"]),
        ("sendFriendlyMatchRequest", """{"userid":2,"language":"ES"}""", ["userid", "language"]),
        ("setFriendlyMatchRequest", """{"requestid":1,"accepted":false}""", ["requestid", "accepted"]),
        ("getFriendlyMatchRequest", """{"requestid":1}""", ["requestid"]),
        ("saveUserDataValue", """{"field":"username","value":"abcd"}""", ["field", "value"]),
        ("spendLive", null, []),
        ("addFBFriends", """{"FBIDs":["x"]}""", ["FBIDs"]),
        ("discardProfile", """{"userid":2}""", ["userid"]),
        ("restoreProfile", """{"userid":2}""", ["userid"]),
        ("reportWord", """{"language":"ES","word":"GATO","kind":"notaword"}""", ["language", "word", "kind"]),
        ("getMatchHistory", """{"page":0,"pagesize":20}""", ["page"]),
        ("getLeaderboard", """{"scope":"all"}""", ["scope"]),
    ];

    /// <summary>
    /// The first six are valid JSON but not an object; the last two start with a complete object
    /// and fail only because something follows it.
    /// </summary>
    private static readonly string[] WrongTopLevel = ["[]", "[1,2]", "42", "\"text\"", "true", "-0.5e3", "{}{}", "{} x"];

    private TestServer _server = null!;
    private Player _player = null!;

    public async Task InitializeAsync()
    {
        // The fuzz run sends hundreds of requests from one player, which rate limits would turn
        // into a different error.
        _server = await TestServer.StartAsync(TestServer.NoRateLimits);
        _player = await _server.LoginAsync("fuzzer");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Both sides are sorted the same way, so the order of the table is free, but a missing,
    /// surplus or duplicate name fails the comparison.
    /// </summary>
    [Fact]
    public void The_cases_cover_every_endpoint() =>
        Assert.Equal(
            _server.Endpoints.Names.Order(StringComparer.Ordinal),
            Endpoints.Select(endpoint => endpoint.Endpoint).Order(StringComparer.Ordinal));

    [Fact]
    public async Task Every_bad_body_gets_an_invalid_input_envelope()
    {
        var random = new Random(Seed);
        var failures = new List<string>();
        var cases = 0;
        foreach (var (endpoint, sample, required) in Endpoints)
        {
            _server.Endpoints.TryGet(endpoint, out var served);
            // The endpoint's own body limit decides the size of the oversize case; the server-wide
            // setting applies where it has none.
            foreach (var (description, body) in Cases(random, sample, required, served.MaxBodyBytes ?? _server.Settings.MaxBodyBytes))
            {
                cases++;
                // Posts bytes instead of text, since some bodies are deliberately not valid UTF-8
                // and would not survive a conversion to a string.
                var envelope = await _server.PostRawAsync(endpoint, body, _player.Token);
                // A case passes only if errorCode is present and equals 400 and the envelope's own
                // code is not 200. An answer without an errorCode counts as a failure.
                if (!envelope.TryGetProperty("errorCode", out var code) || code.GetInt32() != 400 || envelope.GetProperty("code").GetInt32() == 200)
                {
                    // Failures are collected rather than asserted at once, so one run shows all
                    // the endpoints and bodies that misbehave.
                    failures.Add($"{endpoint} / {description}: {Shorten(envelope.ToString())}");
                }
            }
        }

        Assert.True(failures.Count == 0, $"{failures.Count} of {cases} cases failed:\n" + string.Join("\n", failures));
        // Guards against a generator that yields too little, in which case an empty failure list
        // would prove nothing. An endpoint without a sample still contributes 4 + 8 + 2 = 14
        // cases.
        Assert.True(cases > 400);
        // A normal call at the end shows that the server still works and the session is still
        // valid after all the bad input.
        TestServer.Ok(await _player.CallAsync("servertime"));
    }

    private static IEnumerable<(string Description, byte[] Body)> Cases(Random random, string? sample, string[] required, int maxBody)
    {
        for (var i = 0; i < 4; i++)
        {
            yield return ("random bytes", RandomInvalidJson(random));
        }

        foreach (var text in WrongTopLevel)
        {
            yield return ("top level " + text, Encoding.UTF8.GetBytes(text));
        }

        // Endpoints that take no body get a small object as the base, so the oversize and nesting
        // cases apply to them as well.
        var valid = sample ?? """{"a":1}""";
        // Dropping the last character removes the closing brace, so a member can be appended to
        // the valid sample. The padding alone is as long as the limit, which puts the whole body
        // above it.
        yield return ("oversize", Encoding.UTF8.GetBytes(valid[..^1] + ",\"padding\":\"" + new string('x', maxBody) + "\"}"));
        // The brackets are balanced, so only the depth is wrong: 200 levels against the 64 that
        // System.Text.Json reads by default.
        yield return ("deep nesting", Encoding.UTF8.GetBytes(valid[..^1] + ",\"deep\":" + new string('[', 200) + new string(']', 200) + "}"));
        if (sample is null)
        {
            yield break;
        }

        for (var i = 0; i < 3; i++)
        {
            // The cut keeps between one character and all but the last, so the opening brace stays
            // and the closing one is lost.
            yield return ("truncated", Encoding.UTF8.GetBytes(sample[..random.Next(1, sample.Length)]));
        }

        foreach (var member in JsonNode.Parse(sample)!.AsObject().Select(member => member.Key))
        {
            // Changes one member at a time and leaves the rest valid, so a rejection points at
            // that member. For numbers the wrong values include other numbers: 1.5 is not whole,
            // and 1e40 and -99999999999 do not fit an int.
            foreach (var wrong in WrongValues(JsonNode.Parse(sample)![member]!))
            {
                // Parsed afresh for each case, because the assignment below alters the tree.
                var mutated = JsonNode.Parse(sample)!.AsObject();
                mutated[member] = JsonNode.Parse(wrong);
                yield return ($"{member} = {wrong}", Encoding.UTF8.GetBytes(mutated.ToJsonString()));
            }

            var stringValue = JsonNode.Parse(sample)![member]!.GetValueKind() == JsonValueKind.String;
            if (stringValue)
            {
                var broken = Encoding.UTF8.GetBytes(sample).ToList();
                // Finds the first character of the value: the search text is the member name plus
                // four characters, two quotes, a colon and the opening quote. In {"deviceid":"d"}
                // it starts at 1, so the result is 1 + 8 + 4 = 13, the position of d.
                var at = Encoding.UTF8.GetBytes(sample).AsSpan().IndexOf(Encoding.UTF8.GetBytes($"\"{member}\":\"")) + member.Length + 4;
                // The byte 0xFF cannot occur in UTF-8, so the body is broken even though its JSON
                // structure is intact.
                broken.Insert(at, 0xFF);
                yield return ($"{member} with a byte that is not UTF-8", broken.ToArray());
            }
        }

        // Only the required members are left out, since a body without an optional one is still
        // valid and would not be refused.
        foreach (var member in required)
        {
            var without = JsonNode.Parse(sample)!.AsObject();
            without.Remove(member);
            yield return ("without " + member, Encoding.UTF8.GetBytes(without.ToJsonString()));
        }
    }

    /// <summary>JSON values of every kind but the sample's (and of the wrong kind inside arrays and maps).</summary>
    private static string[] WrongValues(JsonNode sample) => sample.GetValueKind() switch
    {
        JsonValueKind.String => ["12", "true", "{}", "[]", "1.5"],
        JsonValueKind.Number => ["\"12\"", "1.5", "true", "{}", "[]", "1e40", "-99999999999"],
        JsonValueKind.True or JsonValueKind.False => ["\"true\"", "1", "{}", "null"],
        JsonValueKind.Array => ["\"x\"", "1", "{}", "[{}]", "[[1]]", "[true]"],
        JsonValueKind.Object => ["\"x\"", "1", "[]", "{\"BOARD_LANGUAGE\":1}", "{\"k\":{}}"],
        _ => [],
    };

    private static byte[] RandomInvalidJson(Random random)
    {
        // Random bytes can happen to be valid JSON, a single digit for example, so drawing goes on
        // until the parser rejects them.
        while (true)
        {
            var bytes = new byte[random.Next(1, 300)];
            random.NextBytes(bytes);
            try
            {
                using var document = JsonDocument.Parse(bytes);
            }
            catch (JsonException)
            {
                // Bytes that are all JSON whitespace fail to parse too, but they are drawn again,
                // so a returned body holds at least one other byte.
                if (!bytes.AsSpan().Trim(" \t\r\n"u8).IsEmpty)
                {
                    return bytes;
                }
            }
        }
    }

    private static string Shorten(string text) => text.Length > 300 ? text[..300] + "…" : text;
}
