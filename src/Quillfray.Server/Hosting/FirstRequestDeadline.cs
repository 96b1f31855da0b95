using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;

namespace Quillfray.Server.Hosting;

/// <summary>
/// Closes a connection that has not sent one complete request head within <c>within</c> of opening (on the server
/// clock), so silent sockets cannot sit on the connection limit for the whole keep-alive time-out. A connection
/// middleware starts the watch; <see cref="RequestArrived"/>, first in the request pipeline, ends it.
/// </summary>
public sealed class FirstRequestDeadline(TimeProvider clock, TimeSpan within)
{
    private static readonly object _watchKey = new();

    /// <summary>The connection middleware: watches the connection while <paramref name="next"/> serves it.</summary>
    public async Task RunAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        var watch = new Watch();
        connection.Items[_watchKey] = watch;
        await using var timer = clock.CreateTimer(
            _ =>
            {
                if (!watch.Served)
                {
                    connection.Abort(new ConnectionAbortedException("No complete request arrived in time."));
                }
            },
            null,
            within,
            Timeout.InfiniteTimeSpan);
        await next(connection);
    }

    /// <summary>The request middleware: a request head arrived whole on this connection.</summary>
    public static Task RequestArrived(HttpContext context, RequestDelegate next)
    {
        if (context.Features.Get<IConnectionItemsFeature>()?.Items.TryGetValue(_watchKey, out var watch) == true)
        {
            ((Watch)watch!).Served = true;
        }

        return next(context);
    }

    private sealed class Watch
    {
        private volatile bool _served;

        public bool Served
        {
            get => _served;
            set => _served = value;
        }
    }
}
