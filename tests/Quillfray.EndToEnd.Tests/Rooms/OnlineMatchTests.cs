using System.Text.Json;

namespace Quillfray.EndToEnd.Tests.Rooms;

/// <summary>Two whole games on one real server meet in a room and play each other, each with its own event bus.</summary>
public sealed class OnlineMatchTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [Fact]
    public async Task Two_devices_meet_play_one_competitive_match_and_agree_on_the_scores()
    {
        await using var server = await LoopbackServer.StartAsync(realBoards: true);
        await using var alice = new IsolatedDevice(server, "e2e-alice", seed: 11, matchTime: 12f);
        await using var bob = new IsolatedDevice(server, "e2e-bob", seed: 29, matchTime: 12f);

        var aliceSummary = await UntilSummaryAsync(alice);
        var bobSummary = await UntilSummaryAsync(bob);

        var summaries = aliceSummary + Environment.NewLine + bobSummary;
        using var a = JsonDocument.Parse(aliceSummary);
        using var b = JsonDocument.Parse(bobSummary);
        foreach (var summary in new[] { a.RootElement, b.RootElement })
        {
            Assert.False(summary.GetProperty("opponentIsBot").GetBoolean());
            Assert.True(summary.GetProperty("competitive").GetBoolean());
            Assert.True(summary.GetProperty("resultSent").GetBoolean());
            Assert.True(summary.GetProperty("opponentWords").GetInt32() > 0, "no word crossed over: " + summaries);
        }

        Assert.Equal(a.RootElement.GetProperty("roomName").GetString(), b.RootElement.GetProperty("roomName").GetString());
        Assert.Equal(a.RootElement.GetProperty("player").GetInt32(), b.RootElement.GetProperty("opponent").GetInt32());
        Assert.Equal(b.RootElement.GetProperty("player").GetInt32(), a.RootElement.GetProperty("opponent").GetInt32());
        Assert.Equal(a.RootElement.GetProperty("playerWords").GetInt32(), b.RootElement.GetProperty("opponentWords").GetInt32());
        Assert.NotEqual(a.RootElement.GetProperty("opponentName").GetString(), b.RootElement.GetProperty("opponentName").GetString());
        Assert.Equal(2, await server.CountAsync("SELECT COUNT(*) FROM board_seats WHERE answered_at IS NOT NULL"));
    }

    [Fact]
    public async Task A_device_alone_in_its_room_plays_the_bot()
    {
        await using var server = await LoopbackServer.StartAsync(realBoards: true);
        await using var alone = new IsolatedDevice(server, "e2e-alone", seed: 5, matchTime: 5f);

        using var summary = JsonDocument.Parse(await UntilSummaryAsync(alone));

        Assert.True(summary.RootElement.GetProperty("opponentIsBot").GetBoolean());
        Assert.True(summary.RootElement.GetProperty("resultSent").GetBoolean());
        Assert.False(string.IsNullOrEmpty(summary.RootElement.GetProperty("roomName").GetString()));
    }

    private static async Task<string> UntilSummaryAsync(IsolatedDevice device)
    {
        var deadline = DateTime.UtcNow + Patience;
        string? summary;
        while ((summary = device.SummaryJson) is null)
        {
            Assert.True(DateTime.UtcNow < deadline, "Timed out waiting for the match to end and home to show again");
            await Task.Delay(50);
        }

        return summary;
    }
}
