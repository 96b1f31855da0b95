/*
 * Follows the player cards through the room properties, where the creator writes Player1Info and
 * the joiner Player2Info. The scripted transport plays the other side, either in its join answer
 * or through a later property change. GetOpponentInformation then turns the other player's
 * property into OpponentInformation and hands that card to the MatchOpponent, with fallbacks when
 * it is missing or unreadable.
 */
using Quillfray.Game.Online;
using Quillfray.Online.Contracts;
using static Quillfray.Game.Tests.Online.ScriptedRoomTransport;

namespace Quillfray.Game.Tests.Online;

/// <summary>The players' cards: published on the join, read back from the room when a match starts.</summary>
public sealed class PlayerCardsTests : IDisposable
{
    private readonly MatchOpponent _opponent = new();

    private readonly OnlineFixture _device;

    /// <summary>
    /// The device is built here and not at its field, because a field initializer cannot refer to
    /// another instance field such as _opponent.
    /// </summary>
    public PlayerCardsTests() => _device = new(p => p.Opponent = _opponent);

    public void Dispose() => _device.Dispose();

    private ScriptedRoomTransport Service => _device.Transport;

    private RoomClient RoomClient => _device.RoomClient;

    [Fact]
    public void The_joiner_takes_the_room_id_publishes_its_card_and_reads_the_creators()
    {
        var creator = new PlayerRoomInfo { UserId = 7, Username = "Bob", Elo = 900 };

        // Joining as second makes this client the joiner: it takes 77 from the room instead of a
        // number of its own, and reads Player1Info.
        _device.ConnectAndJoin(JoinedAsSecond(new() { ["CurrentRoomID"] = RoomValue.Of(77), ["Player1Info"] = RoomValue.Of(creator.ToJson()) }));
        _device.OnMain(RoomClient.GetOpponentInformation);

        Assert.False(RoomClient.IsRoomCreator);
        Assert.Equal(77, RoomClient.CurrentRoomId);
        Assert.Equal(42, PlayerRoomInfo.FromJson(Service.Published["Player2Info"]!.Text)!.UserId);
        Assert.False(Service.Published.ContainsKey("Player1Info"));
        Assert.Equal((7, "Bob", 900), (RoomClient.OpponentInformation.UserId, RoomClient.OpponentInformation.Username, RoomClient.OpponentInformation.Elo));
        // The match holds the very object the client exposes, not a copy.
        Assert.Same(RoomClient.OpponentInformation, _opponent.Card);
    }

    /// <summary>
    /// The three cases are no property, text that is not JSON, and JSON without a user id. All end
    /// the same way: user id 0 and the nickname from the room's player list.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not json")]
    [InlineData("{\"username\":\"no id\"}")]
    public void A_joiner_without_a_readable_creator_card_shows_the_creator_by_its_nickname(string? player1Info)
    {
        var properties = new Dictionary<string, RoomValue?>();
        if (player1Info is not null)
        {
            properties["Player1Info"] = RoomValue.Of(player1Info);
        }

        _device.ConnectAndJoin(JoinedAsSecond(properties, creator: "Bobby"));
        _device.OnMain(RoomClient.GetOpponentInformation);

        Assert.Equal((0, "Bobby"), (RoomClient.OpponentInformation.UserId, RoomClient.OpponentInformation.Username));
    }

    [Fact]
    public void The_creator_reads_the_joiners_card_or_takes_the_bots_without_one()
    {
        // Without a prepared answer the join creates a room, so there is no Player2Info yet and
        // the bot's card is used.
        _device.ConnectAndJoin();
        _device.OnMain(RoomClient.GetOpponentInformation);
        Assert.Equal("Bot", RoomClient.OpponentInformation.Username);

        _device.OnMain(() => Service.Listener.RoomPropertiesChanged(RoomName, new() { ["Player2Info"] = RoomValue.Of(new PlayerRoomInfo { UserId = 9, Username = "Kim" }.ToJson()) }));
        // The card is read when asked for, so a property that arrives later shows only after
        // another call.
        _device.OnMain(RoomClient.GetOpponentInformation);
        Assert.Equal("Kim", RoomClient.OpponentInformation.Username);
    }
}
