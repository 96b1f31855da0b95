using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.WebSockets;
using System.Text.Json;

namespace Quillfray.Bench.Rooms;

/// <summary>
/// A lean client of a SignalR hub for the benches: the JSON hub protocol spoken straight over a
/// <see cref="ClientWebSocket"/> (no negotiation, one receive loop per connection, no pipes or dispatch queues in
/// between). The full .NET client hands each message across threads several times, which, with thousands of
/// simulated players in one process, measures the harness more than the service. An invocation's answer is matched
/// on its id; a call of the hub to this client goes to the handler, with the call's arguments.
/// </summary>
internal sealed class HubWireClient : IAsyncDisposable
{
    private const byte RecordSeparator = 0x1e;
    private const int InvocationType = 1;
    private const int CompletionType = 3;
    private const int CloseType = 7;
    private static readonly JsonSerializerOptions _json = new(JsonSerializerDefaults.Web);
    private static readonly byte[] _handshake = [.. """{"protocol":"json","version":1}"""u8, RecordSeparator];
    private static readonly byte[] _ping = [.. """{"type":6}"""u8, RecordSeparator];

    /// <summary>Both sides ping every 15 s and time out after 30 s; the bench pings well within that.</summary>
    private static readonly TimeSpan _pingEvery = TimeSpan.FromSeconds(10);

    private readonly ClientWebSocket _socket;
    private readonly Action<string, JsonElement> _onCall;
    private readonly ConcurrentDictionary<string, TaskCompletionSource<JsonElement>> _pending = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _sendGate = new(1, 1);
    private readonly Timer _pinger;
    private long _lastId;

    private HubWireClient(ClientWebSocket socket, Action<string, JsonElement> onCall)
    {
        _socket = socket;
        _onCall = onCall;
        _pinger = new Timer(_ => _ = PingAsync(), null, _pingEvery, _pingEvery);
    }

    /// <summary>
    /// Opens the hub at <paramref name="hub"/> (presenting <paramref name="accessToken"/> when given) and completes
    /// the protocol handshake; <paramref name="onCall"/> gets each call of the hub by its method name.
    /// </summary>
    public static async Task<HubWireClient> ConnectAsync(Uri hub, string? accessToken, Action<string, JsonElement> onCall)
    {
        var address = new UriBuilder(hub)
        {
            Scheme = hub.Scheme == Uri.UriSchemeHttps ? "wss" : "ws",
            Query = accessToken is null ? string.Empty : "access_token=" + Uri.EscapeDataString(accessToken),
        };
        var socket = new ClientWebSocket();
        try
        {
            await socket.ConnectAsync(address.Uri, CancellationToken.None);
            await socket.SendAsync(_handshake, WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);
            var buffer = new byte[256];
            var answer = await socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
            if (answer.Count < 3 || buffer[answer.Count - 1] != RecordSeparator || buffer[0] != '{' || buffer[1] != '}')
            {
                throw new InvalidOperationException("The hub refused the handshake: " + System.Text.Encoding.UTF8.GetString(buffer, 0, answer.Count));
            }
        }
        catch
        {
            socket.Dispose();
            throw;
        }

        var client = new HubWireClient(socket, onCall);
        _ = Task.Run(client.ReceiveAsync);
        return client;
    }

    /// <summary>Calls <paramref name="method"/> on the hub and answers its result (undefined when it returns nothing).</summary>
    public async Task<JsonElement> InvokeAsync(string method, params object?[] arguments)
    {
        var id = Interlocked.Increment(ref _lastId).ToString(CultureInfo.InvariantCulture);
        var answer = new TaskCompletionSource<JsonElement>();
        _pending[id] = answer;
        var message = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(message))
        {
            writer.WriteStartObject();
            writer.WriteNumber("type", InvocationType);
            writer.WriteString("invocationId", id);
            writer.WriteString("target", method);
            writer.WriteStartArray("arguments");
            foreach (var argument in arguments)
            {
                JsonSerializer.Serialize(writer, argument, argument?.GetType() ?? typeof(object), _json);
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        message.Write([RecordSeparator]);
        await SendAsync(message.WrittenMemory);
        return await answer.Task;
    }

    public async ValueTask DisposeAsync()
    {
        await _pinger.DisposeAsync();
        _socket.Abort();
        _socket.Dispose();
        _sendGate.Dispose();
        foreach (var answer in _pending.Values)
        {
            answer.TrySetCanceled();
        }
    }

    private async Task SendAsync(ReadOnlyMemory<byte> message)
    {
        await _sendGate.WaitAsync();
        try
        {
            await _socket.SendAsync(message, WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);
        }
        finally
        {
            _sendGate.Release();
        }
    }

    private async Task PingAsync()
    {
        try
        {
            await SendAsync(_ping);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The connection is closing; its receive loop ends too.
        }
    }

    private async Task ReceiveAsync()
    {
        var buffer = new byte[16 * 1024];
        var filled = 0;
        try
        {
            while (true)
            {
                if (filled == buffer.Length)
                {
                    Array.Resize(ref buffer, buffer.Length * 2);
                }

                var received = await _socket.ReceiveAsync(buffer.AsMemory(filled), CancellationToken.None);
                if (received.MessageType == WebSocketMessageType.Close)
                {
                    break;
                }

                filled += received.Count;
                filled = DispatchRecords(buffer, filled);
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
            // Closed by the bench or the server.
        }

        foreach (var answer in _pending.Values)
        {
            answer.TrySetException(new WebSocketException("The hub connection closed."));
        }
    }

    /// <summary>Handles every whole record in the buffer and moves the rest to its start; answers the bytes left.</summary>
    private int DispatchRecords(byte[] buffer, int filled)
    {
        var start = 0;
        int end;
        while ((end = Array.IndexOf(buffer, RecordSeparator, start, filled - start)) >= 0)
        {
            Dispatch(buffer.AsMemory(start, end - start));
            start = end + 1;
        }

        Buffer.BlockCopy(buffer, start, buffer, 0, filled - start);
        return filled - start;
    }

    private void Dispatch(ReadOnlyMemory<byte> record)
    {
        using var message = JsonDocument.Parse(record);
        var root = message.RootElement;
        switch (root.GetProperty("type").GetInt32())
        {
            case InvocationType:
                _onCall(root.GetProperty("target").GetString()!, root.GetProperty("arguments"));
                break;
            case CompletionType when _pending.TryRemove(root.GetProperty("invocationId").GetString()!, out var answer):
                if (root.TryGetProperty("error", out var error))
                {
                    answer.SetException(new InvalidOperationException("The hub answered an error: " + error.GetString()));
                }
                else
                {
                    answer.SetResult(root.TryGetProperty("result", out var result) ? result.Clone() : default);
                }

                break;
            case CloseType:
                _socket.Abort();
                break;
        }
    }
}
