/*
 * Follows a duplicate profile from the moment the server reports it, in the login or in an
 * identity push, to its restore or discard, and also covers linking and unlinking a social
 * account. Each test scripts the answers by endpoint in LogIn, triggers an action, waits for an
 * event or an idle queue, and then inspects the requests sent and the session's player. The social
 * account source is static, so the constructor sets it before any login and Dispose puts the empty
 * one back.
 */
using System.Globalization;
using System.Text.Json;
using Quillfray.Backend.Contracts;
using Quillfray.Game.Backend;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;
using Quillfray.Game.Player;

namespace Quillfray.Game.Tests.Backend;

public sealed class DuplicateProfileTests : IDisposable
{
    /// <summary>
    /// Its id 9 differs from the id 2 of the fixture's login, so a 9 in a request body can only
    /// mean the duplicate.
    /// </summary>
    private const string Duplicate = """{"id":9,"username":"Alba","elo":1234,"created_at":"2025-01-02T03:04:05.000Z"}""";

    /// <summary>
    /// Carries a token of its own, t-9, which lets a test see that later calls have stopped using
    /// the login's t-1.
    /// </summary>
    private const string Restored = """
        {"token":"t-9","expiretime":63908042400,"playerData":{"id":9,"username":"Alba","facebookid":"fb-1","created_at":"2025-01-02T03:04:05.000Z",
         "userstatistics":{"elo":1234,"xp":7,"xp_progression":2},"userdata":{"BOARD_LANGUAGE":"ES"},"friends":[]}}
        """;

    private readonly BackendFixture _game = new();

    public DuplicateProfileTests() => BackendClientActions.Social = new FixedAccount(new SocialAccount("fb-1", "Alba Reyes", "secret-token", ["fb-2"]));

    public void Dispose()
    {
        BackendClientActions.Social = new NoSocialAccount();
        _game.Dispose();
    }

    /// <summary>
    /// Parses the body of the latest call whose URL ends in the endpoint's name. Last throws when
    /// there was no such call, so using this also asserts that the endpoint was reached.
    /// </summary>
    private JsonElement LastBody(string endpoint) =>
        JsonDocument.Parse(FakeTransport.Body(_game.Transport.Calls.Last(call => call.Url.Segments[^1] == endpoint))).RootElement;

    /// <summary>
    /// Depends on the exact text and spacing of the fixture's answer: if that changed, Replace
    /// would find nothing and the login would report no duplicate.
    /// </summary>
    private static string LoginWithDuplicate() => BackendFixture.LoginAnswer.Replace("\"duplicatedProfile\":null", "\"duplicatedProfile\":" + Duplicate, StringComparison.Ordinal);

    [Fact]
    public async Task A_login_that_reports_a_duplicate_restores_it_and_status_polls_resume()
    {
        // Recording starts before the login because the restore follows from it without any
        // further call by the test.
        var solved = _game.Record(GameEvent.DuplicateProfileSolved);
        await _game.LogIn(new()
        {
            ["login"] = LoginWithDuplicate(),
            ["restoreProfile"] = Restored,
            ["setUserData"] = "{}",
            ["addFBFriends"] = """{"friends":[]}""",
            ["getPlayerStatus"] = "{}",
        });
        await _game.Until(() => solved.Count == 1, "the restore");

        var login = LastBody("login");
        Assert.Equal(("fb-1", "secret-token"), (login.GetProperty("facebookid").GetString(), login.GetProperty("facebooktoken").GetString()));
        Assert.Equal(9, LastBody("restoreProfile").GetProperty("userid").GetInt32());
        Assert.DoesNotContain("addFBFriends", _game.Transport.Endpoints);  // the queue was emptied before the restore
        var player = _game.Session.PlayerData;
        // Level 7 is the xp of the restored statistics, not the elo of 1234.
        Assert.Equal(("Alba", 7, "ES"), (player.UserName, player.Level, player.BoardLanguage));
        Assert.True(_game.Session.CanRequestPlayerStatus);
        Assert.Null(_game.Session.RestoreProfileController.DuplicatedProfile);

        await _game.Advance(2.5);
        // The time just advanced leaves room for another call, and its header shows that the
        // session now uses the restored token.
        Assert.Equal("t-9", _game.Transport.Calls.Last().Headers["X-Authorization"]);
    }

    [Theory]
    [InlineData("fb-1", true)]
    [InlineData("", false)]                                                // a guest is never offered a duplicate
    public async Task An_identity_push_that_reports_a_duplicate_restores_it_only_for_a_linked_player(string socialId, bool restored)
    {
        // No login answer is given here, so the fixture adds its default, which reports no
        // duplicate. The duplicate can then only come from the setUserInfo answer.
        await _game.LogIn(new()
        {
            ["setUserData"] = "{}",
            ["addFBFriends"] = """{"friends":[]}""",
            ["setUserInfo"] = "{\"duplicatedProfile\":" + Duplicate + "}",
            ["restoreProfile"] = Restored,
        });
        await _game.UntilIdle();
        var found = _game.Record(GameEvent.DuplicateProfileFound);

        // Both rows get the same server answer; only the social id set here, after the login,
        // decides whether the duplicate is taken up.
        _game.Session.PlayerData.PlayerModel.SocialId = socialId;
        _game.Session.PlayerData.UpdateUserInfo();
        await _game.UntilIdle();

        Assert.Equal(restored ? 1 : 0, found.Count);
        Assert.Equal(restored, _game.Transport.Endpoints.Contains("restoreProfile"));
        Assert.Equal(restored ? "Alba" : string.Empty, _game.Session.PlayerData.UserName);
    }

    [Fact]
    public async Task A_failed_restore_is_reported_without_a_popup_and_polls_stay_paused()
    {
        var errors = _game.Record(GameEvent.ErrorRaised);
        // The missing restoreProfile answer is what makes the restore fail.
        await _game.LogIn(new() { ["login"] = LoginWithDuplicate(), ["setUserData"] = "{}", ["addFBFriends"] = """{"friends":[]}""" });
        await _game.Until(() => errors.Exists(e => e.IntValue == Constants.ErrorCodeDuplicateProfile), "the failure");

        Assert.False(errors.Find(e => e.IntValue == Constants.ErrorCodeDuplicateProfile)!.BoolValue);
        Assert.False(_game.Session.CanRequestPlayerStatus);
        // The duplicate is still held after the failure, whereas a successful restore clears it to
        // null.
        Assert.Equal(9, _game.Session.RestoreProfileController.DuplicatedProfile?.Id);
    }

    [Fact]
    public async Task Keeping_the_current_profile_sends_only_the_discard_and_changes_nothing_shown()
    {
        await _game.LogIn(new() { ["setUserData"] = "{}", ["discardProfile"] = """{"result":"ok"}""" });
        var resolver = _game.Session.RestoreProfileController;
        // Set by hand after a login without a duplicate, so that no restore starts by itself and
        // the choice is left to the model.
        resolver.DuplicatedProfile = BackendJson.Deserialize<DuplicatedProfile>(Duplicate);
        var choice = new DuplicateProfileModel(resolver, _game.Session.PlayerData);
        var solved = _game.Record(GameEvent.DuplicateProfileSolved);
        Assert.Equal("Alba", choice.Other.Username);
        // This duplicate has no level, so the text falls back to its rating, 1234.
        Assert.EndsWith("1234", choice.Other.LevelText, StringComparison.Ordinal);

        choice.OnKeepCurrent();
        await _game.Until(() => solved.Count == 1, "the discard");

        Assert.Equal(9, LastBody("discardProfile").GetProperty("userid").GetInt32());
        Assert.DoesNotContain("restoreProfile", _game.Transport.Endpoints);
        Assert.Equal(string.Empty, _game.Session.PlayerData.UserName);
    }

    [Theory]
    [InlineData(""","level":7""", 7)]
    [InlineData("", 1234)]                                                 // a server that sends no level: its rating, as before
    public async Task The_choice_shows_each_profile_s_level_not_its_rating(string levelMember, int otherShown)
    {
        await _game.LogIn(new() { ["setUserData"] = "{}" });
        var resolver = _game.Session.RestoreProfileController;
        // Slips the level in ahead of created_at, giving "elo":1234,"level":7,"created_at" and so
        // on. With an empty member the text stays as it was, which is the case that shows 1234.
        resolver.DuplicatedProfile = BackendJson.Deserialize<DuplicatedProfile>(Duplicate.Replace(",\"created_at\"", levelMember + ",\"created_at\"", StringComparison.Ordinal));
        var choice = new DuplicateProfileModel(resolver, _game.Session.PlayerData);
        var level = Language.GetText("LEVEL") + " ";

        Assert.Equal(level + "1", choice.Current.LevelText);               // this profile: level 1, rated 1000
        Assert.Equal(level + otherShown.ToString(CultureInfo.CurrentCulture), choice.Other.LevelText);
    }

    [Fact]
    public async Task A_social_login_adopts_the_name_and_pushes_the_id_with_its_token_and_a_logout_unlinks()
    {
        await _game.LogIn(new()
        {
            ["setUserData"] = "{}",
            ["setUserInfo"] = """{"duplicatedProfile":null}""",
            ["addFBFriends"] = """{"friends":[{"id":4,"username":"Bruno","facebookid":"fb-2"}]}""",
        });
        // Lets the calls that follow the login finish, so that the setUserInfo body read further
        // down belongs to the social login.
        await _game.UntilIdle();
        var player = _game.Session.PlayerData;

        // The player's name is still empty from the login, and the push shows it filled with the
        // account's name.
        EventManager.TriggerEvent(GameEvent.SocialLogInComplete);
        await _game.UntilIdle();
        var push = LastBody("setUserInfo");
        Assert.Equal(("Alba Reyes", "fb-1", "secret-token"),
            (push.GetProperty("username").GetString(), push.GetProperty("facebookid").GetString(), push.GetProperty("facebooktoken").GetString()));
        // Friend 4 comes from the addFBFriends answer, so the social login also fetches the
        // friends.
        Assert.Equal([4], player.FriendController.GetFriendList(true).Select(friend => friend.Id));

        // The account is taken away before the event is raised. The push must then send the id and
        // token as empty strings, not leave them out, and the social friends disappear from the
        // list.
        BackendClientActions.Social = new NoSocialAccount();
        EventManager.TriggerEvent(GameEvent.SocialLoggedOut);
        await _game.UntilIdle();
        push = LastBody("setUserInfo");
        Assert.Equal((string.Empty, string.Empty), (push.GetProperty("facebookid").GetString(), push.GetProperty("facebooktoken").GetString()));
        Assert.Empty(player.FriendController.GetFriendList(true));
    }

    private sealed class FixedAccount(SocialAccount account) : ISocialAccountSource
    {
        public SocialAccount? CurrentAccount => account;
    }
}
