using Quillfray.Desktop.Platform;
using Quillfray.Engine.Hosting;
using Quillfray.Game.Localisation;
using Quillfray.Game.Notifications;

namespace Quillfray.Desktop.Tests;

public sealed class DesktopRemindersTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0);
    private readonly TempFolder _folder = new();
    private readonly List<string> _shown = [];
    /// <summary>
    /// The clock lambda reads this field, so assigning it moves time for reminders that already
    /// exist.
    /// </summary>
    private DateTime _now = Start;

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_planned_notification_shows_once_when_its_time_comes_and_a_cancelled_one_never()
    {
        var reminders = new DesktopReminders((title, body) => _shown.Add($"{title}: {body}"), () => _now);
        reminders.Schedule(Notification("soon", Start.AddSeconds(10)));
        reminders.Schedule(Notification("later", Start.AddHours(1)));

        reminders.ShowDue();
        _now = Start.AddSeconds(9);
        reminders.ShowDue();
        Assert.Empty(_shown);

        // The due time itself counts as due: nothing at 9 seconds, shown at 10. The second call
        // proves that a shown reminder is not repeated.
        _now = Start.AddSeconds(10);
        reminders.ShowDue();
        reminders.ShowDue();
        Assert.Equal(["Quillfray: soon"], _shown);

        reminders.CancelAllScheduledNotifications();
        // Well past the one-hour reminder, which would appear now had it not been cancelled.
        _now = Start.AddDays(1);
        reminders.ShowDue();
        Assert.Equal(["Quillfray: soon"], _shown);
    }

    [Fact]
    public async Task Reminders_planned_on_minimise_reach_notify_send_while_minimised_and_restoring_cancels_them()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // notify-send is a shell program of the free desktops
        }

        var calls = _folder.File("calls.txt");
        var program = _folder.File(DesktopNotifier.ProgramName);
        // Each run appends one line with its arguments joined by spaces, so the number of lines is
        // the number of calls.
        await File.WriteAllTextAsync(program, $"#!/bin/sh\nprintf '%s\\n' \"$*\" >> '{calls}'\n");
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var host = new HeadlessHost();
        var offset = TimeSpan.Zero;
        var reminders = DesktopReminders.Install(host.Runtime, new DesktopNotifier(new RecordingLogger(), program), () => DateTime.Now + offset);
        host.RunFrame();
        var controller = NotificationController.Instance!;

        host.Runtime.SetPaused(true);
        host.RunFrame();
        Assert.Equal(4, reminders.Pending.Count);
        offset = TimeSpan.FromHours(2);
        host.RunFrame();
        // Two hours on, all four are still waiting, so a short pause brings no notification.
        Assert.Equal(4, reminders.Pending.Count);

        // Restoring empties the list at once, without a frame in between.
        host.Runtime.SetPaused(false);
        Assert.Empty(reminders.Pending);
        host.Runtime.SetPaused(true);
        // Eight days is beyond the last of the four, so a single frame must send them all.
        offset = TimeSpan.FromDays(8);
        host.RunFrame();

        Assert.Empty(reminders.Pending);
        var expected = Enumerable.Range(1, 4).Select(i => "--app-name=Quillfray -- Quillfray " + Language.GetText($"FIRSTSESSION_NOTIFICATION_{i}")).Order();
        Assert.True(await WaitForAsync(() => File.Exists(calls) && File.ReadAllLines(calls).Length == 4), "notify-send was not run four times");
        // Both sides are sorted because the separately started programs may write their lines in
        // any order.
        Assert.Equal(expected, File.ReadAllLines(calls).Order());
        host.Runtime.Destroy(controller.GameObject);
        host.RunFrame();
    }

    private static LocalNotification Notification(string body, DateTime at) => new("Quillfray", body, "defaultChannel", at, "small_icon", "large_icon", 1);

    private static async Task<bool> WaitForAsync(Func<bool> condition)
    {
        // Polls for up to 200 × 25 ms, about five seconds, and ends early once the condition
        // holds.
        for (var i = 0; i < 200 && !condition(); i++)
        {
            await Task.Delay(25);
        }

        // Tested once more, as it may have become true during the last delay.
        return condition();
    }
}
