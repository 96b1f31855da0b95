using System.Globalization;
using Quillfray.Engine.Core;
using Quillfray.Online.Contracts;

namespace Quillfray.Game.Online;

/// <summary>
/// The room client's one path to the service: every call of every layer (introductions, joins, leaves, properties
/// and in-room messages) starts here, on the main thread, in the order the game asked for it, so the transport puts
/// them on the link in that order. Each answer comes back on the main thread, in a frame, unless the owner has been
/// destroyed meanwhile; a call that throws answers <see cref="RoomError.NotConnected"/> instead.
/// </summary>
internal sealed class RoomCaller(Behaviour owner, MainThreadQueue mainThread, Func<IRoomTransport?> transport)
{
    /// <summary>The current transport's hub calls; null while no transport is set.</summary>
    public IRoomHub? Hub => transport()?.Hub;

    /// <summary>Starts a hub call now and hands its answer to <paramref name="then"/> on the main thread.</summary>
    public void Call(Func<IRoomHub, Task<RoomReply>> call, Action<RoomReply> then)
    {
        var hub = Hub;
        Run(() => hub is null ? Task.FromResult(RoomReply.Refused(RoomError.NotConnected, "No transport.")) : call(hub), then);
    }

    /// <summary>
    /// <see cref="Call"/> that stops waiting after <paramref name="timeout"/> (a delayed call on the game's clock)
    /// with a <see cref="RoomError.NoAnswer"/> refusal; whichever comes first is handled, the other is dropped.
    /// </summary>
    public void CallWithin(TimeSpan timeout, Func<IRoomHub, Task<RoomReply>> call, Action<RoomReply> then)
    {
        var settled = false;
        void Settle(RoomReply reply)
        {
            if (!settled)
            {
                settled = true;
                then(reply);
            }
        }

        Action giveUp = () => Settle(RoomReply.Refused(
            RoomError.NoAnswer, string.Create(CultureInfo.InvariantCulture, $"The room service did not answer within {timeout.TotalSeconds:0.#} s.")));
        owner.Invoke(giveUp, (float)timeout.TotalSeconds);
        Call(call, reply =>
        {
            owner.CancelInvoke(giveUp);
            Settle(reply);
        });
    }

    /// <summary>Runs a step that is not a single hub call (a transport start, then the introduction) on the same path.</summary>
    public async void Run(Func<Task<RoomReply>> call, Action<RoomReply> then)
    {
        RoomReply reply;
        try
        {
            reply = await call().ConfigureAwait(false);
        }
#pragma warning disable CA1031 // Any failure of the link is a refusal to report, never a crash of the game.
        catch (Exception exception)
#pragma warning restore CA1031
        {
            reply = RoomReply.Refused(RoomError.NotConnected, exception.Message);
        }

        Post(() => then(reply));
    }

    /// <summary>Queues an action to the main thread; it is dropped when the owner is gone by then.</summary>
    public void Post(Action action) => mainThread.Post(() =>
    {
        if (!owner.IsDestroyed)
        {
            action();
        }
    });
}
