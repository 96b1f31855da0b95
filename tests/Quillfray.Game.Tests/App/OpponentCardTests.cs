/*
 * Follows the opponent's card through an autoplayed match in the whole shell. The card appears in
 * the waiting room once the match has started, and the gameplay screen takes over for the
 * countdown.
 */
using Quillfray.Game.App;
using Quillfray.Game.Core;

namespace Quillfray.Game.Tests.App;

public sealed class OpponentCardTests
{
    [Fact]
    public void The_waiting_room_shows_the_opponents_card_from_the_start_until_the_countdown_and_a_new_search_hides_it()
    {
        using var fixture = new ShellFixture(autoplay: true, setUp: account => account.Player = account.Player with { UserName = "Ada" });
        var shell = fixture.RunToMain();
        var started = false;
        // Listens before the clock runs on, since the event is raised inside the RunUntil below.
        EventManager.StartListening(GameEvent.GameStart, _ => started = true);

        Assert.True(fixture.Host.RunUntil(() => started, 60), "the match never started");
        fixture.Host.RunFrame();
        var card = shell.OpponentCard!;
        Assert.True(card.IsShown);
        Assert.True(fixture.IsShown(ScreenKind.WaitingRoom));
        Assert.Equal(shell.Gameplay.Opponent.Card.Username, card.ShownName);
        Assert.NotEmpty(card.ShownName);

        Assert.True(fixture.Host.RunUntil(() => fixture.IsShown(ScreenKind.Gameplay), 5), "the countdown never showed");
        // Raises the event of a new search by hand; the card must hide during the call, with no
        // frame run.
        EventManager.TriggerEvent(GameEvent.WaitingForJoin);
        Assert.False(card.IsShown);
    }
}
