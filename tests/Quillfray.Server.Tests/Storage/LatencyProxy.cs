using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Quillfray.Server.Tests.Storage;

/// <summary>
/// A loopback TCP relay that holds every chunk it carries, either way, for <see cref="Delay"/> before passing it on:
/// a database a network hop away, so each round trip takes at least twice the delay. Chunks keep their order, and
/// many can be on their way at once (it adds latency, not a bandwidth limit).
/// </summary>
internal sealed class LatencyProxy : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly string _targetHost;
    private readonly int _targetPort;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _relays = [];
    private readonly Task _accepting;

    public LatencyProxy(string targetHost, int targetPort, TimeSpan delay)
    {
        _targetHost = targetHost;
        _targetPort = targetPort;
        Delay = delay;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = AcceptAsync();
    }

    public TimeSpan Delay { get; }

    public int Port { get; }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        await _accepting;
        Task[] relays;
        lock (_relays)
        {
            relays = [.. _relays];
        }

        await Task.WhenAll(relays);
        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (true)
        {
            TcpClient inbound;
            try
            {
                inbound = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            lock (_relays)
            {
                _relays.Add(RelayAsync(inbound));
            }
        }
    }

    private async Task RelayAsync(TcpClient inbound)
    {
        using (inbound)
        using (var outbound = new TcpClient { NoDelay = true })
        {
            inbound.NoDelay = true;
            try
            {
                await outbound.ConnectAsync(_targetHost, _targetPort, _stop.Token);
                using var done = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                var up = PumpAsync(inbound.GetStream(), outbound.GetStream(), done);
                var down = PumpAsync(outbound.GetStream(), inbound.GetStream(), done);
                await Task.WhenAll(up, down);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or IOException)
            {
                // The proxy stops, or one side closed: the other is closed with it.
            }
        }
    }

    /// <summary>Reads chunks from one side and writes each to the other once it has been held for the delay.</summary>
    private async Task PumpAsync(Stream from, Stream to, CancellationTokenSource done)
    {
        var held = Channel.CreateUnbounded<(byte[] Chunk, long Due)>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        var writing = WriteWhenDueAsync(held.Reader, to, done.Token);
        try
        {
            var buffer = new byte[64 * 1024];
            int read;
            while ((read = await from.ReadAsync(buffer, done.Token)) > 0)
            {
                held.Writer.TryWrite((buffer[..read], Stopwatch.GetTimestamp() + (long)(Delay.TotalSeconds * Stopwatch.Frequency)));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
            // Closed: pass on what is held, then close the other side too.
        }
        finally
        {
            held.Writer.TryComplete();
            await writing;
            await done.CancelAsync();
        }
    }

    private static async Task WriteWhenDueAsync(ChannelReader<(byte[] Chunk, long Due)> held, Stream to, CancellationToken token)
    {
        try
        {
            await foreach (var (chunk, due) in held.ReadAllAsync(token))
            {
                var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
                if (wait > TimeSpan.Zero)
                {
                    await Task.Delay(wait, token);
                }

                await to.WriteAsync(chunk, token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
            // The connection is closing.
        }
    }
}
