/*
 * Compares JSON text in both directions between the game's serializer (BackendJson) and the
 * server's (WireJson). Endpoints supplies the rows, and the single theory takes each through four
 * steps: the game writes the request, the server reads it, the server writes the answer, the game
 * reads it. Each read is checked by writing the object out again with the side that wrote it
 * first, because the two sides escape text differently. No server runs and no request is sent, so
 * routes and handlers play no part here.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillfray.Backend.Contracts;
using Quillfray.Game.Backend;
using Quillfray.Server.Api;
using Quillfray.Server.Wire;

namespace Quillfray.Server.Tests.Contracts;

/// <summary>
/// Every endpoint's request as the game's backend client writes it and the server reads it, and its answer as the
/// server writes it and the game reads it, against the JSON text the wire has always carried.
/// </summary>
public sealed class WireRoundTripTests
{
    /// <summary>
    /// UTC kind gives the trailing Z, and the 500 milliseconds come out as .5 with no padding
    /// zeros: 2025-01-02T03:04:05.5Z. A change here must be repeated in the expected texts that
    /// contain this time.
    /// </summary>
    private static readonly DateTime Created = new(2025, 1, 2, 3, 4, 5, 500, DateTimeKind.Utc);

    public static TheoryData<string, object?, string, object, string> Endpoints => new()
    {
        {
            "login",
            new LoginRequest { DeviceId = "dev-1", Hash = "ab12", PlatformId = string.Empty, SocialId = "s-9", SocialToken = "tok" },
            """{"deviceid":"dev-1","hash":"ab12","platformid":"","facebookid":"s-9","facebooktoken":"tok"}""",
            new LoginResult
            {
                UserId = 2, Token = "t0k", ServerTime = 63870000000.25, ExpireTime = 63870086400.25, UserCreated = true, Beuid = "b-2",
                PlayerData = Player(), AppConf = new AppConfiguration { Version = "2.3.1", Force = false },
                TitleData = new Dictionary<string, string> { ["SERVERREFRESHTIME"] = """{"timebetweenchecks":30}""" },
                DuplicatedProfile = null,
            },
            """{"userid":2,"token":"t0k","servertime":63870000000.25,"expiretime":63870086400.25,"usercreated":true,"beuid":"b-2","playerData":"""
                + PlayerJson + ""","appconf":{"version":"2.3.1","force":false},"titledata":{"SERVERREFRESHTIME":"{\u0022timebetweenchecks\u0022:30}"},"duplicatedProfile":null}"""
        },
        {
            "setDeviceInfo",
            new DeviceInfoRequest { GameBundle = "quillfray", GameVersion = "2.3.1", DeviceUniqueId = "dev-1", DeviceName = "box", DeviceModel = "pc", DeviceType = "Desktop", OperatingSystem = "Linux" },
            """{"GameBundle":"quillfray","GameVersion":"2.3.1","DeviceUniqueId":"dev-1","DeviceName":"box","DeviceModel":"pc","DeviceType":"Desktop","OperatingSystem":"Linux"}""",
            EmptyResult.Instance,
            "{}"
        },
        {
            "reportAppError",
            new ErrorReportRequest { Version = "2.3.1", ErrorMessage = "boom", Function = "getBoard", Type = "1123" },
            """{"version":"2.3.1","errormessage":"boom","function":"getBoard","type":"1123"}""",
            new ErrorReportResult { Outcome = "stored" },
            """{"outcome":"stored"}"""
        },
        { "servertime", null, "null", new GetServerTimeResult { ServerTime = "63870000000.25" }, """{"servertime":"63870000000.25"}""" },
        {
            "setUserInfo",
            new UserInfoRequest { UserName = "Zoë", PlatformId = "", SocialId = null, SocialToken = null, Region = "ES" },
            """{"username":"Zoë","platformid":"","facebookid":null,"facebooktoken":null,"region":"ES"}""",
            new UpdateUserInfoResponse { DuplicatedProfile = new DuplicatedProfile { Id = 9, UserName = "Zoë", Elo = 1234, Level = 7, CreatedAt = Created } },
            """{"duplicatedProfile":{"id":9,"username":"Zo\u00EB","elo":1234,"level":7,"created_at":"2025-01-02T03:04:05.5Z"}}"""
        },
        {
            "getFilesVersion",
            null,
            "null",
            new GetFilesVersionResult { Files = new() { ["tips.json"] = new ServerFileModel { FileId = "tips.json", Version = 3, Hash = "0cc1" } } },
            """{"files":{"tips.json":{"fileid":"tips.json","version":3,"hash":"0cc1"}}}"""
        },
        {
            "getFilesContent",
            new GetFilesContentRequest { FileIds = ["tips.json", "gone.json"] },
            """{"fileids":["tips.json","gone.json"]}""",
            new GetFilesContentResult { FilesContent = new() { ["tips.json"] = "e30=", ["gone.json"] = "" } },
            """{"s3filesContent":{"tips.json":"e30=","gone.json":""}}"""
        },
        {
            "putFilesContent",
            new PutFileContentRequest { FileId = "save.json", Type = "json", Content = "e30=" },
            """{"fileid":"save.json","type":"json","content":"e30="}""",
            CommonResult.Ok,
            """{"result":"ok"}"""
        },
        { "getAppconf", null, "null", new AppConfiguration { Version = "2.3.1", Force = true }, """{"version":"2.3.1","force":true}""" },
        { "getAppconf", null, "null", new AppConfiguration { Version = "2.3.2", Force = true, DownloadUrl = "https://quillfray.example/download" }, """{"version":"2.3.2","force":true,"downloadurl":"https://quillfray.example/download"}""" },
        {
            "updateUserStatistics",
            new UserStatistics { Elo = 1010, Xp = 2, XpProgression = 1, Gold = 3, Plasm = 4, Gems = 5 },
            """{"elo":1010,"xp":2,"xp_progression":1,"gold":3,"plasm":4,"gems":5}""",
            CommonResult.Ko,
            """{"result":"ko"}"""
        },
        {
            "setUserData",
            new SetUserDataRequest { Data = new() { ["BOARD_LANGUAGE"] = "EN_US" } },
            """{"data":{"BOARD_LANGUAGE":"EN_US"}}""",
            CommonResult.Ok,
            """{"result":"ok"}"""
        },
        {
            "saveActionLog",
            new ActionLogSaveRequest { Actions = "a <b> & 'c'\n" },
            """{"actions":"a <b> & 'c'\n"}""",
            CommonResult.Ok,
            """{"result":"ok"}"""
        },
        {
            "sendMatchResult",
            new SendMatchResultRequest { MyScore = 120, EnemyScore = 80, BoardId = 41 },
            """{"myscore":120,"enemyscore":80,"boardid":41}""",
            new SendMatchResultResponse { Elo = 1016, Xp = 1, XpProgression = 2, ConsecutiveWins = 3 },
            """{"elo":1016,"xp":1,"xp_progression":2,"consecutivewins":3}"""
        },
        {
            "sendMatchResult of a match left",
            new SendMatchResultRequest { MyScore = 12, EnemyScore = 80, BoardId = 41, BestWord = "ÑU", BestWordPoints = 9, Leave = SendMatchResultRequest.LeftMatch },
            """{"myscore":12,"enemyscore":80,"boardid":41,"bestword":"ÑU","bestwordpoints":9,"leave":"left"}""",
            new SendMatchResultResponse { Elo = 990, Xp = 1, XpProgression = 0, ConsecutiveWins = 0 },
            """{"elo":990,"xp":1,"xp_progression":0,"consecutivewins":0}"""
        },
        {
            "getMatchHistory",
            new MatchHistoryRequest { Page = 1, PageSize = 20 },
            """{"page":1,"pagesize":20}""",
            new MatchHistoryResult
            {
                Statistics = new ProfileStatistics { Matches = 7, Wins = 4, BestWord = "QUILT", BestWordPoints = 12, LongestStreak = 3 },
                Matches = [new MatchHistoryEntry { OpponentId = 5, OpponentName = "Bo", MyScore = 30, EnemyScore = 10, EloChange = -12, PlayedAt = Created, BestWord = "AXE", Competitive = true, Left = true }],
                HasMore = true,
            },
            """{"statistics":{"matches":7,"wins":4,"bestword":"QUILT","bestwordpoints":12,"longeststreak":3},"matches":[{"opponentid":5,"opponentname":"Bo","myscore":30,"enemyscore":10,"elochange":-12,"played_at":"2025-01-02T03:04:05.5Z","bestword":"AXE","competitive":true,"left":true}],"hasmore":true}"""
        },
        { "getMatchHistory of page 0", new MatchHistoryRequest { Page = 0 }, """{"page":0}""", new MatchHistoryResult(), """{"statistics":{"matches":0,"wins":0,"bestword":"","bestwordpoints":0,"longeststreak":0},"matches":[],"hasmore":false}""" },
        {
            "getLeaderboard",
            new LeaderboardRequest { Scope = LeaderboardRequest.Friends },
            """{"scope":"friends"}""",
            new LeaderboardResult { Players = [new LeaderboardEntry { Rank = 1, Id = 5, UserName = "Zoë", Elo = 1200, Xp = 4 }], MyRank = 2 },
            """{"players":[{"rank":1,"id":5,"username":"Zo\u00EB","elo":1200,"xp":4}],"myrank":2}"""
        },
        {
            "sendMatchResult without its board",
            new SendMatchResultRequest { MyScore = 0, EnemyScore = 5 },
            """{"myscore":0,"enemyscore":5}""",
            new SendMatchResultResponse(),
            """{"elo":0,"xp":0,"xp_progression":0,"consecutivewins":0}"""
        },
        {
            "getTitleData",
            null,
            "null",
            new GetTitleDataResult { TitleData = new Dictionary<string, string> { ["ENDGAMESCORE"] = "{}" } },
            """{"titledata":{"ENDGAMESCORE":"{}"}}"""
        },
        {
            "getBoard",
            new GetBoardRequest { OpponentId = 1, Language = "ES", BoardType = 16 },
            """{"opponentid":1,"language":"ES","boardtype":16}""",
            new GetBoardResult { Id = 41, BoardConf = """["A","B"]""", Words = """["AB"]""" },
            """{"id":41,"boardconf":"[\u0022A\u0022,\u0022B\u0022]","words":"[\u0022AB\u0022]"}"""
        },
        {
            "getPlayerStatus",
            new GetPlayerStatusRequest { FriendRequests = [4, 5] },
            """{"friendrequests":[4,5],"playrequests":0}""",
            new GetPlayerStatusResult
            {
                OnlineFriends = [new OnlineFriends { Id = 3, LastUpdate = Created }],
                RequestSentPending = [new FriendRequest { Id = 4, UserId = 5, UserName = "Ana", SocialId = "", Elo = 1000, Xp = 1, Status = 0 }],
                RequestReceivedPending = [],
                RequestUpdated = [],
                FriendlyMatch = new FriendlyMatchResponse { Id = 2, RoomName = "fm-00", UserName = "Ana", ExpiresAt = Created, Language = "ES" },
                Lives = new LivesInfo { NextLife = 63870001800.5, Count = 4 },
                AppConf = new AppConfiguration { Version = "2.3.1" },
            },
            """{"onlineFriends":[{"id":3,"lastupdate":"2025-01-02T03:04:05.5Z"}],"requestSentPending":[{"id":4,"userid":5,"username":"Ana","facebookid":"","elo":1000,"xp":1,"status":0}],"requestReceivedPending":[],"requestUpdated":[],"friendlyMatch":{"id":2,"roomname":"fm-00","username":"Ana","expires_at":"2025-01-02T03:04:05.5Z","language":"ES"},"lives":{"nextlive":63870001800.5,"numlives":4},"appconf":{"version":"2.3.1","force":false}}"""
        },
        { "friendRequest", new UserIdRequest { UserId = 5 }, """{"userid":5}""", CommonResult.Ok, """{"result":"ok"}""" },
        {
            "friendResponse",
            new SetRequest { RequestId = 4, Accepted = true },
            """{"requestid":4,"accepted":true}""",
            new SetFriendResponse { Friend = new PlayerFriend { Id = 5, UserName = "Ana", SocialId = "s-5", Elo = 1000, Xp = 1 } },
            """{"friend":{"id":5,"username":"Ana","facebookid":"s-5","elo":1000,"xp":1}}"""
        },
        { "removeFriend", new UserIdRequest { UserId = 5 }, """{"userid":5}""", CommonResult.Ko, """{"result":"ko"}""" },
        {
            "sendFriendlyMatchRequest",
            new SendFriendlyMatchRequest { UserId = 5, Language = "FR" },
            """{"userid":5,"language":"FR"}""",
            new FriendlyMatchResponse { Id = 2, RoomName = "fm-00", UserName = "Bo", ExpiresAt = Created, Language = "FR" },
            """{"id":2,"roomname":"fm-00","username":"Bo","expires_at":"2025-01-02T03:04:05.5Z","language":"FR"}"""
        },
        { "setFriendlyMatchRequest", new SetRequest { RequestId = 2, Accepted = false }, """{"requestid":2,"accepted":false}""", CommonResult.Ok, """{"result":"ok"}""" },
        { "getFriendlyMatchRequest", new GetRequest { RequestId = 2 }, """{"requestid":2}""", new GetRequestStatus { Status = 1 }, """{"status":1}""" },
        {
            "saveUserDataValue",
            new SetUserDataValue { Field = "username", Value = "Ana" },
            """{"field":"username","value":"Ana"}""",
            CommonResult.Ok,
            """{"result":"ok"}"""
        },
        { "spendLive of an older game", null, "null", CommonResult.Ok, """{"result":"ok"}""" },
        { "spendLive", new SpendLifeRequest { BoardId = 41 }, """{"boardid":41}""", CommonResult.Ok, """{"result":"ok"}""" },
        { "spendLive without its board", new SpendLifeRequest(), "{}", CommonResult.Ok, """{"result":"ok"}""" },
        {
            "reportWord",
            new ReportWordRequest { Language = "EN_US", Word = "QAT", Kind = ReportWordRequest.Missing },
            """{"language":"EN_US","word":"QAT","kind":"missing"}""",
            CommonResult.Ok,
            """{"result":"ok"}"""
        },
        {
            "addFBFriends",
            new AddSocialFriendsRequest { SocialIds = ["s-5", "s-6"] },
            """{"FBIDs":["s-5","s-6"]}""",
            new AddSocialFriendsResponse { Friends = [new PlayerFriend { Id = 5, UserName = "Ana", SocialId = "s-5", Elo = 1000, Xp = 1 }] },
            """{"friends":[{"id":5,"username":"Ana","facebookid":"s-5","elo":1000,"xp":1}]}"""
        },
        { "discardProfile", new UserIdRequest { UserId = 9 }, """{"userid":9}""", CommonResult.Ok, """{"result":"ok"}""" },
        {
            "restoreProfile",
            new UserIdRequest { UserId = 9 },
            """{"userid":9}""",
            new RestoreResponse { Token = "t1", ExpireTime = 63870086400.25, PlayerData = Player() },
            """{"token":"t1","expiretime":63870086400.25,"playerData":""" + PlayerJson + "}"
        },
    };

    /// <summary>
    /// The server's text for Player(), spliced into the login and restoreProfile answers, so the
    /// two must change together. Statistics that Player() leaves unset appear as 0, and userdata
    /// mixes a string ("0") with a number (63870000000.25), whose kinds must survive the trip. The
    /// .25 has an exact binary form, so the number prints the same after being read back.
    /// </summary>
    private const string PlayerJson =
        """{"id":2,"username":"Ana","region":"ES","beuid":"b-2","facebookid":"s-9","platformid":"","deviceid":"dev-1","created_at":"2025-01-02T03:04:05.5Z","userstatistics":{"elo":1000,"xp":1,"xp_progression":0,"gold":0,"plasm":0,"gems":0},"userdata":{"CONSECUTIVE_WINS":"0","NEXT_LIVE_TIME":63870000000.25},"friends":[{"id":5,"username":"Ana","facebookid":"","elo":1000,"xp":1}]}""";

    /// <summary>
    /// Objects are compared through their text, which covers nested lists and dictionaries without
    /// needing equality on the contract types. A property the reader fails to recognise comes back
    /// as its default and changes the text: a lost elo of 1016 would be written as 0. A value that
    /// already equals its default cannot show such a loss, so a new row should carry telling
    /// values.
    /// </summary>
    [Theory]
    [MemberData(nameof(Endpoints))]
    public void What_the_game_sends_the_server_reads_and_what_the_server_answers_the_game_reads(
        string endpoint, object? request, string requestJson, object answer, string answerJson)
    {
        // The parameter is declared as object, so the row passes only if the properties of the
        // request's actual type are written. A null request gives the four characters null.
        var sent = BackendJson.Serialize(request);
        // Assert.True with a message is used so that a failure names the endpoint and shows the
        // whole text. The comparison is ordinal: a reordered property fails just as a wrong value
        // does.
        Assert.True(sent == requestJson, $"{endpoint}: the game sends {sent}");
        // Requests with a body are read back into their type; a null one has no type to read into
        // and goes to the server's empty-body check instead.
        if (request is not null)
        {
            // The type information comes from the server's own serializer context, looked up by
            // the request's runtime type. The lookup returns null for a type the context does not
            // know, and Deserialize then throws, so a new request type has to be registered in
            // WireJson before its row can pass.
            var read = JsonSerializer.Deserialize(sent, WireJson.Default.GetTypeInfo(request.GetType())!);
            // Written again by the game's serializer, since requestJson is in its style. The
            // server's would escape the ë in setUserInfo's Zoë and differ from the expected text
            // even when the reading was right.
            Assert.True(BackendJson.Serialize(read) == requestJson, $"{endpoint}: the server reads {BackendJson.Serialize(read)}");
        }
        else
        {
            // Null means the check has no objection. The bytes are the literal null, as the
            // assertion above has established, so the server must accept that literal as an empty
            // body and not insist on zero bytes.
            Assert.Null(RequestBody.CheckEmpty(Encoding.UTF8.GetBytes(sent)));
        }

        // Looked up by runtime type because the column is declared as object. The same type
        // information writes the answer twice, before and after the game reads it, so both texts
        // follow the same rules. An answer type missing from WireJson fails in this step's use.
        var type = WireJson.Default.GetTypeInfo(answer.GetType())!;
        // Covers the server's omissions as well as its values: EmptyResult gives {}, and an
        // AppConfiguration without a DownloadUrl has no downloadurl property at all.
        var answered = JsonSerializer.Serialize(answer, type);
        // Must come before the game's reading is judged: once this text is known to be right, a
        // difference further down can be blamed on the game's side.
        Assert.True(answered == answerJson, $"{endpoint}: the server answers {answered}");
        var heard = JsonSerializer.Deserialize(answered, answer.GetType(), BackendJson.Options);
        // Written with the server's type information, not the game's options, so that the result
        // can be compared with answerJson, escapes included.
        var reread = JsonSerializer.Serialize(heard, type);
        // A failure here with the earlier checks passed means the game dropped or altered
        // something while reading, for example a property name it does not map.
        Assert.True(reread == answerJson, $"{endpoint}: the game reads {reread}");
    }

    /// <summary>
    /// Builds a new object on each call, so the login and restoreProfile rows do not share one.
    /// Statistics sets just Elo and Xp; the other four figures in PlayerJson are the type's
    /// defaults. UserData holds JSON values rather than strings because the wire carries both text
    /// and numbers there.
    /// </summary>
    private static PlayerData Player() => new()
    {
        Id = 2, UserName = "Ana", Region = "ES", Beuid = "b-2", SocialId = "s-9", PlatformId = "", DeviceId = "dev-1", CreatedAt = Created,
        Statistics = new UserStatistics { Elo = 1000, Xp = 1 },
        UserData = new() { ["CONSECUTIVE_WINS"] = JsonValue.Create("0"), ["NEXT_LIVE_TIME"] = JsonValue.Create(63870000000.25) },
        Friends = [new PlayerFriend { Id = 5, UserName = "Ana", SocialId = "", Elo = 1000, Xp = 1 }],
    };
}
