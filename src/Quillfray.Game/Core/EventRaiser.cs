namespace Quillfray.Game.Core;

/// <summary>
/// Raises a typed event the way the event bus raises its own: each listener in turn, a failing one logged while the
/// others still run, so a screen's fault never stops the room client in the middle of a join, nor the match in the
/// middle of an opponent's word.
/// </summary>
internal static class EventRaiser
{
    public static void Raise<T>(Action<T>? listeners, T value, string name) => Each(listeners, listener => ((Action<T>)listener)(value), name);

    public static void Raise(Action? listeners, string name) => Each(listeners, listener => ((Action)listener)(), name);

    private static void Each(Delegate? listeners, Action<Delegate> call, string name)
    {
        if (listeners is null)
        {
            return;
        }

        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                call(listener);
            }
#pragma warning disable CA1031 // One failing listener must not stop the others or the raiser.
            catch (Exception exception)
#pragma warning restore CA1031
            {
                GameLog.Error(exception, $"A listener of {name} failed; the other listeners still run.");
            }
        }
    }
}
