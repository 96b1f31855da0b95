/*
 * Checks how the session's player data takes in a stored profile, a refused name and a status
 * answer with parts missing. The first test feeds a profile straight into ProcessPlayerData and
 * reads the effect on the queue. The other two log in through the fixture with canned answers,
 * wait until the session is idle, and only then start recording events, so that nothing raised by
 * the login itself is counted.
 */
using System.Text.Json.Nodes;
using Quillfray.Game.Backend.Models;
using Quillfray.Game.Core;

namespace Quillfray.Game.Tests.Backend;

public sealed class PlayerDataTests : IDisposable
{
    private readonly BackEndFixture _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData("{}", "EN_US", true)]
    [InlineData("", "EN_US", true)]
    [InlineData("\"ES\"", "ES", false)]
    public void A_profile_without_a_board_language_takes_the_interface_default_and_pushes_it(string stored, string expected, bool pushed)
    {
        var profile = new PlayerData();
        // JsonNode.Parse throws on empty text, so the empty case is built as a string node; "{}"
        // becomes an object node and "\"ES\"" a string node.
        profile.userdata["BOARD_LANGUAGE"] = stored.Length == 0 ? JsonValue.Create(string.Empty) : JsonNode.Parse(stored);
        profile.userdata["CONSECUTIVE_WINS"] = JsonValue.Create("3");

        var player = _game.Session.myPlayerData;
        player.ProcessPlayerData(profile);

        Assert.Equal((expected, 3), (player.boardLanguage, player.consecutiveWins));
        // The test runs no frame after ProcessPlayerData, so a pushed default is still waiting
        // here: 1 call for "{}" and for the empty string, 0 for "ES".
        Assert.Equal(pushed ? 1 : 0, _game.Queue.WaitingCount);
    }

    [Fact]
    public async Task A_refused_name_leaves_the_name_and_announces_nothing()
    {
        await _game.LogIn(new() { ["saveUserDataValue"] = """{"result":"ko"}""", ["setUserData"] = "{}" });
        await _game.UntilIdle();
        var saved = _game.Record(EVENT_TYPE.SERVER_USER_DATA_VALUE_SAVED);
        var errors = _game.Record(EVENT_TYPE.TRIGGER_ERROR);

        _game.Session.myPlayerData.SaveUserValue(Constants.USERS_USER_NAME, "idiot", true);
        await _game.Until(() => errors.Count > 0, "the refusal");

        Assert.Empty(saved);
        Assert.Equal(string.Empty, _game.Session.myPlayerData.UserName);
        Assert.Equal((Constants.ERRORCODE_SETUSERVALUE, "Server returns KO", false), (errors[0].intValue, errors[0].strValue, errors[0].boolValue));
    }

    [Fact]
    public async Task A_status_answer_without_lives_keeps_them_and_still_updates_the_friends()
    {
        await _game.LogIn(new() { ["getPlayerStatus"] = """{"requestReceivedPending":[{"id":9,"userid":7}]}""", ["setUserData"] = "{}" });
        await _game.UntilIdle();
        var lives = _game.Record(EVENT_TYPE.SERVER_GETLIVESINFO);
        var friends = _game.Record(EVENT_TYPE.UI_UPDATE_FRIENDS);
        var player = _game.Session.myPlayerData;

        player.GetPlayerStatusOnServer();
        await _game.Until(() => friends.Count == 1, "the status answer");

        // The answer has no lives key, so no lives event may be raised and the count stays at 5;
        // user 7 has only asked, which makes the request pending but not yet a friendship.
        Assert.Empty(lives);
        Assert.Equal(5, player.Lives);
        Assert.True(player.IsPendingRequest(7));
        Assert.False(player.IsFriend(7));
    }
}
