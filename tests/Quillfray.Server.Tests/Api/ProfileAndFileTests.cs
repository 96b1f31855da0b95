/*
 * Checks what a player can store on the server and read back: username, board language, files,
 * logs, error reports and device info, along with the version and time answers. InitializeAsync
 * starts a server and logs in device-a before each test, and the tests then call the API as that
 * player. Refusals come in two forms: a "ko" result inside a successful answer, or an invalid
 * request error that names the field. Stored state is read through Profile, which logs the same
 * device in again, or straight from the database.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quillfray.Server.Wire;

namespace Quillfray.Server.Tests.Api;

public sealed class ProfileAndFileTests : IAsyncLifetime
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
    /// The name is trimmed before it is stored. Four letters are accepted, while three or 21 are
    /// refused, and a listed word is found despite dots between words or capital letters. A refusal
    /// is a plain "ko" and leaves the new player's empty name as it was.
    /// </summary>
    [Theory]
    [InlineData("  Alice  ", "ok", "Alice")]
    [InlineData("Abcd", "ok", "Abcd")]
    [InlineData("Abc", "ko", "")]
    [InlineData("abcdefghijklmnopqrstu", "ko", "")]
    [InlineData("Big.Shit.Man", "ko", "")]
    [InlineData("MIERDA", "ko", "")]
    public async Task A_username_is_trimmed_and_checked(string name, string result, string stored)
    {
        Assert.Equal(result, (await _player.OkAsync("saveUserDataValue", new { field = "username", value = name })).GetProperty("result").GetString());

        Assert.Equal(stored, (await Profile()).GetProperty("username").GetString());
    }

    /// <summary>
    /// These names are refused with an error on "value" and not with "ko". The last row lies
    /// outside the basic plane and takes two chars in .NET, so a check that looks at single chars
    /// would see surrogates and miss the format character.
    /// </summary>
    [Theory]
    [InlineData("Ali\u0007ce")]
    [InlineData("\u001b[31mRed")]
    [InlineData("Two\nLines")]
    [InlineData("abc\u202Egnp.exe")]
    [InlineData("Ad\u200Bmin")]
    [InlineData("Tag\U000E0041ged")]
    public async Task A_username_with_control_or_format_characters_is_refused_with_an_error(string name)
    {
        TestServer.Invalid(await _player.CallAsync("saveUserDataValue", new { field = "username", value = name }), "value");

        // setUserInfo is a second way to send a username. It answers successfully here, but the
        // name must still not be stored.
        await _player.OkAsync("setUserInfo", new { username = name, platformid = "", facebookid = "", region = "" });
        Assert.Equal("", (await Profile()).GetProperty("username").GetString());
    }

    /// <summary>
    /// The zero-width joiner and non-joiner are format characters too, but some scripts and emoji
    /// sequences need them, so they are kept where the test above refuses others. The last row is
    /// stored composed: e followed by a combining accent becomes one character, which shortens the
    /// name from 5 chars to 4.
    /// </summary>
    [Theory]
    [InlineData("\u0646\u0627\u0645\u200C\u062F\u0627\u0631", "\u0646\u0627\u0645\u200C\u062F\u0627\u0631")]
    [InlineData("\U0001F469\u200D\U0001F52C Ada", "\U0001F469\u200D\U0001F52C Ada")]
    [InlineData("Zoe\u0301y", "Zo\u00E9y")]
    public async Task A_username_keeps_the_joiners_a_script_needs_and_is_stored_composed(string name, string stored)
    {
        Assert.Equal("ok", (await _player.OkAsync("saveUserDataValue", new { field = "username", value = name })).GetProperty("result").GetString());

        Assert.Equal(stored, (await Profile()).GetProperty("username").GetString());
    }

    [Fact]
    public async Task Only_the_username_field_can_be_saved() =>
        Assert.Equal("ko", (await _player.OkAsync("saveUserDataValue", new { field = "region", value = "Somewhere" })).GetProperty("result").GetString());

    /// <summary>
    /// An unknown language is answered with "ko". In the second call the USER_LIVES entry is
    /// ignored without failing the request: the language is saved and the player still has 5 lives,
    /// not 99.
    /// </summary>
    [Fact]
    public async Task Only_a_known_board_language_is_stored_in_userdata()
    {
        var invalid = await _player.OkAsync("setUserData", new { data = new Dictionary<string, string> { ["BOARD_LANGUAGE"] = "KLINGON" } });
        var valid = await _player.OkAsync("setUserData", new { data = new Dictionary<string, string> { ["BOARD_LANGUAGE"] = "PT_BR", ["USER_LIVES"] = "99" } });

        Assert.Equal("ko", invalid.GetProperty("result").GetString());
        Assert.Equal("ok", valid.GetProperty("result").GetString());
        var userData = (await Profile()).GetProperty("userdata");
        Assert.Equal("PT_BR", userData.GetProperty("BOARD_LANGUAGE").GetString());
        Assert.Equal(5, userData.GetProperty("USER_LIVES").GetInt32());
    }

    /// <summary>
    /// The request is well formed and gets a "ko", and the rating stays at 1000 instead of the 9999
    /// that was sent. Ratings move through match results.
    /// </summary>
    [Fact]
    public async Task A_client_cannot_set_its_own_statistics()
    {
        var answer = await _player.OkAsync("updateUserStatistics", new { elo = 9999, xp = 99, xp_progression = 2, gold = 1, plasm = 1, gems = 1 });

        Assert.Equal("ko", answer.GetProperty("result").GetString());
        Assert.Equal(1000, (await Profile()).GetProperty("userstatistics").GetProperty("elo").GetInt32());
    }

    /// <summary>
    /// Content travels as base64, but the listed hash is the lowercase hex MD5 of the decoded
    /// bytes. A client that hashes its own copy of the file can therefore compare the two directly.
    /// </summary>
    [Fact]
    public async Task Remote_files_round_trip_with_their_md5()
    {
        var text = "{\"tips\":[\"Trace long words\"]}";
        var content = Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

        Assert.Equal("ok", (await _player.OkAsync("putFilesContent", new { fileid = "tips.json", type = "json", content })).GetProperty("result").GetString());

        var listing = (await _player.OkAsync("getFilesVersion")).GetProperty("files").GetProperty("tips.json");
        Assert.Equal("tips.json", listing.GetProperty("fileid").GetString());
        Assert.Equal(1, listing.GetProperty("version").GetInt32());
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text))), listing.GetProperty("hash").GetString());
        var contents = (await _player.OkAsync("getFilesContent", new { fileids = new[] { "tips.json", "missing.txt" } })).GetProperty("s3filesContent");
        Assert.Equal(text, Encoding.UTF8.GetString(Convert.FromBase64String(contents.GetProperty("tips.json").GetString()!)));
        // An unknown file yields an empty string in the answer, so one missing name does not fail
        // the whole request.
        Assert.Equal(string.Empty, contents.GetProperty("missing.txt").GetString());
        // Files belong to the player who put them: another device gets an empty listing.
        var other = await _server.LoginAsync("device-b");
        Assert.Empty((await other.OkAsync("getFilesVersion")).GetProperty("files").EnumerateObject());
    }

    /// <summary>
    /// The rows cover path parts, separators, a drive prefix, the empty id, a space and a trailing
    /// newline. The newline rows matter because in .NET regular expressions a dollar sign also
    /// matches just before a final newline.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("c:\\x")]
    [InlineData("")]
    [InlineData("name with space")]
    [InlineData("..\n")]
    [InlineData("x\n")]
    public async Task File_ids_outside_the_allowed_alphabet_are_refused(string fileId)
    {
        TestServer.Invalid(await _player.CallAsync("putFilesContent", new { fileid = fileId, type = "txt", content = "eA==" }), "fileid");
        // A good id comes first, so the error has to point at index 1, the element that is
        // actually wrong.
        TestServer.Invalid(await _player.CallAsync("getFilesContent", new { fileids = new[] { "ok.txt", fileId } }), "fileids[1]");
    }

    [Fact]
    public async Task Content_that_is_not_base64_is_refused() =>
        TestServer.Invalid(await _player.CallAsync("putFilesContent", new { fileid = "a.txt", type = "txt", content = "not base64!" }), "content");

    /// <summary>
    /// An empty function name is accepted in an error report. The answers differ in shape: the
    /// report uses "outcome", the log uses "result", and for device info only a JSON object is
    /// required.
    /// </summary>
    [Fact]
    public async Task Reports_and_device_info_are_accepted()
    {
        var report = await _player.OkAsync("reportAppError", new { version = "2.3.1", errormessage = "Server returns KO", function = "", type = "126" });
        var log = await _player.OkAsync("saveActionLog", new { actions = "[PAUSE] - paused\r\n" });
        var device = await _player.OkAsync("setDeviceInfo", new
        {
            GameBundle = "com.quillfray",
            GameVersion = "2.3.1",
            DeviceUniqueId = "device-a",
            DeviceName = "Desk",
            DeviceModel = "PC",
            DeviceType = "Desktop",
            OperatingSystem = "Linux",
        });

        Assert.Equal("ok", report.GetProperty("outcome").GetString());
        Assert.Equal("ok", log.GetProperty("result").GetString());
        Assert.Equal(JsonValueKind.Object, device.ValueKind);
    }

    /// <summary>
    /// A log of over 2 MB is accepted, but only its last 256 * 1024 characters are stored, so the
    /// actions nearest the end survive. Only a body over MaxActionLogBodyBytes is refused.
    /// </summary>
    [Fact]
    public async Task A_long_action_log_is_taken_and_only_its_end_is_kept()
    {
        var log = "first action\n" + new string('x', 2 * 1024 * 1024) + "\nlast action";

        Assert.Equal("ok", (await _player.OkAsync("saveActionLog", new { actions = log })).GetProperty("result").GetString());

        var stored = (string)(await _server.StoredValueAsync("SELECT actions FROM action_logs ORDER BY id DESC LIMIT 1"))!;
        Assert.Equal(256 * 1024, stored.Length);
        Assert.EndsWith("x\nlast action", stored, StringComparison.Ordinal);
        // The filler alone is as long as the limit, so the 14 characters of JSON around it push
        // the body over. It is posted as raw text with the player's token.
        var overLimit = "{\"actions\":\"" + new string('x', _server.Settings.MaxActionLogBodyBytes) + "\"}";
        TestServer.Invalid(await _server.PostAsync("saveActionLog", overLimit, _player.Token), "body");
    }

    /// <summary>
    /// Here the beginning is kept, unlike the action log, which keeps its end. The message has
    /// 100,019 characters and its first 65,536 are stored.
    /// </summary>
    [Fact]
    public async Task An_error_message_over_the_limit_is_kept_cut_to_it()
    {
        var message = "Crash in the board\n" + new string('y', 100_000);

        var report = await _player.OkAsync("reportAppError", new { version = "2.3.1", errormessage = message, function = "Load", type = "126" });

        Assert.Equal("ok", report.GetProperty("outcome").GetString());
        var stored = (string)(await _server.StoredValueAsync("SELECT error_message FROM error_reports ORDER BY id DESC LIMIT 1"))!;
        Assert.Equal(message[..(64 * 1024)], stored);
    }

    [Fact]
    public async Task Time_title_data_and_version_are_served()
    {
        var time = (await _player.OkAsync("servertime")).GetProperty("servertime").GetString();
        var titleData = (await _player.OkAsync("getTitleData")).GetProperty("titledata");
        var appConf = await _player.OkAsync("getAppconf");

        // The time is sent as text, so it is parsed with the invariant culture to give the same
        // number on any machine. It equals the start time exactly because the test clock has not
        // been moved.
        Assert.Equal(WireTime.ToServerSeconds(TestServer.Start), double.Parse(time!, CultureInfo.InvariantCulture));
        Assert.True(titleData.TryGetProperty("ENDGAMESCORE", out _));
        Assert.Equal("2.3.1", appConf.GetProperty("version").GetString());
        Assert.False(appConf.GetProperty("force").GetBoolean());
        // Without a configured download address the property is left out altogether, so a client
        // has to test for its presence.
        Assert.False(appConf.TryGetProperty("downloadurl", out _));
    }

    /// <summary>
    /// The settings are fixed when a server starts, so this test runs its own. The address must
    /// appear both in getAppconf and in the login answer, which carries the same appconf block.
    /// </summary>
    [Fact]
    public async Task A_forced_update_names_where_the_new_build_is()
    {
        await using var server = await TestServer.StartAsync(settings =>
        {
            settings.AppVersion = "2.3.2";
            settings.ForceUpdate = true;
            settings.DownloadUrl = "https://quillfray.example/download";
        });
        var player = await server.LoginAsync("device-b");

        var appConf = await player.OkAsync("getAppconf");

        Assert.Equal("2.3.2", appConf.GetProperty("version").GetString());
        Assert.Equal("https://quillfray.example/download", appConf.GetProperty("downloadurl").GetString());
        Assert.Equal("https://quillfray.example/download", player.Login.GetProperty("appconf").GetProperty("downloadurl").GetString());
    }

    /// <summary>
    /// Logs in device-a again and returns its playerData, so the caller sees the state after its
    /// own calls. It is of no use for other devices.
    /// </summary>
    private async Task<JsonElement> Profile() => (await _server.LoginAsync("device-a")).Login.GetProperty("playerData");
}
