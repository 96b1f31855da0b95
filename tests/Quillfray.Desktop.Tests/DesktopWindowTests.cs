using System.Buffers.Binary;

namespace Quillfray.Desktop.Tests;

public sealed class DesktopWindowTests : IDisposable
{
    private readonly TempFolder _home = new();

    public void Dispose() => _home.Dispose();

    [WindowFact]
    public async Task The_render_test_card_draws_and_writes_its_screenshots()
    {
        var shots = _home.File("shots");

        var (exitCode, _, error) = await DesktopProcess.RunAsync(_home.Path,
            "--render-test", "--frames", "30", "--screenshot", shots, "--screenshot-at", "0,end");

        Assert.True(exitCode == 0, error);
        Assert.Equal(["01-t0s.png", "02-end.png"], Directory.GetFiles(shots).Select(Path.GetFileName).Order());
        var png = await File.ReadAllBytesAsync(Path.Combine(shots, "02-end.png"));
        Assert.Equal(540, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(960, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    [Fact]
    public async Task The_executable_refuses_a_bad_command_line_with_exit_code_2_before_opening_a_window()
    {
        var (exitCode, output, error) = await DesktopProcess.RunAsync(_home.Path, "--screenshot-at", "soon", "--screenshot", "x");

        Assert.Equal(2, exitCode);
        Assert.Contains("--screenshot-at", error, StringComparison.Ordinal);
        Assert.Empty(output);
    }
}
