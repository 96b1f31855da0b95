namespace Quillfray.EndToEnd.Tests.Rooms;

/// <summary>Waiting, from the test's side, for what devices do on their own frames.</summary>
internal static class DeviceWait
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    /// <summary>Waits for <paramref name="condition"/>; fails at once when a game callback of <paramref name="watched"/> failed.</summary>
    public static async Task UntilAsync(Func<bool> condition, string what, params IsolatedDevice[] watched)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.All(watched, device => Assert.Equal(0, device.Faults));
            Assert.True(DateTime.UtcNow < deadline, "Timed out waiting for " + what);
            await Task.Delay(20);
        }
    }
}
