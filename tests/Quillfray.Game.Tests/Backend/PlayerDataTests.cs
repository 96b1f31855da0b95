/*
 * Checks what PlayerData makes of server answers: a profile with missing or text-typed values, a
 * refused name and a status answer without lives. Profiles are handed over directly, while the
 * other answers come through a login and the request queue. The tests read the player's fields,
 * the recorded events and the number of waiting calls.
 */
using System.Text.Json.Nodes;
using Quillfray.Backend.Contracts;
using Quillfray.Game.Core;
using Quillfray.Game.Player;

namespace Quillfray.Game.Tests.Backend;

public sealed class PlayerDataTests : IDisposable
{
    private readonly BackendFixture _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData("{}", "EN_US", true)]
    [InlineData("", "EN_US", true)]
    [InlineData("\"ES\"", "ES", false)]
    public void A_profile_without_a_board_language_takes_the_interface_default_and_pushes_it(string stored, string expected, bool pushed)
    {
        var profile = new PlayerData();
        // The empty row stands for an empty JSON string; it is built by hand because
        // JsonNode.Parse throws on empty text.
        profile.UserData["BOARD_LANGUAGE"] = stored.Length == 0 ? JsonValue.Create(string.Empty) : JsonNode.Parse(stored);
        // Stored as the text "3", yet expected below as the number 3.
        profile.UserData["CONSECUTIVE_WINS"] = JsonValue.Create("3");

        var player = _game.Session.PlayerData;
        player.ProcessPlayerData(profile);

        Assert.Equal((expected, 3), (player.BoardLanguage, player.ConsecutiveWins));
        // The push is a call waiting in the queue; a profile that already names "ES" queues none.
        Assert.Equal(pushed ? 1 : 0, _game.Queue.WaitingCount);
    }

    [Fact]
    public async Task A_refused_name_leaves_the_name_and_announces_nothing()
    {
        await _game.LogIn(new() { ["saveUserDataValue"] = """{"result":"ko"}""", ["setUserData"] = "{}" });
        await _game.UntilIdle();
        var saved = _game.Record(GameEvent.UserDataValueSaved);
        var errors = _game.Record(GameEvent.ErrorRaised);

        _game.Session.PlayerData.SaveUserValue(Constants.UserName, "idiot", true);
        await _game.Until(() => errors.Count > 0, "the refusal");

        Assert.Empty(saved);
        Assert.Equal(string.Empty, _game.Session.PlayerData.UserName);
        // The "ko" arrives in a successful envelope, so the result field is what turns it into an
        // error.
        Assert.Equal((Constants.ErrorCodeSetUserValue, "Server returns KO", false), (errors[0].IntValue, errors[0].StringValue, errors[0].BoolValue));
    }

    [Fact]
    public async Task A_status_answer_without_lives_keeps_them_and_still_updates_the_friends()
    {
        await _game.LogIn(new() { ["getPlayerStatus"] = """{"requestReceivedPending":[{"id":9,"userid":7}]}""", ["setUserData"] = "{}" });
        await _game.UntilIdle();
        var lives = new List<LivesReport>();
        _game.Session.PlayerData.LivesLoaded += lives.Add;
        var friends = _game.Record(GameEvent.FriendsChanged);
        var player = _game.Session.PlayerData;

        player.GetPlayerStatusOnServer();
        // Waiting for the friends event shows that the answer was processed, so the missing lives
        // report is not just a late one.
        await _game.Until(() => friends.Count == 1, "the status answer");

        Assert.Empty(lives);
        Assert.Equal(5, player.Lives);
        Assert.True(player.IsPendingRequest(7));
        Assert.False(player.IsFriend(7));
    }
}
