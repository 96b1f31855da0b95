/*
 * Exercises the static event bus: who receives an event, in which order, and how subscribing,
 * unsubscribing and shutting down change that. The bus is class-wide, so the constructor and
 * Dispose both shut it down; xUnit builds a new instance for each test, which also gives each test
 * an empty call log. Listeners append to the log, and a test compares it as soon as TriggerEvent
 * returns, so the tests depend on delivery being synchronous.
 */
using Quillfray.Game.Core;

namespace Quillfray.Game.Tests.Core;

public sealed class EventManagerTests : IDisposable
{
    private readonly List<string> _calls = [];

    public EventManagerTests() => EventManager.Shutdown();

    public void Dispose() => EventManager.Shutdown();

    /// <summary>
    /// The prefix tells which listener ran and the suffix what the record held at that moment, so
    /// one log entry proves both order and content.
    /// </summary>
    private void First(EventParam param) => _calls.Add("first:" + param.strValue);

    private void Second(EventParam param) => _calls.Add("second:" + param.strValue);

    [Fact]
    public void Listeners_run_in_order_of_subscription_with_the_same_record()
    {
        // Second is subscribed before First so that the expected order can only come from
        // subscription, not from names or declaration order.
        EventManager.StartListening(EVENT_TYPE.SCORE_SET, Second);
        EventManager.StartListening(EVENT_TYPE.SCORE_SET, First);
        var record = new EventParam { strValue = "CAT" };

        EventManager.TriggerEvent(EVENT_TYPE.SCORE_SET, record);

        Assert.Equal(["second:CAT", "first:CAT"], _calls);
    }

    [Fact]
    public void A_listener_removing_itself_during_delivery_does_not_change_who_receives_this_event()
    {
        // A named local function, because the listener has to pass itself to StopListening, which
        // a plain lambda could not do.
        void RemoveSelf(EventParam param)
        {
            _calls.Add("self");
            EventManager.StopListening(EVENT_TYPE.GAME_END, RemoveSelf);
            EventManager.StopListening(EVENT_TYPE.GAME_END, Second);
            EventManager.StartListening(EVENT_TYPE.GAME_END, First);
        }

        EventManager.StartListening(EVENT_TYPE.GAME_END, RemoveSelf);
        EventManager.StartListening(EVENT_TYPE.GAME_END, Second);

        // The receivers are fixed when delivery starts: Second still gets "1" although RemoveSelf
        // has just removed it, and First, added meanwhile, gets nothing. The second event meets
        // the changed list, where only First is left, hence "first:2".
        EventManager.TriggerEvent(EVENT_TYPE.GAME_END, new EventParam { strValue = "1" });
        EventManager.TriggerEvent(EVENT_TYPE.GAME_END, new EventParam { strValue = "2" });

        Assert.Equal(["self", "second:1", "first:2"], _calls);
    }

    [Fact]
    public void A_listener_added_twice_runs_twice_and_one_removal_leaves_it_once()
    {
        EventManager.StartListening(EVENT_TYPE.LOAD_BOARD, First);
        EventManager.StartListening(EVENT_TYPE.LOAD_BOARD, First);
        EventManager.TriggerEvent(EVENT_TYPE.LOAD_BOARD);
        Assert.Equal(2, _calls.Count);

        // A delegate built again from the same method of the same object removes the earlier one.
        Action<EventParam> rebuilt = First;
        EventManager.StopListening(EVENT_TYPE.LOAD_BOARD, rebuilt);
        // Drops the two entries of the first event, so that the final check counts only the
        // delivery made after the removal.
        _calls.Clear();
        EventManager.TriggerEvent(EVENT_TYPE.LOAD_BOARD);
        Assert.Single(_calls);
    }

    [Fact]
    public void Removing_from_one_kind_keeps_the_listener_on_the_others()
    {
        EventManager.StartListening(EVENT_TYPE.SCORE_SET, First);
        EventManager.StartListening(EVENT_TYPE.GAME_END, First);
        EventManager.StopListening(EVENT_TYPE.SCORE_SET, First);

        EventManager.TriggerEvent(EVENT_TYPE.SCORE_SET);
        EventManager.TriggerEvent(EVENT_TYPE.GAME_END);

        Assert.Single(_calls);
    }

    [Fact]
    public void Nested_events_are_delivered_depth_first_and_changes_to_the_record_are_seen_later()
    {
        EventManager.StartListening(EVENT_TYPE.SCORE_SET, param =>
        {
            _calls.Add("outer1");
            // The record is passed by reference, so this write reaches the nested GAME_END
            // listener and also the SCORE_SET listener still waiting its turn. The nested trigger
            // finishes before outer2 runs, which puts "inner:changed" between the two outer
            // entries.
            param.strValue = "changed";
            EventManager.TriggerEvent(EVENT_TYPE.GAME_END, param);
        });
        EventManager.StartListening(EVENT_TYPE.SCORE_SET, param => _calls.Add("outer2:" + param.strValue));
        EventManager.StartListening(EVENT_TYPE.GAME_END, param => _calls.Add("inner:" + param.strValue));

        EventManager.TriggerEvent(EVENT_TYPE.SCORE_SET, new EventParam { strValue = "x" });

        Assert.Equal(["outer1", "inner:changed", "outer2:changed"], _calls);
    }

    [Fact]
    public void Raising_without_listeners_or_without_a_record_is_harmless()
    {
        EventManager.TriggerEvent(EVENT_TYPE.TIME_SET);
        EventManager.StartListening(EVENT_TYPE.INIT_GAME, First);
        EventManager.StopListening(EVENT_TYPE.INIT_GAME, First);
        EventManager.TriggerEvent(EVENT_TYPE.INIT_GAME);
        // PHOTON_CONNECT has had no listener in this test, so this covers removal from a kind the
        // bus holds nothing for.
        EventManager.StopListening(EVENT_TYPE.PHOTON_CONNECT, Second);

        // An event raised without a record hands its listeners the shared EmptyParam instance.
        // Listeners should treat it as read-only, since a value written to it would show up in
        // later events raised without a record.
        var seen = new List<EventParam>();
        EventManager.StartListening(EVENT_TYPE.INIT_GAME, seen.Add);
        EventManager.TriggerEvent(EVENT_TYPE.INIT_GAME);
        EventManager.TriggerEvent(EVENT_TYPE.INIT_GAME);

        Assert.Empty(_calls);
        Assert.All(seen, param => Assert.Same(EventManager.EmptyParam, param));
    }

    [Fact]
    public void StopListening_after_shutdown_does_not_bring_a_new_bus_into_being()
    {
        EventManager.StartListening(EVENT_TYPE.SCORE_SET, First);
        EventManager.Shutdown();

        // Shutdown has already dropped the listener. The call must find no bus and leave it that
        // way, so that late clean-up by a subscriber does not recreate it.
        EventManager.StopListening(EVENT_TYPE.SCORE_SET, First);

        Assert.False(EventManager.IsAlive);
    }

    [Fact]
    public void A_listener_that_throws_does_not_stop_the_others()
    {
        // The throwing listener comes first on purpose: First is reached only if the exception is
        // caught around each listener, and the test gets to its assertion only if TriggerEvent
        // does not rethrow it.
        EventManager.StartListening(EVENT_TYPE.SCORE_SET, _ => throw new InvalidOperationException("boom"));
        EventManager.StartListening(EVENT_TYPE.SCORE_SET, First);

        EventManager.TriggerEvent(EVENT_TYPE.SCORE_SET, new EventParam { strValue = "ok" });

        Assert.Equal(["first:ok"], _calls);
    }

    [Fact]
    public void Event_kinds_are_numbered_as_listed()
    {
        // Pins the numeric values: 62 kinds counted from 0 make the last one 61. Inserting or
        // removing a kind in the middle shifts those after it and fails one of the samples below.
        Assert.Equal(62, Enum.GetValues<EVENT_TYPE>().Length);
        Assert.Equal(0, (int)EVENT_TYPE.GAME_START);
        Assert.Equal(9, (int)EVENT_TYPE.LOAD_BOARD);
        Assert.Equal(16, (int)EVENT_TYPE.LETTER_USED_TO_SCORE);
        Assert.Equal(43, (int)EVENT_TYPE.SERVER_GETPLAYERCOMPLETE);
        Assert.Equal(61, (int)EVENT_TYPE.TRIGGER_ERROR);
    }
}
