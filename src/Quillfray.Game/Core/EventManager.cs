namespace Quillfray.Game.Core;

/// <summary>
/// The in-process publish/subscribe bus. Every listener of a kind is called at once, synchronously, in the order of
/// subscription, on the main thread. A callback is identified by its receiver and handler, so a delegate built again
/// from the same method of the same object removes the one added earlier.
/// </summary>
/// <remarks>
/// Each chain is an immutable array replaced on every change, so delivery walks the chain as it stood when the event
/// was raised (a listener removing itself, or adding another, does not change who receives this event) and raising
/// allocates nothing. A listener that throws is logged and skipped; the others still receive the event.
/// </remarks>
public sealed class EventManager
{
    private static EventManager? _instance;

    private readonly Dictionary<GameEvent, Action<EventParam>[]> _eventDictionary = [];

    private EventManager()
    {
    }

    /// <summary>The one shared record handed to listeners when an event is raised without one.</summary>
    public static EventParam EmptyParam { get; } = new();

    /// <summary>The bus, created on first use; it survives every change of screen or scene.</summary>
    public static EventManager Instance => _instance ??= new EventManager();

    /// <summary>Appends <paramref name="listener"/> to the chain of <paramref name="eventName"/>; a listener added twice is called twice.</summary>
    public static void StartListening(GameEvent eventName, Action<EventParam> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var table = Instance._eventDictionary;
        table.TryGetValue(eventName, out var chain);
        chain ??= [];
        var longer = new Action<EventParam>[chain.Length + 1];
        chain.CopyTo(longer, 0);
        longer[^1] = listener;
        table[eventName] = longer;
    }

    /// <summary>
    /// Removes the last occurrence of a callback equal to <paramref name="listener"/>. Does nothing when the bus is
    /// already gone (it is not brought back into being) or the listener was never added.
    /// </summary>
    public static void StopListening(GameEvent eventName, Action<EventParam> listener)
    {
        if (_instance is null || !_instance._eventDictionary.TryGetValue(eventName, out var chain))
        {
            return;
        }

        var index = Array.LastIndexOf(chain, listener);
        if (index < 0)
        {
            return;
        }

        var shorter = new Action<EventParam>[chain.Length - 1];
        Array.Copy(chain, 0, shorter, 0, index);
        Array.Copy(chain, index + 1, shorter, index, chain.Length - index - 1);
        _instance._eventDictionary[eventName] = shorter;
    }

    /// <summary>Calls every listener of <paramref name="eventName"/> with <paramref name="eventParam"/>, depth first.</summary>
    public static void TriggerEvent(GameEvent eventName, EventParam eventParam)
    {
        if (_instance is null || !_instance._eventDictionary.TryGetValue(eventName, out var chain))
        {
            return;
        }

        foreach (var listener in chain)
        {
            EventRaiser.Call(listener, eventParam, eventName);
        }
    }

    /// <summary>Calls every listener of <paramref name="eventName"/> with <see cref="EmptyParam"/>.</summary>
    public static void TriggerEvent(GameEvent eventName) => TriggerEvent(eventName, EmptyParam);

    /// <summary>True while the bus exists.</summary>
    internal static bool IsAlive => _instance is not null;

    /// <summary>Drops the bus and all its listeners, as at application shutdown; the next use creates a new bus.</summary>
    public static void Shutdown() => _instance = null;
}
