/*
 * Checks ScreenshotPlan, which walks through a schedule parsed by ScreenshotSchedule.TryParse. A
 * caller polls NextDue with the elapsed seconds and a function that tells whether a named moment
 * has been reached. Each call returns at most one file name, so it must be repeated to collect
 * several that are due. IsComplete turns true once every entry has been handed out.
 */
using Quillfray.Desktop.CommandLine;
using Quillfray.Desktop.Rendering;

namespace Quillfray.Desktop.Tests;

public sealed class ScreenshotPlanTests
{
    [Fact]
    public void Each_screenshot_is_due_once_in_order_and_the_end_one_waits_for_the_result()
    {
        var plan = new ScreenshotPlan(ScreenshotSchedule.TryParse("2,12,end", out _)!);

        Assert.Null(plan.NextDue(1.99, Ended(false)));
        Assert.Equal("01-t2s.png", plan.NextDue(2.01, Ended(false)));
        // The 2 s picture has already been handed out, and 12 s has not come yet.
        Assert.Null(plan.NextDue(2.02, Ended(false)));
        // A long stall passes two moments at once: both are taken, in order.
        Assert.Equal("02-t12s.png", plan.NextDue(40, Ended(true)));
        Assert.Equal("03-end.png", plan.NextDue(40, Ended(true)));
        Assert.Null(plan.NextDue(41, Ended(true)));
        Assert.True(plan.IsComplete);
    }

    [Fact]
    public void The_end_screenshot_can_come_before_later_moments()
    {
        var plan = new ScreenshotPlan(ScreenshotSchedule.TryParse("30,end", out _)!);

        // The number follows the order of taking, not of the schedule: end is listed second but
        // becomes 01.
        Assert.Equal("01-end.png", plan.NextDue(20, Ended(true)));
        Assert.False(plan.IsComplete);
        Assert.Equal("02-t30s.png", plan.NextDue(30, Ended(true)));
        Assert.True(plan.IsComplete);
    }

    [Fact]
    public void Named_moments_are_taken_once_each_when_the_game_reaches_them()
    {
        var plan = new ScreenshotPlan(ScreenshotSchedule.TryParse("home,20,connect,home-after", out _)!);
        // The plan gets this set's Contains method, so names added later are seen by the next
        // call.
        var reached = new HashSet<string>();

        Assert.Null(plan.NextDue(5, reached.Contains));
        reached.Add("connect");
        Assert.Equal("01-connect.png", plan.NextDue(6, reached.Contains));
        Assert.Null(plan.NextDue(7, reached.Contains));
        reached.Add("home");
        // At 21 s both the 20 s mark and home are due. The timed one comes first, and home waits
        // for the next call.
        Assert.Equal("02-t20s.png", plan.NextDue(21, reached.Contains));
        Assert.Equal("03-home.png", plan.NextDue(21, reached.Contains));
        Assert.False(plan.IsComplete);
        reached.Add("home-after");
        Assert.Equal("04-home-after.png", plan.NextDue(60, reached.Contains));
        Assert.True(plan.IsComplete);
    }

    /// <summary>
    /// The first text gives one time and two names. In the second, home counts once and end counts
    /// as a moment, which makes two.
    /// </summary>
    [Theory]
    [InlineData("connect,HOME,2", 1, 2)]
    [InlineData("home,home,end", 0, 2)]
    public void A_schedule_takes_named_moments_in_any_case_without_repeats(string text, int seconds, int moments)
    {
        var schedule = ScreenshotSchedule.TryParse(text, out var error)!;

        Assert.Equal(string.Empty, error);
        Assert.Equal(seconds, schedule.Seconds.Count);
        Assert.Equal(moments, schedule.Moments.Count);
    }

    [Fact]
    public void An_unknown_moment_is_refused_with_the_names_that_are_known()
    {
        // One unknown name rejects the whole schedule, although home is valid.
        Assert.Null(ScreenshotSchedule.TryParse("home,lobby", out var error));
        Assert.Contains("'lobby'", error, StringComparison.Ordinal);
        Assert.Contains("home-after", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// True for the end marker alone, so other named moments stay unreached.
    /// </summary>
    private static Func<string, bool> Ended(bool ended) => moment => ended && moment == ScreenshotSchedule.EndMarker;
}
