/*
 * Runs the built game as a separate process and judges it from outside, by its exit code, its
 * output and the screenshots it leaves. DesktopProcess starts it with a temporary home folder,
 * which also holds its settings, so a second run in the same test finds what the first one saved.
 * PracticeAsync wraps the usual scripted match and returns the JSON summary that the game prints
 * as its last line. Tests marked WindowFact need a window; the two plain facts at the end check
 * that the game exits properly without one.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Raylib_cs;

namespace Quillfray.Desktop.Tests;

public sealed class DesktopWindowTests : IDisposable
{
    private readonly TempFolder _home = new();

    public void Dispose() => _home.Dispose();

    [WindowFact]
    public async Task The_render_test_card_draws_and_writes_its_screenshots()
    {
        var shots = _home.File("shots");

        var (exitCode, output, error) = await DesktopProcess.RunAsync(_home.Path,
            "--render-test", "--frames", "30", "--screenshot", shots, "--screenshot-at", "0,end");

        Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}\n{error}");
        // File names carry a running number and then the moment, so sorting them by name gives the
        // order in which they were taken.
        Assert.Equal(["01-t0s.png", "02-end.png"], Directory.GetFiles(shots).Select(Path.GetFileName).Order());
        var png = await File.ReadAllBytesAsync(Path.Combine(shots, "02-end.png"));
        // A PNG begins with 8 signature bytes, then the length and type of its first chunk at 4
        // bytes each, so the width is at byte 16 and the height at byte 20, both big-endian.
        Assert.Equal(540, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(960, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));

        // Decoding needs no window. Points of the card: the background's top, a coral tile, a cream tile, an amber
        // tile, and the centre of the round avatar, a picture decoded from PNG bytes.
        var image = Raylib.LoadImage(Path.Combine(shots, "02-end.png"));
        try
        {
            AssertNear(new Color(0x1E, 0x1B, 0x4B, 255), Raylib.GetImageColor(image, 270, 2));
            AssertNear(new Color(0xF8, 0x71, 0x71, 255), Raylib.GetImageColor(image, 60, 215));
            AssertNear(new Color(0xFF, 0xF7, 0xE6, 255), Raylib.GetImageColor(image, 180, 215));
            AssertNear(new Color(0xF5, 0x9E, 0x0B, 255), Raylib.GetImageColor(image, 180, 335));
            AssertNear(new Color(253, 186, 116, 255), Raylib.GetImageColor(image, 64, 80));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public async Task A_practice_match_plays_to_its_result_and_prints_the_summary_last()
    {
        var (summary, shots) = await PracticeAsync("end", "--lang", "DE");

        // The letters and the opponent's play may vary, so any of the three outcomes passes; what
        // counts is that the match reached a result.
        Assert.Contains(summary.GetProperty("result").GetString(), new[] { "win", "defeat", "draw" });
        Assert.True(summary.GetProperty("player").GetInt32() >= 0);
        Assert.True(File.Exists(Path.Combine(shots, "01-end.png")));
        Assert.True(File.Exists(Path.Combine(_home.Path, "config", "quillfray", "default", "preferences.json")));
    }

    [WindowFact]
    public async Task A_wide_window_opens_at_its_size_and_plays_the_match_in_landscape_with_no_bars()
    {
        var (summary, shots) = await PracticeAsync("5", "--window", "1280x800");

        // A score above zero shows that the scripted player's moves land on the tiles in the
        // landscape layout too.
        Assert.True(summary.GetProperty("player").GetInt32() > 0, "the scripted player scored nothing on the landscape board");
        Assert.Equal((1280, 800), await PngSize(Path.Combine(shots, "01-t5s.png")));

        // The background reaches the window's edges: no dark bars beside a portrait column.
        var image = Raylib.LoadImage(Path.Combine(shots, "01-t5s.png"));
        try
        {
            // One point near the middle of each edge: left, right, top and bottom of the 1280 by
            // 800 picture.
            foreach (var (x, y) in new[] { (2, 400), (1277, 400), (640, 2), (640, 797) })
            {
                var colour = Raylib.GetImageColor(image, x, y);
                // The three channels are added up, so a black bar gives 0 and a nearly black one
                // stays below the limit.
                Assert.True(colour.R + colour.G + colour.B > 80, $"({x}, {y}) is a bar: {colour}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public async Task Widening_the_window_mid_match_turns_the_match_to_landscape_and_it_plays_on()
    {
        // Not awaited yet, because the window has to be resized while the match is running.
        var run = PracticeAsync("2,8");
        var portraitShot = Path.Combine(_home.Path, "shots", "01-t2s.png");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // The resize is tried only once the first screenshot exists, which ensures that it was
        // taken in portrait. The loop repeats until a resize succeeds, and gives up when the run
        // ends or 60 seconds have passed.
        while (!run.IsCompleted && DateTime.UtcNow < deadline && !(File.Exists(portraitShot) && X11WindowResizer.TryResize("Quillfray", 1280, 800)))
        {
            await Task.Delay(100);
        }

        // Awaited however the loop ended, so a failed run reports its own exit code and output. If
        // no resize succeeded, the size of the second picture gives it away.
        var (summary, shots) = await run;

        Assert.True(summary.GetProperty("player").GetInt32() > 0, "the scripted player scored nothing");
        Assert.Equal((540, 960), await PngSize(Path.Combine(shots, "01-t2s.png")));
        Assert.Equal((1280, 800), await PngSize(Path.Combine(shots, "02-t8s.png")));
    }

    private static async Task<(int Width, int Height)> PngSize(string path)
    {
        var png = await File.ReadAllBytesAsync(path);
        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    /// <summary>A scripted practice match of 8 s with screenshots at <paramref name="screenshotAt"/>; its summary and the screenshots' folder.</summary>
    private async Task<(JsonElement Summary, string Shots)> PracticeAsync(string screenshotAt, params string[] options)
    {
        var shots = _home.File("shots");
        // The caller's options come last, after the fixed ones for a short match that plays itself
        // and then closes the game.
        var (exitCode, output, error) = await DesktopProcess.RunAsync(_home.Path, ["--practice", "--autoplay", "--match-time", "8",
            "--exit-after-match", "--screenshot", shots, "--screenshot-at", screenshotAt, .. options]);

        Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}\n{error}");
        // The game may print other lines first. Trimming the end removes the final line break,
        // which would otherwise make the last piece empty.
        using var summary = JsonDocument.Parse(output.TrimEnd().Split('\n')[^1]);
        // The document is disposed on return and its elements become unusable with it, so the root
        // is cloned.
        return (summary.RootElement.Clone(), shots);
    }

    [WindowFact]
    public async Task A_new_player_names_itself_plays_a_competitive_match_on_the_embedded_server_and_the_next_start_opens_at_home()
    {
        var shots = _home.File("shots");
        // Both runs use this same address and profile, so the second one meets the player that the
        // first one created.
        var server = "http://127.0.0.1:" + FreePort();

        var (exitCode, output, error) = await DesktopProcess.RunAsync(_home.Path, "--profile", "newbie", "--server", server, "--autoplay",
            "--match-time", "8", "--exit-after-match", "--screenshot", shots, "--screenshot-at", "connect,home,home-after");

        Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}\n{error}");
        using var summary = JsonDocument.Parse(output.TrimEnd().Split('\n')[^1]);
        var root = summary.RootElement;
        Assert.True(root.GetProperty("competitive").GetBoolean());
        // A competitive match costs one life, whatever number the player started with.
        Assert.Equal(root.GetProperty("livesBefore").GetInt32() - 1, root.GetProperty("livesAfter").GetInt32());
        Assert.True(root.GetProperty("resultSent").GetBoolean());
        Assert.Equal(["01-connect.png", "02-home.png", "03-home-after.png"], Directory.GetFiles(shots).Select(Path.GetFileName).Order());

        // A separate folder keeps the pictures of the first run out of the second listing.
        var again = _home.File("again");
        (exitCode, output, error) = await DesktopProcess.RunAsync(_home.Path, "--profile", "newbie", "--server", server, "--frames", "420",
            "--screenshot", again, "--screenshot-at", "connect,home");

        Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}\n{error}");
        // "connect" was asked for again, but a known player goes straight to the home screen, so
        // that picture is never taken and "home" gets number 01.
        Assert.Equal(["01-home.png"], Directory.GetFiles(again).Select(Path.GetFileName));
    }

    /// <summary>
    /// Port 0 lets the system choose an unused port. The listener is closed on return, which frees
    /// the port for the game's server.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Compares the summed differences of red, green and blue, leaving out alpha, to allow for
    /// small rendering differences. Being 8 off in each channel gives 24 and still passes.
    /// </summary>
    private static void AssertNear(Color expected, Color actual)
    {
        var distance = Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B);
        Assert.True(distance <= 24, $"expected about {expected}, found {actual}");
    }

    [Fact]
    public async Task Without_a_display_the_game_says_so_and_exits_with_1_instead_of_crashing()
    {
        // A null value leaves DISPLAY unset in the child process, even when the tests themselves
        // run with a display.
        var (exitCode, _, error) = await DesktopProcess.RunAsync(_home.Path, new Dictionary<string, string?> { ["DISPLAY"] = null },
            "--render-test", "--frames", "3");

        Assert.Equal(1, exitCode);
        // The message has to point to a way of running without a screen, not merely report the
        // failure.
        Assert.Contains("xvfb-run", error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_executable_refuses_a_bad_command_line_with_exit_code_2_before_opening_a_window()
    {
        // "soon" is neither a time nor a known moment. The folder is given so that the schedule is
        // the one thing wrong.
        var (exitCode, output, error) = await DesktopProcess.RunAsync(_home.Path, "--screenshot-at", "soon", "--screenshot", "x");

        Assert.Equal(2, exitCode);
        Assert.Contains("--screenshot-at", error, StringComparison.Ordinal);
        // Errors go to the error stream alone, so a script that reads the summary from the output
        // finds nothing there.
        Assert.Empty(output);
    }
}
