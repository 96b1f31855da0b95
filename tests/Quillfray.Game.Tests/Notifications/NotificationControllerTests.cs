/*
 * Checks how the game plans local reminders when the player leaves and withdraws them on return. A
 * headless host carries the controller, Leave and Return set a fake clock and then pause or resume
 * the runtime, and a recording service holds what is scheduled at that moment. The planned times
 * also live in the preferences, so several tests read both places. LocalNow and Language are
 * static state, which the constructor replaces and Dispose puts back.
 */
using System.Globalization;
using Quillfray.Engine.Hosting;
using Quillfray.Engine.Services;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;
using Quillfray.Game.Tests.Localisation;
using Quillfray.Game.Notifications;
using static Quillfray.Game.Notifications.NotificationController.NotificationType;

namespace Quillfray.Game.Tests.Notifications;

public sealed class NotificationControllerTests : IDisposable
{
    private readonly MemoryPreferences _preferences = new();
    private readonly HeadlessHost _host;
    private readonly RecordingNotifications _service = new();
    private readonly NotificationController _controller;
    /// <summary>
    /// The time LocalNow reports; the lambda reads this field on every call, so changing it moves
    /// the controller's clock at once.
    /// </summary>
    private DateTime _now;

    public NotificationControllerTests()
    {
        _host = new HeadlessHost(preferences: _preferences);
        GenericFunctions.LocalNow = () => _now;
        Language.Reset();
        Language.Initialize(new FileResources(RepositoryPaths.Assets), _preferences, new FixedDevice());
        _controller = _host.Runtime.CreateObject(nameof(NotificationController)).AddComponent<NotificationController>();
        // The service has to be in place before the frame below runs, because the channel is
        // registered through it when the controller starts.
        _controller.Notifications = _service;
        _host.RunFrame();
    }

    public void Dispose()
    {
        GameTestHost.TearDown(_host);
        // LocalNow is static and would otherwise keep reading this instance's frozen time in tests
        // that run later.
        GenericFunctions.LocalNow = () => DateTime.Now;
        Language.Reset();
    }

    [Fact]
    public void The_one_channel_is_registered_at_start_and_a_second_controller_gives_way()
    {
        var second = _host.Runtime.CreateObject("Second").AddComponent<NotificationController>();
        _host.RunFrame();

        Assert.Equal("defaultChannel Default Game Channel Generic notifications", Channel(Assert.Single(_service.Channels)));
        Assert.Same(_controller, NotificationController.Instance);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void A_first_departure_at_half_past_ten_at_night_plans_four_reminders_out_of_the_night_and_stores_them()
    {
        // The reminders fall 3 hours, 1 day, 3 days and 7 days after the departure. Three hours
        // after 22:30 is 01:30, inside the night, so the first moves to 08:30 that morning; the
        // others land at 22:30, which does not count as night.
        Leave(At(22, 30));

        Assert.Equal(
        [
            "2026-03-02 08:30 Your board is waiting! Come back for a quick match.",
            "2026-03-02 22:30 Your lives are full. Ready for a rematch?",
            "2026-03-04 22:30 New opponents are looking for a match. Play now!",
            "2026-03-08 22:30 It's been a week! Your words miss you.",
        ], _service.Scheduled.Select(n => $"{n.DeliveryTime:yyyy-MM-dd HH:mm} {n.Body}"));
        Assert.All(_service.Scheduled, n => Assert.Equal(("Quillfray", "defaultChannel", "small_icon", "large_icon", 1), (n.Title, n.Group, n.SmallIcon, n.LargeIcon, n.BadgeNumber)));
        // The time stored is the one already moved out of the night, not the raw 01:30.
        Assert.Equal(Seconds(new DateTime(2026, 3, 2, 8, 30, 0)), _preferences.GetString("FIRSTSESSION_NOTIFICATION_1", ""));
        Assert.Equal(Seconds(new DateTime(2026, 3, 8, 22, 30, 0)), _preferences.GetString("FIRSTSESSION_NOTIFICATION_4", ""));
    }

    [Fact]
    public void A_return_cancels_the_reminders_and_the_next_departure_plans_them_for_the_same_moments()
    {
        // 05:10 plus three hours is 08:10. That hour is still below nine, but moving it to eight
        // o'clock with its minutes kept gives 08:10 again.
        Leave(At(5, 10));
        var first = _service.Scheduled.Select(n => n.DeliveryTime).ToList();
        Assert.Equal(new DateTime(2026, 3, 1, 8, 10, 0), first[0]);

        Return(At(7, 0));
        Assert.Empty(_service.Scheduled);
        // Counting afresh from 07:30 would put the first reminder at 10:30; the stored times win,
        // so it stays at 08:10.
        Leave(At(7, 30));

        Assert.Equal(first, _service.Scheduled.Select(n => n.DeliveryTime));
    }

    [Fact]
    public void A_reminder_whose_time_passed_while_the_game_was_open_is_never_planned_again()
    {
        Leave(At(12, 0));
        Return(At(12, 5));

        // The first reminder was due at 15:00:00, so one second later it has passed.
        _now = At(15, 0).AddSeconds(1);
        Leave(_now);
        Assert.Equal([FirstSessionReminder2, FirstSessionReminder3, FirstSessionReminder4], _controller.PlannedNotifications.Keys.Order());
        // A passed reminder is stored as an empty string, which marks it as used up. The "missing"
        // default tells that apart from a key that was never written, which would be planned anew.
        Assert.Equal("", _preferences.GetString("FIRSTSESSION_NOTIFICATION_1", "missing"));

        Return(_now);
        // Thirty days on, even the seven-day reminder has passed, so nothing is scheduled and all
        // four entries become empty.
        Leave(_now.AddDays(30));
        Assert.Empty(_service.Scheduled);
        Assert.All(Enumerable.Range(1, 4), i => Assert.Equal("", _preferences.GetString($"FIRSTSESSION_NOTIFICATION_{i}", "missing")));
    }

    [Fact]
    public void A_damaged_stored_time_is_planned_anew_from_this_departure()
    {
        // Text that is not a number counts as no stored time: the reminder is planned from this
        // departure and the bad entry overwritten.
        _preferences.SetString("FIRSTSESSION_NOTIFICATION_2", "soon");

        Leave(At(12, 0));

        Assert.Equal(At(12, 0).AddDays(1), _controller.PlannedNotifications[FirstSessionReminder2]);
        Assert.Equal(Seconds(At(12, 0).AddDays(1)), _preferences.GetString("FIRSTSESSION_NOTIFICATION_2", ""));
    }

    /// <summary>
    /// Only the hour changes, and only when it is below nine: 01:30:15 becomes 08:30:15. The date
    /// stays, so a late evening is not pushed to the next day.
    /// </summary>
    [Theory]
    [InlineData("00:00:00", "08:00:00")]
    [InlineData("01:30:15", "08:30:15")]
    [InlineData("08:59:59", "08:59:59")]
    [InlineData("09:00:00", "09:00:00")]
    [InlineData("23:59:59", "23:59:59")]
    public void Night_dates_move_to_eight_in_the_morning_of_the_same_day(string time, string expected)
    {
        var date = DateTime.ParseExact("2026-03-01 " + time, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

        Assert.Equal("2026-03-01 " + expected, NotificationController.GetDateAvoidingNight(date).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The clock must be set before the pause, since pausing is what makes the controller read it
    /// and plan.
    /// </summary>
    private void Leave(DateTime at)
    {
        _now = at;
        _host.Runtime.SetPaused(true);
    }

    private void Return(DateTime at)
    {
        _now = at;
        _host.Runtime.SetPaused(false);
    }

    private static DateTime At(int hour, int minute) => new(2026, 3, 1, hour, minute, 0);

    /// <summary>
    /// Whole seconds since the start of year 1, in invariant digits: the form in which the
    /// controller stores a time.
    /// </summary>
    private static string Seconds(DateTime date) => (date.Ticks / TimeSpan.TicksPerSecond).ToString(CultureInfo.InvariantCulture);

    private static string Channel(NotificationChannel c) => $"{c.Id} {c.Name} {c.Description}";

    private sealed class RecordingNotifications : ILocalNotifications
    {
        public List<NotificationChannel> Channels { get; } = [];

        public List<LocalNotification> Scheduled { get; } = [];

        public void Initialize(IReadOnlyList<NotificationChannel> channels) => Channels.AddRange(channels);

        public void Schedule(LocalNotification notification) => Scheduled.Add(notification);

        /// <summary>
        /// Clearing the list leaves Scheduled holding the reminders still pending, which is why a
        /// return empties it.
        /// </summary>
        public void CancelAllScheduledNotifications() => Scheduled.Clear();
    }
}
