using Microsoft.Extensions.Logging;
using Quillfray.Online.Contracts;
using Quillfray.Server.Rooms;

namespace Quillfray.Server.Tests.Rooms;

/// <summary>A hub call whose grain cannot be reached is answered as the room service's own refusal, logged once with its room.</summary>
public sealed class UnreachableRoomRepliesTests : IDisposable
{
    private readonly CapturedLog _log = new();
    private readonly LoggerFactory _loggers;

    public UnreachableRoomRepliesTests() => _loggers = new LoggerFactory([_log]);

    public static TheoryData<Exception> Unreachable => new()
    {
        new SiloUnavailableException("The silo is gone."),
        new OrleansException("The grain call failed in the runtime."),
        new TimeoutException("No answer in time."),
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public async Task A_grain_that_cannot_be_reached_gets_the_services_refusal_and_one_warning_naming_the_room(Exception failure)
    {
        var reply = await Replies().Answer(Task.FromException<RoomReply>(failure), Session(), "match");

        Assert.Same(UnreachableRoomReplies.Unreachable, reply);
        var warning = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("Room match ", warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Any_other_failure_goes_through_unlogged()
    {
        var bug = Task.FromException<RoomReply>(new InvalidOperationException("a bug"));

        await Assert.ThrowsAsync<InvalidOperationException>(() => Replies().Answer(bug, Session(), "match"));
        Assert.Empty(_log.Entries);
    }

    public void Dispose() => _loggers.Dispose();

    private UnreachableRoomReplies Replies() => new(_loggers.CreateLogger<UnreachableRoomReplies>());

    private static RoomSession Session() => new("connection", 7, new CallRateLimiter(TimeProvider.System, 10, 10), SessionLease.Unending);
}
