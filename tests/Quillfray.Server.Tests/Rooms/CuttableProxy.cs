using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillfray.Server.Tests.Rooms;

/// <summary>
/// A loopback TCP relay in front of the server whose connections a test can cut or stall, whose door it can close for
/// a while, which can swallow what clients send (a link that died without a word), and which can answer every request
/// "503 Service Unavailable" itself (a server that is there but cannot serve).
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
    private int _unavailableAnswers;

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

    /// <summary>
    /// While set, each new connection gets one "503 Service Unavailable" for its first request and is closed (cut the
    /// open ones to make every request meet it).
    /// </summary>
    public bool AnsweringUnavailable { get; set; }

    /// <summary>How many requests were answered 503.</summary>
    public int UnavailableAnswers => Volatile.Read(ref _unavailableAnswers);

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

            if (AnsweringUnavailable)
            {
                _ = AnswerUnavailableAsync(inbound);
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

    /// <summary>Reads one HTTP request (its head and a body of its Content-Length), answers it 503 and closes.</summary>
    private async Task AnswerUnavailableAsync(TcpClient inbound)
    {
        using (inbound)
        {
            try
            {
                var stream = inbound.GetStream();
                var received = new List<byte>();
                var buffer = new byte[4096];
                int headEnd;
                while ((headEnd = IndexOfHeadEnd(received)) < 0)
                {
                    var read = await stream.ReadAsync(buffer);
                    if (read == 0)
                    {
                        return;
                    }

                    received.AddRange(buffer.AsSpan(0, read));
                }

                var head = Encoding.ASCII.GetString([.. received], 0, headEnd);
                var length = head.Split("\r\n").Select(line => line.Split(':', 2))
                    .Where(parts => parts.Length == 2 && parts[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                    .Select(parts => int.Parse(parts[1].Trim(), CultureInfo.InvariantCulture)).FirstOrDefault();
                for (var left = length - (received.Count - headEnd - 4); left > 0;)
                {
                    var read = await stream.ReadAsync(buffer.AsMemory(0, Math.Min(buffer.Length, left)));
                    if (read == 0)
                    {
                        return;
                    }

                    left -= read;
                }

                await stream.WriteAsync("HTTP/1.1 503 Service Unavailable\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray());
                Interlocked.Increment(ref _unavailableAnswers);
            }
            catch (Exception exception) when (exception is IOException or ObjectDisposedException or SocketException)
            {
                // the client gave up first
            }
        }
    }

    private static int IndexOfHeadEnd(List<byte> received)
    {
        for (var i = 0; i + 3 < received.Count; i++)
        {
            if (received[i] == '\r' && received[i + 1] == '\n' && received[i + 2] == '\r' && received[i + 3] == '\n')
            {
                return i;
            }
        }

        return -1;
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
