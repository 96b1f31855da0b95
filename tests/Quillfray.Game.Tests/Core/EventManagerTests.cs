/*
 * Holds the class-wide event bus to its delivery rules: order, changes during delivery, nesting,
 * duplicates, exceptions and shutdown. The tests subscribe listeners that append to _calls, raise
 * events and then compare the list, so the order of its entries is the order of delivery. The bus
 * is static and outlives a test, so both the constructor and Dispose shut it down; without that,
 * listeners of one test would answer the events of the next.
 */
using Quillfray.Game.Core;

namespace Quillfray.Game.Tests.Core;

public sealed class EventManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the list starts empty without
    /// being cleared.
    /// </summary>
    private readonly List<string> _calls = [];

    public EventManagerTests() => EventManager.Shutdown();

    public void Dispose() => EventManager.Shutdown();

    private void First(EventParam param) => _calls.Add("first:" + param.StringValue);

    private void Second(EventParam param) => _calls.Add("second:" + param.StringValue);

    [Fact]
    public void Listeners_run_in_order_of_subscription_with_the_same_record()
    {
        // Second goes in before First, so the expected order can come only from the subscriptions
        // and not from the names or the declarations.
        EventManager.StartListening(GameEvent.ScoreSet, Second);
        EventManager.StartListening(GameEvent.ScoreSet, First);
        var record = new EventParam { StringValue = "CAT" };

        EventManager.TriggerEvent(GameEvent.ScoreSet, record);

        Assert.Equal(["second:CAT", "first:CAT"], _calls);
    }

    [Fact]
    public void A_listener_removing_itself_during_delivery_does_not_change_who_receives_this_event()
    {
        // Changes the subscriptions while GameEnd is being delivered: it drops itself and Second
        // and adds First. The raise under way must keep to the listeners it started with, so
        // Second still gets record 1 and First has to wait for record 2.
        void RemoveSelf(EventParam param)
        {
            _calls.Add("self");
            EventManager.StopListening(GameEvent.GameEnd, RemoveSelf);
            EventManager.StopListening(GameEvent.GameEnd, Second);
            EventManager.StartListening(GameEvent.GameEnd, First);
        }

        EventManager.StartListening(GameEvent.GameEnd, RemoveSelf);
        EventManager.StartListening(GameEvent.GameEnd, Second);

        EventManager.TriggerEvent(GameEvent.GameEnd, new EventParam { StringValue = "1" });
        EventManager.TriggerEvent(GameEvent.GameEnd, new EventParam { StringValue = "2" });

        Assert.Equal(["self", "second:1", "first:2"], _calls);
    }

    [Fact]
    public void A_listener_added_twice_runs_twice_and_one_removal_leaves_it_once()
    {
        EventManager.StartListening(GameEvent.LoadBoard, First);
        EventManager.StartListening(GameEvent.LoadBoard, First);
        EventManager.TriggerEvent(GameEvent.LoadBoard);
        Assert.Equal(2, _calls.Count);

        // A delegate built again from the same method of the same object removes the earlier one.
        Action<EventParam> rebuilt = First;
        EventManager.StopListening(GameEvent.LoadBoard, rebuilt);
        // Drops the two entries of the first raise, so that the last assertion counts the second
        // raise alone.
        _calls.Clear();
        EventManager.TriggerEvent(GameEvent.LoadBoard);
        Assert.Single(_calls);
    }

    [Fact]
    public void Removing_from_one_kind_keeps_the_listener_on_the_others()
    {
        EventManager.StartListening(GameEvent.ScoreSet, First);
        EventManager.StartListening(GameEvent.GameEnd, First);
        EventManager.StopListening(GameEvent.ScoreSet, First);

        EventManager.TriggerEvent(GameEvent.ScoreSet);
        EventManager.TriggerEvent(GameEvent.GameEnd);

        // One entry for two raises proves both halves: a failed removal would give two, and a
        // removal from both kinds would give none.
        Assert.Single(_calls);
    }

    [Fact]
    public void Nested_events_are_delivered_depth_first_and_changes_to_the_record_are_seen_later()
    {
        // The inner raise runs to its end before outer2 gets its turn. The same record object is
        // handed on throughout, so the value "changed" written here reaches both the inner
        // listener and outer2.
        EventManager.StartListening(GameEvent.ScoreSet, param =>
        {
            _calls.Add("outer1");
            param.StringValue = "changed";
            EventManager.TriggerEvent(GameEvent.GameEnd, param);
        });
        EventManager.StartListening(GameEvent.ScoreSet, param => _calls.Add("outer2:" + param.StringValue));
        EventManager.StartListening(GameEvent.GameEnd, param => _calls.Add("inner:" + param.StringValue));

        EventManager.TriggerEvent(GameEvent.ScoreSet, new EventParam { StringValue = "x" });

        Assert.Equal(["outer1", "inner:changed", "outer2:changed"], _calls);
    }

    [Fact]
    public void Raising_without_listeners_or_without_a_record_is_harmless()
    {
        // Three quiet cases follow: a kind nobody subscribed to, a kind whose last listener has
        // left, and a removal of a listener that was never added.
        EventManager.TriggerEvent(GameEvent.Reserved7);
        EventManager.StartListening(GameEvent.InitGame, First);
        EventManager.StopListening(GameEvent.InitGame, First);
        EventManager.TriggerEvent(GameEvent.InitGame);
        EventManager.StopListening(GameEvent.RoomServiceConnected, Second);

        var seen = new List<EventParam>();
        EventManager.StartListening(GameEvent.InitGame, seen.Add);
        EventManager.TriggerEvent(GameEvent.InitGame);
        EventManager.TriggerEvent(GameEvent.InitGame);

        Assert.Empty(_calls);
        // A raise without a record passes the one shared EmptyParam instead of null, so a listener
        // that writes to its record here would change the object that other raises hand out.
        Assert.All(seen, param => Assert.Same(EventManager.EmptyParam, param));
    }

    [Fact]
    public void StopListening_after_shutdown_does_not_bring_a_new_bus_into_being()
    {
        EventManager.StartListening(GameEvent.ScoreSet, First);
        EventManager.Shutdown();

        // First is still subscribed when the bus goes down, as happens when an object cleans up
        // late. The call must do nothing, because creating a bus to remove from would turn IsAlive
        // true again.
        EventManager.StopListening(GameEvent.ScoreSet, First);

        Assert.False(EventManager.IsAlive);
    }

    [Fact]
    public void A_listener_that_throws_does_not_stop_the_others()
    {
        // The throwing listener is added first, so First can run only if delivery goes on past the
        // exception. The exception must not leave TriggerEvent either, or the test would end
        // before its assertion.
        EventManager.StartListening(GameEvent.ScoreSet, _ => throw new InvalidOperationException("boom"));
        EventManager.StartListening(GameEvent.ScoreSet, First);

        EventManager.TriggerEvent(GameEvent.ScoreSet, new EventParam { StringValue = "ok" });

        Assert.Equal(["first:ok"], _calls);
    }

    [Fact]
    public void Event_kinds_are_numbered_as_listed()
    {
        // With 62 kinds numbered from 0 the last is 61. A kind inserted in the middle shifts the
        // later numbers, which the checks at 9, 16, 43 and 61 catch.
        Assert.Equal(62, Enum.GetValues<GameEvent>().Length);
        Assert.Equal(0, (int)GameEvent.GameStart);
        Assert.Equal(9, (int)GameEvent.LoadBoard);
        Assert.Equal(16, (int)GameEvent.LetterUsedToScore);
        Assert.Equal(43, (int)GameEvent.PlayerLoaded);
        Assert.Equal(61, (int)GameEvent.ErrorRaised);
    }
}
