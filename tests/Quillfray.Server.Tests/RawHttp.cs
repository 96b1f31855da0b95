using System.Net.Sockets;
using System.Text;

namespace Quillfray.Server.Tests;

/// <summary>A bare TCP connection to a server, for what an ordinary HTTP client will not do (announce a body and not send it, stay idle).</summary>
public sealed class RawHttp : IDisposable
{
    private readonly TcpClient _client = new();

    private RawHttp()
    {
    }

    public NetworkStream Stream { get; private set; } = null!;

    public static async Task<RawHttp> ConnectAsync(Uri server)
    {
        var connection = new RawHttp();
        await connection._client.ConnectAsync(server.Host, server.Port);
        connection.Stream = connection._client.GetStream();
        return connection;
    }

    /// <summary>Sends a POST's head announcing <paramref name="contentLength"/> bytes, then <paramref name="bodyStart"/> of them.</summary>
    public async Task SendPostAsync(string path, long contentLength, int bodyStart, string? token = null)
    {
        var head = $"POST {path} HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/json\r\nContent-Length: {contentLength}\r\n"
            + (token is null ? string.Empty : $"X-Authorization: {token}\r\n") + "\r\n";
        await Stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await Stream.WriteAsync(new byte[bodyStart]);
        await Stream.FlushAsync();
    }

    /// <summary>Reads one whole answer (the server writes its envelopes chunked) and returns it.</summary>
    public async Task<string> ReadAnswerAsync(TimeSpan timeout)
    {
        using var deadline = new CancellationTokenSource(timeout);
        var received = new StringBuilder();
        var buffer = new byte[4096];
        while (!received.ToString().EndsWith("\r\n0\r\n\r\n", StringComparison.Ordinal))
        {
            var read = await Stream.ReadAsync(buffer, deadline.Token);
            if (read == 0)
            {
                break;
            }

            received.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }

        return received.ToString();
    }

    /// <summary>Ends what this side sends (a half-close) while still reading the answer.</summary>
    public void StopSending() => _client.Client.Shutdown(SocketShutdown.Send);

    /// <summary>Drops the connection at once (a reset, not an orderly close).</summary>
    public void Reset()
    {
        _client.LingerState = new LingerOption(true, 0);
        _client.Close();
    }

    public void Dispose() => _client.Dispose();
}
