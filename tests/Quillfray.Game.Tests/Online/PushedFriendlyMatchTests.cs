/*
 * Checks that a friendly match request pushed by the room service changes threads before game code
 * hears it. The transport's listener is called on a pool thread, the client queues the request,
 * and the next frame raises FriendlyMatchRequested.
 */
using Quillfray.Backend.Contracts;
using Quillfray.Online.Contracts;

namespace Quillfray.Game.Tests.Online;

public sealed class PushedFriendlyMatchTests : IDisposable
{
    private readonly OnlineFixture _device = new();

    public void Dispose() => _device.Dispose();

    [Fact]
    public async Task A_pushed_request_reaches_the_game_on_the_main_thread_in_the_form_the_status_poll_brings()
    {
        _device.Connect();
        var heard = new List<(FriendlyMatchResponse Request, int Thread)>();
        _device.RoomClient.FriendlyMatchRequested += request => heard.Add((request, Environment.CurrentManagedThreadId));
        var expires = new DateTime(2027, 1, 3, 0, 1, 0, DateTimeKind.Utc);

        // The transport calls from a thread of its own, as SignalR does.
        await Task.Run(() => _device.Transport.Listener.FriendlyMatchRequested(new FriendlyMatchNotice(9, "fm-1", "Alice", expires, "FR")));
        // Nothing may be heard until a frame runs; raising the event straight from the transport's
        // thread would fail here.
        Assert.Empty(heard);
        _device.Host.RunFrame();

        var (request, thread) = Assert.Single(heard);
        Assert.Equal((9, "fm-1", "Alice", expires, "FR"), (request.Id, request.RoomName, request.UserName, request.ExpiresAt, request.Language));
        // Both ids are taken after the await, so the comparison is with the thread that ran the
        // frame.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }
}
