/*
 * Turns the program's arguments into a DesktopOptions, or into an exit code when the run should
 * stop. The option fields carry the names, help texts and, for some, a parser; the constructor
 * adds the allowed values and the rules between options, then registers them on one root command.
 * Parse lets the library apply all this, and only a command line without errors reaches Read,
 * which copies the values out. Bad input is recorded as errors on the parse results instead of
 * being thrown, so one run can report several. A new option takes effect only once it is declared,
 * listed in the constructor's loop and copied in Read.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Quillfray.Desktop.Platform;
using Quillfray.Game.App;

namespace Quillfray.Desktop.CommandLine;

/// <summary>
/// The desktop game's command line. Bad values end the program with exit code 2 and a message that names the
/// option; <c>--help</c> prints the usage and ends with 0.
/// </summary>
internal sealed class DesktopCommandLine
{
    /// <summary>The exit code of a command line that could not be understood.</summary>
    public const int UsageErrorExitCode = 2;

    /// <summary>
    /// Upper bound for both --match-time and --leave-at. It feeds the help texts and the parsers
    /// alike, so a change here keeps the two in step.
    /// </summary>
    private const int MaxMatchSeconds = 3600;
    private const int MaxMatches = 100;
    /// <summary>
    /// The bounds apply to width and height separately, so 200x8192 is accepted and 199x800 is not.
    /// </summary>
    private const int MinWindowSide = 200;
    private const int MaxWindowSide = 8192;

    /// <summary>
    /// The popup names --visit accepts, taken from ShellWatcher's own constants so that the command
    /// line and the code using them share one spelling. The match is case-sensitive.
    /// </summary>
    private static readonly string[] VisitNames = [ShellWatcher.Profile, ShellWatcher.Leaderboard, ShellWatcher.Settings, ShellWatcher.Languages];

    private readonly Option<string> _profile = new("--profile")
    {
        Description = "Player profile: its own preferences and device id, so two profiles on one machine are two players",
        DefaultValueFactory = _ => ProfileName.Default,
    };

    private readonly Option<FileInfo?> _settings = new("--settings")
    {
        Description = "Settings file read after the built-in and the user's settings",
        HelpName = "FILE",
    };

    private readonly Option<Uri?> _server = new("--server")
    {
        Description = "Backend address (http or https) to use instead of the embedded local one",
        HelpName = "URL",
        CustomParser = ParseServer,
    };

    private readonly Option<bool> _practice = new("--practice")
    {
        Description = "Offline match against the bot on a locally generated board (no server)",
    };

    private readonly Option<string> _lang = new("--lang")
    {
        Description = "Board language of a practice match",
        DefaultValueFactory = _ => "EN_US",
    };

    private readonly Option<bool> _autoplay = new("--autoplay")
    {
        Description = "A scripted player drags the pointer over the board's words",
    };

    private readonly Option<DirectoryInfo?> _screenshot = new("--screenshot")
    {
        Description = "Folder to write PNG screenshots into (created if missing)",
        HelpName = "DIR",
    };

    private readonly Option<ScreenshotSchedule?> _screenshotAt = new("--screenshot-at")
    {
        Description = "When to take screenshots: seconds of game time since the first frame, or \"end\" "
            + "(1 s after the result panel has shown), e.g. 2,12,26,end; default: end",
        HelpName = "TIMES",
        CustomParser = ParseSchedule,
    };

    /// <summary>
    /// Stays null when not given, which keeps "use the configured length" apart from any real
    /// number; the smallest accepted value is 1.
    /// </summary>
    private readonly Option<int?> _matchTime = new("--match-time")
    {
        Description = $"Match length in seconds (1 to {MaxMatchSeconds}), overriding the configured one",
        HelpName = "S",
        CustomParser = result => ParseWholeNumber(result, 1, MaxMatchSeconds),
    };

    private readonly Option<bool> _exitAfterMatch = new("--exit-after-match")
    {
        Description = "Quit 2 s after the result panel has shown; the last line printed is a JSON summary of the match",
    };

    private readonly Option<int?> _matches = new("--matches")
    {
        Description = $"With --autoplay: play this many matches in a row from home (1 to {MaxMatches}), printing each one's JSON summary when home shows again after it; with --exit-after-match quit after the last",
        HelpName = "N",
        CustomParser = result => ParseWholeNumber(result, 1, MaxMatches),
    };

    private readonly Option<bool> _rematch = new("--rematch")
    {
        Description = "With --autoplay: press Rematch on the result of each match against another player that was not a rematch; the rematch's result goes home",
    };

    /// <summary>
    /// Unlike --match-time, this accepts 0, meaning leaving as soon as play starts; null means the
    /// option was not given.
    /// </summary>
    private readonly Option<int?> _leaveAt = new("--leave-at")
    {
        Description = $"With --autoplay: leave each match this many seconds after play starts (0 to {MaxMatchSeconds}), confirming \"Leave the match?\"",
        HelpName = "S",
        CustomParser = result => ParseWholeNumber(result, 0, MaxMatchSeconds),
    };

    /// <summary>
    /// The upper bound is int.MaxValue, so the only large values refused are those that do not fit
    /// an int: 2147483647 passes and 2147483648 fails to parse.
    /// </summary>
    private readonly Option<int?> _frames = new("--frames")
    {
        Description = "Quit after this many frames",
        HelpName = "N",
        CustomParser = result => ParseWholeNumber(result, 1, int.MaxValue),
    };

    private readonly Option<bool> _reducedMotion = new("--reduced-motion")
    {
        Description = "Keep motion to what the game needs (no turning rays, pulsing clock or popping numbers)",
    };

    private readonly Option<string?> _palette = new("--palette")
    {
        Description = "Colours for this run: standard, high-contrast or colour-blind (default: the stored setting)",
        HelpName = "NAME",
    };

    private readonly Option<int?> _textSize = new("--text-size")
    {
        Description = "Text size in percent for this run: 100, 125 or 150 (default: the stored setting)",
        HelpName = "PERCENT",
    };

    private readonly Option<System.Numerics.Vector2?> _window = new("--window")
    {
        Description = $"Window size in pixels when it opens, WIDTHxHEIGHT, each {MinWindowSide} to {MaxWindowSide} (default 540x960); wider than 4:3 shows the landscape layout",
        HelpName = "WxH",
        CustomParser = ParseWindowSize,
    };

    private readonly Option<bool> _showWords = new("--show-words")
    {
        Description = "Open the words of the match (the after-match breakdown) when the result shows",
    };

    private readonly Option<bool> _renderTest = new("--render-test")
    {
        Description = "Show the renderer's test card instead of the game",
    };

    private readonly Option<string?> _socialAccount = new("--social-account")
    {
        Description = "With --autoplay: a new player connects with this account of the social network (id or name) instead of a guest name",
        HelpName = "ACCOUNT",
    };

    private readonly Option<string?> _invite = new("--invite")
    {
        Description = "With --autoplay: on home, open the friends popup and invite this friend (name) to a friendly match once online",
        HelpName = "NAME",
    };

    private readonly Option<bool> _acceptInvite = new("--accept-invite")
    {
        Description = "With --autoplay: on home, wait for a friend's friendly-match request and accept it",
    };

    /// <summary>
    /// Splits each token at commas, trims the parts and drops empty ones, keeping order and
    /// repeats: "profile, ,settings" becomes profile then settings. The names themselves are
    /// checked by the validator added in the constructor, after this split.
    /// </summary>
    private readonly Option<string[]> _visit = new("--visit")
    {
        Description = "With --autoplay: on home, open these popups one after the other before the first match: profile, leaderboard (comma-separated)",
        HelpName = "POPUPS",
        CustomParser = result => [.. result.Tokens.SelectMany(token => token.Value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))],
    };

    private readonly RootCommand _root = new("Quillfray: a realtime word game for two players.");

    /// <summary>
    /// The accepted board languages come from the caller, so --lang refuses anything outside that
    /// list. The default "EN_US" is written in this class and should therefore stay among the
    /// languages passed in.
    /// </summary>
    public DesktopCommandLine(IReadOnlyCollection<string> boardLanguages)
    {
        _profile.Validators.Add(result => Check(result, ProfileName.IsValid(result.GetValueOrDefault<string>()),
            "use 1 to 32 letters, digits, '-' or '_'"));
        _lang.AcceptOnlyFromAmong([.. boardLanguages]);
        _palette.AcceptOnlyFromAmong(PaletteNames.All);
        // The allowed sizes are compared as typed text, so "0100" is refused although it would
        // convert to 100.
        _textSize.AcceptOnlyFromAmong("100", "125", "150");
        _visit.Validators.Add(result => Check(result, result.GetValueOrDefault<string[]>().All(VisitNames.Contains), "give profile, leaderboard, settings and/or languages"));
        // The pattern fails only for a file that was named and is missing. A null value, meaning
        // no --settings, passes, while a folder's path is refused because FileInfo.Exists is false
        // for it.
        _settings.Validators.Add(result => Check(result, result.GetValueOrDefault<FileInfo?>() is not { Exists: false },
            "the file does not exist"));

        // Registration is what makes the parser recognise an option: one declared as a field but
        // left out here would be rejected as an unknown argument.
        foreach (var option in new Option[] { _profile, _settings, _server, _practice, _lang, _autoplay, _screenshot,
                     _screenshotAt, _matchTime, _exitAfterMatch, _matches, _rematch, _leaveAt, _frames, _reducedMotion, _palette, _textSize, _window, _showWords, _renderTest, _socialAccount, _invite, _acceptInvite, _visit })
        {
            _root.Options.Add(option);
        }
        // Rules that involve more than one option sit on the root command, where the results of
        // all of them can be looked up. GetResult gives null for the options tested here when they
        // were not typed, so these rules look at presence, not at values.
        _root.Validators.Add(result =>
        {
            if (result.GetResult(_screenshotAt) is not null && result.GetResult(_screenshot) is null)
            {
                result.AddError("--screenshot-at needs --screenshot DIR to say where the pictures go.");
            }

            // Collects the typed options that depend on the scripted player. The order is that of
            // this array, not of the command line, and only the first is named in the error:
            // "--visit profile --matches 3" without --autoplay complains about --matches.
            var scriptedMoves = new Option[] { _socialAccount, _invite, _acceptInvite, _matches, _rematch, _leaveAt, _visit }.Where(option => result.GetResult(option) is not null).ToList();
            if (scriptedMoves.Count > 0 && result.GetResult(_autoplay) is null)
            {
                result.AddError($"{scriptedMoves[0].Name} is a move of the scripted player: add --autoplay.");
            }

            if (result.GetResult(_invite) is not null && result.GetResult(_acceptInvite) is not null)
            {
                result.AddError("--invite and --accept-invite are the two sides of an invitation: give one per window.");
            }
        });
    }

    /// <summary>
    /// Reads the command line. Returns the options to run with, or null with <paramref name="exitCode"/> set when the
    /// program should end at once (help shown: 0; bad input: 2 with the errors written to <paramref name="error"/>).
    /// </summary>
    public DesktopOptions? Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error, out int exitCode)
    {
        // Parsing also runs the custom parsers and validators, so every problem they add is
        // already in Errors before anything is invoked.
        var parsed = _root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var problem in parsed.Errors)
            {
                error.WriteLine(problem.Message);
            }
            error.WriteLine("Run with --help to see the options.");
            exitCode = UsageErrorExitCode;
            return null;
        }

        // Remains null unless the root action below runs. When --help is given, the library runs
        // the help action instead, so the caller gets null together with exit code 0.
        DesktopOptions? options = null;
        // The action is set on each call because it has to write into this call's local variable.
        // It must be in place before Invoke, which runs it and returns 0 when it completes.
        _root.SetAction(result => options = Read(result));
        exitCode = parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
        return options;
    }

    /// <summary>
    /// Applies the defaults that depend on what was given. Screenshot times fall into three cases:
    /// the typed schedule wins, a folder alone means one at the end, and neither means none.
    /// Matches falls back to 1. File and folder become full paths, so they no longer depend on the
    /// current directory.
    /// </summary>
    private DesktopOptions Read(ParseResult result) => new()
    {
        Profile = result.GetValue(_profile) ?? ProfileName.Default,
        SettingsFile = result.GetValue(_settings)?.FullName,
        Server = result.GetValue(_server),
        Practice = result.GetValue(_practice),
        Lang = result.GetValue(_lang) ?? "EN_US",
        Autoplay = result.GetValue(_autoplay),
        ScreenshotFolder = result.GetValue(_screenshot)?.FullName,
        Screenshots = result.GetValue(_screenshotAt)
            ?? (result.GetValue(_screenshot) is null ? ScreenshotSchedule.None : ScreenshotSchedule.EndOnly),
        MatchTime = result.GetValue(_matchTime),
        ExitAfterMatch = result.GetValue(_exitAfterMatch),
        Matches = result.GetValue(_matches) ?? 1,
        Rematch = result.GetValue(_rematch),
        LeaveAt = result.GetValue(_leaveAt),
        Frames = result.GetValue(_frames),
        ReducedMotion = result.GetValue(_reducedMotion),
        Palette = result.GetValue(_palette),
        TextSize = result.GetValue(_textSize),
        WindowSize = result.GetValue(_window),
        ShowWords = result.GetValue(_showWords),
        RenderTest = result.GetValue(_renderTest),
        SocialAccount = result.GetValue(_socialAccount),
        Invite = result.GetValue(_invite),
        AcceptInvite = result.GetValue(_acceptInvite),
        Visits = result.GetValue(_visit) ?? [],
    };

    /// <summary>
    /// Adds an error quoting the typed tokens, in the form "Invalid value 'no.json' for --settings:
    /// the file does not exist." The hint must therefore read well after a colon and carry no full
    /// stop of its own.
    /// </summary>
    private static void Check(OptionResult result, bool valid, string hint)
    {
        if (!valid)
        {
            var value = string.Join(' ', result.Tokens.Select(token => token.Value));
            result.AddError($"Invalid value '{value}' for {result.Option.Name}: {hint}.");
        }
    }

    /// <summary>
    /// Both bounds are inclusive. NumberStyles.None admits digits only, so "+5", "-1", " 5" and
    /// "1,000" are refused, as is a number too large for an int. On failure the null result comes
    /// with an error, which stops Parse before the null could be taken for "not given".
    /// </summary>
    private static int? ParseWholeNumber(ArgumentResult result, int min, int max)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
        {
            return value;
        }
        // The cast relies on this parser being attached to options only, whose argument results
        // have the option's result as parent.
        var name = ((OptionResult)result.Parent!).Option.Name;
        result.AddError(string.Create(CultureInfo.InvariantCulture, $"Invalid value '{text}' for {name}: use a whole number from {min} to {max}."));
        return null;
    }

    private static System.Numerics.Vector2? ParseWindowSize(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        // Only a lower-case x separates the sides, and there must be exactly two: "1280x800" gives
        // (1280, 800), while "1280X800" yields one part and "1280x800x2" three, so both are
        // refused.
        var sides = text.Split('x');
        if (sides.Length == 2
            && int.TryParse(sides[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width) && width is >= MinWindowSide and <= MaxWindowSide
            && int.TryParse(sides[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height) && height is >= MinWindowSide and <= MaxWindowSide)
        {
            return new System.Numerics.Vector2(width, height);
        }
        result.AddError(string.Create(CultureInfo.InvariantCulture,
            $"Invalid value '{text}' for --window: use WIDTHxHEIGHT in pixels, each from {MinWindowSide} to {MaxWindowSide} (e.g. 1280x800)."));
        return null;
    }

    private static Uri? ParseServer(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        // Being absolute is not enough, since "localhost:8080" parses as an address whose scheme
        // is "localhost"; the scheme test turns it and file paths away.
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            return uri;
        }
        result.AddError($"Invalid value '{text}' for --server: use an absolute http:// or https:// address.");
        return null;
    }

    private static ScreenshotSchedule? ParseSchedule(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        // A null schedule signals failure, and the problem text then becomes the middle of the
        // error message. The null is still returned, but the added error keeps Read from running.
        var schedule = ScreenshotSchedule.TryParse(text, out var problem);
        if (schedule is null)
        {
            result.AddError(string.Create(CultureInfo.InvariantCulture, $"Invalid value for --screenshot-at: {problem}."));
        }
        return schedule;
    }
}
