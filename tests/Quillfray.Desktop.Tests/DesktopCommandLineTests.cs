/*
 * Checks how the desktop game's arguments become a DesktopOptions, and which exit code and text
 * come with a refusal or a request for help. The tests go through Parse, which feeds the arguments
 * to DesktopCommandLine with two in-memory writers and keeps the exit code in a field. A null
 * result means that the game should not start, and the exit code then tells help (0) from bad
 * input (2). The screenshot schedule is also parsed directly, to pin down its order and its
 * handling of repeats.
 */
using Quillfray.Desktop.CommandLine;
using Quillfray.Words;

namespace Quillfray.Desktop.Tests;

public sealed class DesktopCommandLineTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the writers start empty and
    /// hold just the text of that case.
    /// </summary>
    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();

    /// <summary>
    /// The accepted languages are the names of the BoardLanguages entries, so --lang is checked
    /// against the real list. Calling this twice in one test overwrites the exit code and appends
    /// to the same writers.
    /// </summary>
    private DesktopOptions? Parse(params string[] args) =>
        new DesktopCommandLine([.. BoardLanguages.All.Select(language => language.ToString())]).Parse(args, _output, _error, out _exitCode);

    /// <summary>
    /// Starts at -1, which is neither of the codes expected here, so a test cannot pass on a value
    /// that was never set.
    /// </summary>
    private int _exitCode = -1;

    [Fact]
    public void Without_arguments_the_defaults_apply()
    {
        var options = Parse()!;

        Assert.Equal(0, _exitCode);
        Assert.Equal("default", options.Profile);
        Assert.Equal("EN_US", options.Lang);
        Assert.False(options.Practice);
        Assert.Null(options.Server);
        Assert.Null(options.ScreenshotFolder);
        // No screenshots are scheduled without a folder, whereas a folder without times means one
        // picture at the end.
        Assert.Equal(0, options.Screenshots.Count);
        Assert.Null(options.MatchTime);
        Assert.Null(options.Frames);
    }

    [Fact]
    public void The_acceptance_command_line_is_understood()
    {
        var options = Parse("--practice", "--lang", "DE", "--autoplay", "--match-time", "30", "--exit-after-match",
            "--screenshot", "/tmp/shots", "--screenshot-at", "2,12,26,end", "--profile", "alice", "--frames", "600",
            "--server", "https://play.example.org/api/", "--reduced-motion", "--palette", "high-contrast", "--text-size", "150",
            "--show-words", "--window", "1280x800")!;

        Assert.True(options.Practice);
        Assert.True(options.Autoplay);
        Assert.True(options.ExitAfterMatch);
        Assert.Equal("DE", options.Lang);
        Assert.Equal(30, options.MatchTime);
        Assert.Equal(600, options.Frames);
        Assert.Equal("alice", options.Profile);
        Assert.Equal("/tmp/shots", options.ScreenshotFolder);
        // The word "end" is no time: it sets AtEnd and leaves three numbers in Seconds.
        Assert.Equal([2.0, 12.0, 26.0], options.Screenshots.Seconds);
        Assert.True(options.Screenshots.AtEnd);
        Assert.Equal(new Uri("https://play.example.org/api/"), options.Server);
        Assert.True(options.ReducedMotion);
        Assert.Equal(Quillfray.Game.Match.DisplayPalette.HighContrast, PaletteNames.Parse(options.Palette));
        Assert.Equal(150, options.TextSize);
        Assert.True(options.ShowWords);
        Assert.Equal(new System.Numerics.Vector2(1280, 800), options.WindowSize);
    }

    [Fact]
    public void The_scripted_moves_are_understood_with_autoplay()
    {
        var inviter = Parse("--autoplay", "--social-account", "Alba Reyes", "--invite", "Bruno Keller", "--screenshot", "/tmp/s", "--screenshot-at", "friends,social-friends,request")!;
        var invited = Parse("--autoplay", "--accept-invite")!;
        // One match is the default under --autoplay; --matches 4 replaces it.
        Assert.Equal((1, 4), (invited.Matches, Parse("--autoplay", "--matches", "4")!.Matches));

        Assert.Equal(("Alba Reyes", "Bruno Keller", false), (inviter.SocialAccount, inviter.Invite, inviter.AcceptInvite));
        // Names in --screenshot-at that are neither numbers nor "end" are kept as moments, in the
        // order given.
        Assert.Equal(["friends", "social-friends", "request"], inviter.Screenshots.Moments);
        Assert.Equal((null, null, true), (invited.SocialAccount, invited.Invite, invited.AcceptInvite));
        var leaver = Parse("--autoplay", "--leave-at", "8", "--visit", "profile,leaderboard,settings,languages", "--screenshot", "/tmp/s",
            "--screenshot-at", "profile,leaderboard,settings,languages,leave,opponent")!;
        Assert.Equal(8, leaver.LeaveAt);
        Assert.Equal(["profile", "leaderboard", "settings", "languages"], leaver.Visits);
        // The moments may name visited screens as well as events such as "leave", so this list is
        // longer than the one for --visit.
        Assert.Equal(["profile", "leaderboard", "settings", "languages", "leave", "opponent"], leaver.Screenshots.Moments);
        var rematcher = Parse("--autoplay", "--rematch", "--matches", "2", "--screenshot", "/tmp/s", "--screenshot-at", "rematch-asked,rematch-waiting,rematch-over")!;
        Assert.Equal((true, false), (rematcher.Rematch, invited.Rematch));
        Assert.Equal(["rematch-asked", "rematch-waiting", "rematch-over"], rematcher.Screenshots.Moments);
    }

    /// <summary>
    /// Every row but the third lacks --autoplay, which these options need. The third has it, but
    /// asks one player both to send and to accept an invitation.
    /// </summary>
    [Theory]
    [InlineData("--invite", "Bruno")]
    [InlineData("--accept-invite")]
    [InlineData("--autoplay", "--invite", "Bruno", "--accept-invite")]
    [InlineData("--matches", "3")]
    [InlineData("--leave-at", "5")]
    [InlineData("--rematch")]
    [InlineData("--visit", "profile")]
    public void Scripted_moves_without_autoplay_or_both_sides_of_an_invitation_are_refused(params string[] args)
    {
        Assert.Null(Parse(args));
        Assert.Equal(2, _exitCode);
    }

    [Fact]
    public void A_screenshot_folder_alone_takes_one_picture_at_the_end()
    {
        var options = Parse("--screenshot", "/tmp/shots")!;

        Assert.Empty(options.Screenshots.Seconds);
        Assert.True(options.Screenshots.AtEnd);
    }

    /// <summary>
    /// In the first row the spaces are trimmed, "END" is matched without regard to case, the second
    /// 2 is dropped and the rest is sorted, giving 2, 12.5, 26 and the end. Zero is a valid time.
    /// </summary>
    [Theory]
    [InlineData("26, 2,12.5 ,END,2", new[] { 2.0, 12.5, 26.0 }, true)]
    [InlineData("0", new[] { 0.0 }, false)]
    [InlineData("end", new double[0], true)]
    public void Screenshot_times_are_sorted_without_repeats(string text, double[] seconds, bool atEnd)
    {
        var schedule = ScreenshotSchedule.TryParse(text, out var error)!;

        Assert.Equal(seconds, schedule.Seconds);
        Assert.Equal(atEnd, schedule.AtEnd);
        // Success is a non-null schedule together with an empty error text.
        Assert.Empty(error);
    }

    /// <summary>
    /// The rows cover values that do not parse, values out of range, names not on a list, a missing
    /// settings file and an unknown option. "2,12" is a good schedule, refused because no
    /// --screenshot folder goes with it. Rows for --matches, --leave-at and --visit carry
    /// --autoplay so that its absence is not what gets them refused.
    /// </summary>
    [Theory]
    [InlineData("--screenshot-at", "2,x,end", "--screenshot", "/tmp/s")]
    [InlineData("--screenshot-at", "-1", "--screenshot", "/tmp/s")]
    [InlineData("--screenshot-at", "2,,3", "--screenshot", "/tmp/s")]
    [InlineData("--screenshot-at", "NaN", "--screenshot", "/tmp/s")]
    [InlineData("--screenshot-at", "2,12")]
    [InlineData("--match-time", "0")]
    [InlineData("--match-time", "thirty")]
    [InlineData("--match-time", "100000")]
    [InlineData("--frames", "-5")]
    [InlineData("--autoplay", "--matches", "0")]
    [InlineData("--autoplay", "--leave-at", "-1")]
    [InlineData("--autoplay", "--visit", "profile,shop")]
    [InlineData("--lang", "KLINGON")]
    [InlineData("--profile", "../../etc")]
    [InlineData("--profile", "")]
    [InlineData("--server", "ftp://example.org")]
    [InlineData("--server", "not a url")]
    [InlineData("--settings", "/no/such/file.json")]
    [InlineData("--palette", "sepia")]
    [InlineData("--text-size", "110")]
    [InlineData("--window", "1280")]
    [InlineData("--window", "1280x-800")]
    [InlineData("--window", "100x800")]
    [InlineData("--window", "1280x800x2")]
    [InlineData("--unknown-flag")]
    public void Bad_input_ends_with_exit_code_2_and_a_message_naming_the_problem(params string[] args)
    {
        var options = Parse(args);

        Assert.Null(options);
        Assert.Equal(DesktopCommandLine.UsageErrorExitCode, _exitCode);
        var message = _error.ToString();
        Assert.Contains("--help", message, StringComparison.Ordinal);
        // The faulty option is not at a fixed place: it comes first in the screenshot rows, where
        // the last argument is the folder, but follows --autoplay in others, where the last
        // argument is the bad value. Either one in the message is enough.
        Assert.True(message.Contains(args[0], StringComparison.Ordinal) || message.Contains(args[^1], StringComparison.Ordinal),
            $"The message does not name the option or its value: {message}");
    }

    [Fact]
    public void Help_lists_the_options_and_ends_with_exit_code_0()
    {
        var options = Parse("--help");

        // Help gives no options, just as an error does, so a caller has to read the exit code to
        // tell them apart. Its text goes to the output writer, not to the error writer.
        Assert.Null(options);
        Assert.Equal(0, _exitCode);
        Assert.Contains("--screenshot-at", _output.ToString(), StringComparison.Ordinal);
        Assert.Contains("--exit-after-match", _output.ToString(), StringComparison.Ordinal);
    }
}
