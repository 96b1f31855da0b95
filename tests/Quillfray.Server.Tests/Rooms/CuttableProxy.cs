using System.Net;
using System.Net.Sockets;

namespace Quillfray.Server.Tests.Rooms;

/// <summary>
/// A loopback TCP relay in front of the server whose connections a test can cut or stall, whose door it can close for
/// a while, and which can swallow what clients send (a link that died without a word).
/// </summary>
internal sealed class CuttableProxy : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _targetPort;
    private readonly Lock _gate = new();
    private readonly List<TcpClient> _open = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;
    private volatile bool _stalled;

    public CuttableProxy(Uri target)
    {
        _targetPort = target.Port;
        _listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _accepting = AcceptAsync();
    }

    public Uri Address { get; }

    /// <summary>While set, new connections are closed as soon as they arrive.</summary>
    public bool Refusing { get; set; }

    /// <summary>While set, what clients send is read and dropped; what the server sends still arrives.</summary>
    public bool Swallowing { get; set; }

    /// <summary>Drops every open connection.</summary>
    public void Cut()
    {
        lock (_gate)
        {
            foreach (var client in _open)
            {
                client.Dispose();
            }

            _open.Clear();
        }
    }

    /// <summary>
    /// From now on every byte either way is dropped while the connections stay open: a link that died without either
    /// end noticing (until its keep-alive runs out).
    /// </summary>
    public void Stall() => _stalled = true;

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        Cut();
        await _accepting.ContinueWith(_ => { }, TaskScheduler.Default);
        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient inbound;
            try
            {
                inbound = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception exception) when (exception is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            if (Refusing)
            {
                inbound.Dispose();
                continue;
            }

            var outbound = new TcpClient();
            await outbound.ConnectAsync(IPAddress.Loopback, _targetPort);
            lock (_gate)
            {
                _open.Add(inbound);
                _open.Add(outbound);
            }

            _ = PumpAsync(inbound, outbound, () => Swallowing || _stalled);
            _ = PumpAsync(outbound, inbound, () => _stalled);
        }
    }

    /// <summary>Copies one direction of a connection, dropping what arrives while <paramref name="dropping"/> is true.</summary>
    private static async Task PumpAsync(TcpClient from, TcpClient to, Func<bool> dropping)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            int read;
            while ((read = await from.GetStream().ReadAsync(buffer)) > 0)
            {
                if (!dropping())
                {
                    await to.GetStream().WriteAsync(buffer.AsMemory(0, read));
                }
            }
        }
        catch (Exception exception) when (exception is IOException or ObjectDisposedException or SocketException or InvalidOperationException)
        {
            // the other side or the test closed the connection
        }
        finally
        {
            from.Dispose();
            to.Dispose();
        }
    }
}
