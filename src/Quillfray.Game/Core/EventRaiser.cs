namespace Quillfray.Game.Core;

/// <summary>
/// Raises an event to each listener in turn, a failing one logged while the others still run, so a screen's fault
/// never stops the room client in the middle of a join, nor the match in the middle of an opponent's word. The event
/// bus raises its events the same way.
/// </summary>
internal static class EventRaiser
{
    public static void Raise<T>(Action<T>? listeners, T value, string name)
    {
        if (listeners is null)
        {
            return;
        }

        foreach (var listener in Delegate.EnumerateInvocationList(listeners)) // makes no array, unlike GetInvocationList
        {
            Call(listener, value, name);
        }
    }

    public static void Raise(Action? listeners, string name)
    {
        if (listeners is null)
        {
            return;
        }

        foreach (var listener in Delegate.EnumerateInvocationList(listeners))
        {
            Call(static (Action call) => call(), listener, name);
        }
    }

    /// <summary>Calls one listener of the event <paramref name="name"/> (named in the log only when it fails).</summary>
    public static void Call<T, TName>(Action<T> listener, T value, TName name)
    {
        try
        {
            listener(value);
        }
#pragma warning disable CA1031 // One failing listener must not stop the others or the raiser.
        catch (Exception exception)
#pragma warning restore CA1031
        {
            GameLog.Error(exception, $"A listener of {name} failed; the other listeners still run.");
        }
    }
}
