using Quillfray.Engine.Core;
using Quillfray.Game.Core;
using Quillfray.Game.Notifications;

namespace Quillfray.Desktop.Platform;

/// <summary>
/// The game's local notifications on the desktop: planned notifications wait in this process and are shown through
/// the desktop's notification service when their time comes, checked after every frame (frames go on while the
/// window is minimised). Nothing outlives the process: a closed game shows no reminders, and no timer is installed
/// in the user's system. Main thread only.
/// </summary>
internal sealed class DesktopReminders(Action<string, string> show, Func<DateTime>? localNow = null) : ILocalNotifications
{
    private readonly List<LocalNotification> _pending = [];
    private readonly Func<DateTime> _localNow = localNow ?? (static () => GenericFunctions.LocalNow());

    /// <summary>The notifications planned and not shown yet.</summary>
    public IReadOnlyList<LocalNotification> Pending => _pending;

    /// <summary>
    /// Installs the reminders in <paramref name="runtime"/>: the game's notification controller, fed by this class,
    /// which shows them with <paramref name="notifier"/> once <paramref name="localNow"/> (default: the game's local
    /// clock) reaches their time.
    /// </summary>
    public static DesktopReminders Install(EngineRuntime runtime, DesktopNotifier notifier, Func<DateTime>? localNow = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(notifier);
        var reminders = new DesktopReminders(notifier.Show, localNow);
        runtime.FrameEnded += reminders.ShowDue;
        var controller = runtime.CreateObject(nameof(NotificationController));
        controller.AddComponent<NotificationController>().Notifications = reminders;
        return reminders;
    }

    /// <inheritdoc/>
    /// <remarks>The desktop's service has no channels; every notification goes out under the game's name.</remarks>
    public void Initialize(IReadOnlyList<NotificationChannel> channels)
    {
    }

    /// <inheritdoc/>
    public void Schedule(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        _pending.Add(notification);
    }

    /// <inheritdoc/>
    public void CancelAllScheduledNotifications() => _pending.Clear();

    /// <summary>Shows, once each, the notifications whose delivery time has come.</summary>
    public void ShowDue()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        var now = _localNow();
        for (var i = 0; i < _pending.Count; i++)
        {
            var notification = _pending[i];
            if (notification.DeliveryTime <= now)
            {
                _pending.RemoveAt(i--);
                show(notification.Title, notification.Body);
            }
        }
    }
}
