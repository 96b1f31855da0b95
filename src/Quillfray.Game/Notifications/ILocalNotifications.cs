namespace Quillfray.Game.Notifications;

/// <summary>
/// The device's local-notification service: channels, scheduling and cancelling. The host supplies it (the desktop
/// shows them with its notification service while the game runs minimised). Main thread only.
/// </summary>
public interface ILocalNotifications
{
    /// <summary>Registers the notification channels (once, at start).</summary>
    void Initialize(IReadOnlyList<NotificationChannel> channels);

    /// <summary>Plans one notification for its delivery time.</summary>
    void Schedule(LocalNotification notification);

    /// <summary>Cancels every planned notification not shown yet.</summary>
    void CancelAllScheduledNotifications();
}

/// <summary>A notification channel and how its notifications behave.</summary>
public sealed record NotificationChannel(
    string Id,
    string Name,
    string Description,
    bool ShowsBadge,
    bool EnableLights,
    bool EnableVibration,
    bool HighPriority,
    string Style,
    string Privacy);

/// <summary>One notification: texts, channel group, delivery time (the device's local time), icons and badge number.</summary>
public sealed record LocalNotification(
    string Title,
    string Body,
    string Group,
    DateTime DeliveryTime,
    string SmallIcon,
    string LargeIcon,
    int BadgeNumber);

/// <summary>A host without a notification service: nothing is ever shown.</summary>
public sealed class NoLocalNotifications : ILocalNotifications
{
    /// <inheritdoc/>
    public void Initialize(IReadOnlyList<NotificationChannel> channels)
    {
    }

    /// <inheritdoc/>
    public void Schedule(LocalNotification notification)
    {
    }

    /// <inheritdoc/>
    public void CancelAllScheduledNotifications()
    {
    }
}
