/*
 * Sends large bodies that stop partway over raw connections and watches the server's count of free
 * large-body slots. One test fills an address's share and shows that a third body is refused while
 * another address is served; the other drives the body deadline with the manual clock. Slots are
 * taken and freed on the server's side, so the tests poll for the expected count before going on.
 */
using System.Text;

namespace Quillfray.Server.Tests.Api;

/// <summary>Bodies trickled slowly: they cannot hold the large-body slots for long, nor all of them from one address.</summary>
public sealed class SlowUploadTests
{
    /// <summary>
    /// Of 1,048,576 bytes announced only 40,000 are sent at first, so such a body stays unfinished
    /// until the server or the test ends it.
    /// </summary>
    private const int Announced = 1024 * 1024;
    private const int FirstPart = 40_000; // past the first chunk: the body holds a large-body slot

    [Fact]
    public async Task One_address_holds_only_its_share_of_the_large_body_slots_and_another_address_still_sends_one()
    {
        await using var server = await TestServer.StartAsync(settings =>
        {
            (settings.Urls, settings.AllowDevelopmentDefaults) = ("http://0.0.0.0:0", true);
            (settings.MaxLargeBodies, settings.MaxLargeBodiesPerAddress) = (4, 2);
        });
        var loopback = new Uri($"http://127.0.0.1:{server.Address.Port}/");
        // HttpClient refuses a new BaseAddress once it has sent a request, so this comes before
        // the login.
        server.Http.BaseAddress = loopback;
        var player = await server.LoginAsync("uploader");
        var trickling = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => RawHttp.ConnectAsync(loopback)));
        try
        {
            await Task.WhenAll(trickling.Take(2).Select(c => c.SendPostAsync("/saveActionLog", Announced, FirstPart, player.Token)));
            // Both bodies must hold their slots (4 - 2 = 2 free) before the third starts, or it
            // could win one of them. As two are still free, the 429 comes from the address's
            // share, not from the total.
            await WaitUntil(() => server.BodyReader.FreeLargeBodySlots == 2);
            await trickling[2].SendPostAsync("/saveActionLog", Announced, FirstPart, player.Token);

            Assert.Contains("\"errorCode\":429", await trickling[2].ReadAnswerAsync(TimeSpan.FromSeconds(10)), StringComparison.Ordinal);
            var elsewhere = new Uri($"http://{ConnectionLimitTests.OtherLocalAddress()}:{server.Address.Port}/saveActionLog");
            TestServer.Ok(await server.PostAsync(elsewhere.ToString(), new { actions = new string('a', 100_000) }, player.Token));
        }
        finally
        {
            Array.ForEach(trickling, c => c.Dispose());
        }
    }

    [Fact]
    public async Task A_body_not_whole_within_its_deadline_is_answered_and_gives_its_slot_back()
    {
        await using var server = await TestServer.StartAsync(manualTimers: true);
        var player = await server.LoginAsync("trickler");
        var freeSlots = server.BodyReader.FreeLargeBodySlots;
        using var trickling = await RawHttp.ConnectAsync(server.Address);
        await trickling.SendPostAsync("/saveActionLog", Announced, FirstPart, player.Token);
        await WaitUntil(() => server.BodyReader.FreeLargeBodySlots < freeSlots);

        server.Clock.Advance(TimeSpan.FromSeconds(server.Settings.BodySeconds - 1));
        await trickling.Stream.WriteAsync(Encoding.ASCII.GetBytes(new string(' ', 1000))); // still arriving, a little late
        Assert.Equal(freeSlots - 1, server.BodyReader.FreeLargeBodySlots);
        // This completes BodySeconds since the body began: the 1000 late bytes have not put the
        // deadline off.
        server.Clock.Advance(TimeSpan.FromSeconds(1));

        var answer = await trickling.ReadAnswerAsync(TimeSpan.FromSeconds(10));
        Assert.Contains("\"errorCode\":400", answer, StringComparison.Ordinal);
        Assert.Contains($"did not arrive whole within {server.Settings.BodySeconds} seconds", answer, StringComparison.Ordinal);
        await WaitUntil(() => server.BodyReader.FreeLargeBodySlots == freeSlots);
    }

    /// <summary>
    /// Polls in real time, apart from the server's clock. After 10 seconds the cancelled delay
    /// throws, so a condition that is not met fails the test instead of hanging it.
    /// </summary>
    private static async Task WaitUntil(Func<bool> condition)
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (!condition())
        {
            await Task.Delay(10, deadline.Token);
        }
    }
}
