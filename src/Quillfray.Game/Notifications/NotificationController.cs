using Quillfray.Engine.Core;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;
using Quillfray.Game.Player;

namespace Quillfray.Game.Notifications;

/// <summary>
/// Plans the four first-days reminders (3 hours, 1 day, 3 days and 7 days after the player first leaves the game,
/// never in the night) and hands them to the device's notification service when the game goes to the background;
/// coming back cancels them, so they only ever appear while the game is away. Each reminder's time is fixed at the
/// first departure and kept in local storage, so later departures plan it again for the same moment; once that
/// moment has passed it is never planned again. It follows the engine's pause signal itself. One instance.
/// </summary>
public sealed class NotificationController : Behaviour
{
    /// <summary>The one channel.</summary>
    public const string ChannelId = "defaultChannel";

    /// <summary>The small icon's resource name.</summary>
    public const string SmallIcon = "small_icon";

    /// <summary>The large icon's resource name.</summary>
    public const string LargeIcon = "large_icon";

    /// <summary>Every reminder's title.</summary>
    public const string Title = "Quillfray";

    /// <summary>The hour at which the night ends: a reminder due from 00:00 to 08:59 moves to 08 of that day.</summary>
    private const int NightEndsHour = 8;

    private static NotificationController? _instance;
    private readonly Dictionary<NotificationType, DateTime> _planned = [];
    private LocalDataController? _localData;

    /// <summary>The four first-days reminders.</summary>
    public enum NotificationType
    {
        FirstSessionReminder1 = 0,
        FirstSessionReminder2 = 1,
        FirstSessionReminder3 = 2,
        FirstSessionReminder4 = 3,
    }

    /// <summary>A reminder's text key in the language files, which is also its stored key.</summary>
    public static string KeyOf(NotificationType type) => LocalStorageKeys.FirstSessionNotification((int)type + 1);

    /// <summary>The single instance, or null before one has woken.</summary>
    public static NotificationController? Instance => _instance;

    /// <summary>The channel registered at start.</summary>
    public static NotificationChannel DefaultChannel { get; } = new(
        ChannelId, "Default Game Channel", "Generic notifications",
        ShowsBadge: true, EnableLights: false, EnableVibration: true, HighPriority: false, Style: "popup", Privacy: "public");

    /// <summary>The device's notification service; the host sets it before the first frame.</summary>
    public ILocalNotifications Notifications { get; set; } = new NoLocalNotifications();

    /// <summary>The reminders the last departure planned, with their delivery times.</summary>
    public IReadOnlyDictionary<NotificationType, DateTime> PlannedNotifications => _planned;

    /// <summary>Seconds from the first departure to a reminder (a type outside the four gets one day).</summary>
    public static double DelayOf(NotificationType type) => type switch
    {
        NotificationType.FirstSessionReminder1 => 10800,
        NotificationType.FirstSessionReminder2 => 86400,
        NotificationType.FirstSessionReminder3 => 259200,
        NotificationType.FirstSessionReminder4 => 604800,
        _ => 86400,
    };

    /// <summary>
    /// <paramref name="fireDate"/>, or, when its hour is from 0 to 8, the same day at 08 with the same minutes and
    /// seconds: 01:30 becomes 08:30, 08:10 stays.
    /// </summary>
    public static DateTime GetDateAvoidingNight(DateTime fireDate) =>
        fireDate.Hour <= NightEndsHour ? fireDate.AddHours(NightEndsHour - fireDate.Hour) : fireDate;

    /// <summary>Plans the still-future reminders and hands them over (the game went to the background).</summary>
    public void PreparePlayerNotifications()
    {
        _planned.Clear();
        _localData ??= new LocalDataController(Preferences);
        foreach (var type in Enum.GetValues<NotificationType>())
        {
            ScheduleFirstSessionNotifications(type);
        }

        foreach (var (type, date) in _planned.OrderBy(p => p.Key))
        {
            SendNotification(Language.GetText(KeyOf(type)), date);
        }
    }

    /// <summary>Cancels every reminder not shown yet (the game came back).</summary>
    public void ClearNotifications() => Notifications.CancelAllScheduledNotifications();

    /// <summary>
    /// Plans one reminder: at its stored time while that is still ahead; never again once it has passed (the stored
    /// text becomes empty); on the first departure (or over a stored value that is no time) at now + its delay,
    /// moved out of the night, and that time is stored.
    /// </summary>
    public void ScheduleFirstSessionNotifications(NotificationType notificationType)
    {
        _localData ??= new LocalDataController(Preferences);
        var key = KeyOf(notificationType);
        var now = GenericFunctions.GetLocalTime();
        if (_localData.CheckKey(key))
        {
            if (_localData.GetValueString(key).Length == 0)
            {
                return;
            }

            if (_localData.TryGetValueTime(key, out var planned))
            {
                if (planned > now)
                {
                    _planned[notificationType] = GetDateAvoidingNight(DateOf(planned));
                }
                else
                {
                    _localData.SetValueString(key, string.Empty);
                }

                return;
            }

            GameLog.Warning($"The stored time of reminder {key} was damaged; it is planned anew.");
        }

        var date = GetDateAvoidingNight(DateOf(now + DelayOf(notificationType)));
        _planned[notificationType] = date;
        _localData.SetValueTime(key, Math.Floor(date.Ticks / (double)TimeSpan.TicksPerSecond));
    }

    /// <summary>Builds one reminder with <paramref name="body"/> for <paramref name="deliveryTime"/> and schedules it.</summary>
    public void SendNotification(string body, DateTime deliveryTime) =>
        Notifications.Schedule(new LocalNotification(Title, body, ChannelId, deliveryTime, SmallIcon, LargeIcon, BadgeNumber: 1));

    protected override void Awake()
    {
        if (SingleInstance.Claim(ref _instance, this))
        {
            Runtime.PauseChanged += OnPauseChanged;
        }
    }

    protected override void Start() => Notifications.Initialize([DefaultChannel]);

    protected override void OnDestroy()
    {
        if (SingleInstance.Release(ref _instance, this))
        {
            Runtime.PauseChanged -= OnPauseChanged;
        }
    }

    private void OnPauseChanged(bool paused)
    {
        if (paused)
        {
            PreparePlayerNotifications();
        }
        else
        {
            ClearNotifications();
        }
    }

    /// <summary>The local date of a count of seconds since 0001-01-01 00:00.</summary>
    private static DateTime DateOf(double seconds) => new((long)(seconds * TimeSpan.TicksPerSecond));
}
