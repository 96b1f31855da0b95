using Quillfray.Desktop.CommandLine;
using Quillfray.Desktop.Rendering;

namespace Quillfray.Desktop.Tests;

public sealed class ScreenshotPlanTests
{
    [Fact]
    public void Each_screenshot_is_due_once_in_order_and_the_end_one_waits_for_the_result()
    {
        var plan = new ScreenshotPlan(ScreenshotSchedule.TryParse("2,12,end", out _)!);

        Assert.Null(plan.NextDue(1.99, matchEnded: false));
        Assert.Equal("01-t2s.png", plan.NextDue(2.01, matchEnded: false));
        Assert.Null(plan.NextDue(2.02, matchEnded: false));
        // A long stall passes two moments at once: both are taken, in order.
        Assert.Equal("02-t12s.png", plan.NextDue(40, matchEnded: true));
        Assert.Equal("03-end.png", plan.NextDue(40, matchEnded: true));
        Assert.Null(plan.NextDue(41, matchEnded: true));
        Assert.True(plan.IsComplete);
    }

    [Fact]
    public void The_end_screenshot_can_come_before_later_moments()
    {
        var plan = new ScreenshotPlan(ScreenshotSchedule.TryParse("30,end", out _)!);

        Assert.Equal("01-end.png", plan.NextDue(20, matchEnded: true));
        Assert.False(plan.IsComplete);
        Assert.Equal("02-t30s.png", plan.NextDue(30, matchEnded: true));
        Assert.True(plan.IsComplete);
    }
}
