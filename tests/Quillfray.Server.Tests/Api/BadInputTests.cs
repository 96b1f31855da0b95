/*
 * Sends malformed, oversized and badly timed requests to a running test server and checks that the
 * error names the member at fault, or "body" when no single member can be blamed. xunit calls
 * InitializeAsync before each test, which starts a server and logs a player in for the token that
 * the calls carry. Bodies are written as raw JSON text because a serializer could not produce most
 * of these mistakes. The last test uses its own server, with a short wait for a locked database.
 */
using System.Text;

namespace Quillfray.Server.Tests.Api;

public sealed class BadInputTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private Player _player = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _player = await _server.LoginAsync("device-a");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// A missing, quoted, fractional, too large, null or negative score is blamed on its member,
    /// and a text that ends early on the member whose value was due. Broken syntax, an array, null
    /// or nothing at all is blamed on the body.
    /// </summary>
    [Theory]
    [InlineData("{\"myscore\": 10}", "enemyscore")]
    [InlineData("{\"myscore\": \"10\", \"enemyscore\": 3}", "myscore")]
    [InlineData("{\"myscore\": 10.5, \"enemyscore\": 3}", "myscore")]
    [InlineData("{\"myscore\": 99999999999, \"enemyscore\": 3}", "myscore")]
    [InlineData("{\"myscore\": null, \"enemyscore\": 3}", "myscore")]
    [InlineData("{\"myscore\": -1, \"enemyscore\": 3}", "myscore")]
    [InlineData("{\"myscore\": 1, \"enemyscore\": ", "enemyscore")]
    [InlineData("{\"myscore\" 1}", "body")]
    [InlineData("[1, 2]", "body")]
    [InlineData("null", "body")]
    [InlineData("", "body")]
    public async Task Invalid_bodies_name_what_is_wrong(string body, string field) =>
        TestServer.Invalid(await _server.PostAsync("sendMatchResult", body, _player.Token), field);

    [Theory]
    [InlineData("setUserInfo", "{\"username\":\"ab\\u0000cd\",\"platformid\":\"\",\"facebookid\":\"\",\"region\":\"\"}", "username")]
    [InlineData("putFilesContent", "{\"fileid\":\"x\",\"type\":\"t\\u0000\",\"content\":\"eA==\"}", "type")]
    [InlineData("reportAppError", "{\"version\":\"1\",\"errormessage\":\"\\u0000\",\"function\":\"f\",\"type\":\"1\"}", "errormessage")]
    [InlineData("setUserData", "{\"data\":{\"BOARD_LANGUAGE\\u0000\":\"ES\"}}", "body")]
    public async Task A_text_holding_U0000_is_refused_naming_its_member(string endpoint, string body, string field) =>
        TestServer.Invalid(await _server.PostAsync(endpoint, body, _player.Token), field);

    [Fact]
    public async Task An_escaped_backslash_before_u0000_is_an_ordinary_text() =>
        TestServer.Ok(await _server.PostAsync("reportAppError", "{\"version\":\"1\",\"errormessage\":\"\\\\u0000\",\"function\":\"f\",\"type\":\"1\"}", _player.Token));

    [Theory]
    [InlineData("login", "{\"deviceid\":\"#\",\"hash\":\"0123456789abcdef0123456789abcdef\",\"platformid\":\"\",\"facebookid\":\"\"}", 129, "deviceid")]
    [InlineData("setUserInfo", "{\"username\":\"abcd\",\"platformid\":\"\",\"facebookid\":\"#\",\"region\":\"\"}", 65, "facebookid")]
    [InlineData("putFilesContent", "{\"fileid\":\"#\",\"type\":\"t\",\"content\":\"eA==\"}", 65, "fileid")]
    [InlineData("reportAppError", "{\"version\":\"1\",\"errormessage\":\"\",\"function\":\"#\",\"type\":\"1\"}", 257, "function")]
    [InlineData("addFBFriends", "{\"FBIDs\":[\"ok\",\"#\"]}", 65, "FBIDs[1]")]
    [InlineData("setDeviceInfo", "{\"DeviceName\":\"#\"}", 257, "DeviceName")]
    public async Task Texts_longer_than_their_limit_are_refused(string endpoint, string template, int length, string field)
    {
        // The # in the template becomes a text of the given length, such as 129 characters for
        // deviceid. In the FBIDs row "ok" passes and the long second entry is named by its index,
        // FBIDs[1].
        var body = template.Replace("#", new string('x', length), StringComparison.Ordinal);

        // login is what issues the token, so it is called without one.
        TestServer.Invalid(await _server.PostAsync(endpoint, body, endpoint == "login" ? null : _player.Token), field);
    }

    [Fact]
    public async Task A_body_over_the_limit_is_refused_with_or_without_a_length()
    {
        // The filler alone is as long as the limit, so with the JSON around it the body is too
        // large whatever the setting is.
        var huge = Encoding.UTF8.GetBytes("{\"version\":\"1\",\"errormessage\":\"" + new string('x', _server.Settings.MaxBodyBytes) + "\",\"function\":\"f\",\"type\":\"1\"}");

        TestServer.Invalid(await _server.PostRawAsync("reportAppError", huge, _player.Token), "body");

        using var request = new HttpRequestMessage(HttpMethod.Post, "reportAppError") { Content = new StreamContent(new MemoryStream(huge)) };
        // Chunked transfer sends no Content-Length, so the server can only find the excess while
        // reading the body.
        request.Headers.TransferEncodingChunked = true;
        request.Headers.TryAddWithoutValidation("X-Authorization", _player.Token);
        using var response = await _server.Http.SendAsync(request);
        // The refusal is read from the errorCode in the answer's body; the HTTP status is not
        // checked.
        Assert.Contains("\"errorCode\":400", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{}")]
    public async Task Endpoints_without_a_request_take_an_empty_or_null_body(string body) =>
        TestServer.Ok(await _server.PostAsync("spendLive", body, _player.Token));

    /// <summary>
    /// "null null" begins with a body that is accepted on its own, so the check has to read on to
    /// the end of the text.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("42")]
    [InlineData("null null")]
    [InlineData("{")]
    public async Task Endpoints_without_a_request_refuse_anything_else(string body) =>
        TestServer.Invalid(await _server.PostAsync("spendLive", body, _player.Token), "body");

    [Fact]
    public async Task A_write_while_another_process_holds_the_database_lock_answers_busy_and_reads_still_answer()
    {
        // A busy timeout of one second keeps the wait for the locked database short.
        await using var server = await TestServer.StartAsync(settings => settings.BusyTimeoutSeconds = 1);
        var player = await server.LoginAsync("device-a");
        // A second connection plays the other process. Without pooling, disposing it really closes
        // it, which ends the open transaction before the server is disposed.
        await using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={server.DatabasePath};Pooling=False");
        await other.OpenAsync();
        await using (var begin = other.CreateCommand())
        {
            // BEGIN IMMEDIATE takes SQLite's write lock at once, even though nothing is written; a
            // plain BEGIN would not lock until the first statement.
            begin.CommandText = "BEGIN IMMEDIATE";
            await begin.ExecuteNonQueryAsync();
        }

        TestServer.Error(await player.CallAsync("saveUserDataValue", new { field = "username", value = "Alice" }), 1123);
        // The lock is still held here: it blocks writers only, so a read gets its answer.
        TestServer.Ok(await player.CallAsync("getFilesVersion"));
    }
}
