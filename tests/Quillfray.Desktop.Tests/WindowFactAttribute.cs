namespace Quillfray.Desktop.Tests;

/// <summary>A test that opens a real window: it runs where a display is available (a desktop, or xvfb-run) and is skipped elsewhere.</summary>
internal sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No display: run the tests under xvfb-run -a to include the window tests.";
        }
    }
}
