using System.Net.WebSockets;
using Microsoft.AspNetCore.SignalR.Client;
using Quillfray.Online.Contracts;

namespace Quillfray.Online.SignalR;

/// <summary>
/// The room client's link over SignalR. Every <see cref="StartAsync"/> builds a fresh connection whose access-token
/// provider asks for the current backend session token. A short drop is covered by stateful reconnect (the same
/// connection, nothing lost); a longer one by automatic reconnect (a new connection: <see cref="RoomTransportChange.Reconnected"/>)
/// for up to <see cref="AutomaticReconnectWindow"/>, after which the connection is <see cref="RoomTransportChange.Closed"/>.
/// Start and stop run one at a time.
/// </summary>
public sealed class SignalRRoomTransport : IRoomTransport
{
    /// <summary>How long the connection tries to come back by itself before it closes.</summary>
    public static readonly TimeSpan AutomaticReconnectWindow = TimeSpan.FromSeconds(30);

    private readonly Uri _hubUrl;
    private readonly Func<string?> _accessToken;
    private readonly Random _random;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private volatile HubConnection? _connection;

    /// <param name="serverAddress">The server's base address; the hub is at <see cref="RoomService.HubPath"/> on it.</param>
    /// <param name="accessToken">The current backend session token, asked for on every connection and reconnection.</param>
    /// <param name="random">For the jitter of the reconnect waits.</param>
    public SignalRRoomTransport(Uri serverAddress, Func<string?> accessToken, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(serverAddress);
        _hubUrl = new Uri(serverAddress, RoomService.HubPath);
        _accessToken = accessToken ?? throw new ArgumentNullException(nameof(accessToken));
        _random = random ?? Random.Shared;
        Hub = new RoomHubProxy(() => _connection);
    }

    public IRoomHub Hub { get; }

    public bool IsConnected => _connection?.State == HubConnectionState.Connected;

    public event Action<RoomTransportChange, string?>? Changed;

    public async Task<RoomReply> StartAsync(IRoomListener listener, CancellationToken cancellationToken = default)
    {
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await DropAsync().ConfigureAwait(false);
            var fresh = Build(listener);
            _connection = fresh;
            try
            {
                await fresh.StartAsync(cancellationToken).ConfigureAwait(false);
                return RoomReply.Ok;
            }
            catch (Exception exception) when (exception is HttpRequestException or IOException or WebSocketException or TimeoutException or InvalidOperationException)
            {
                await DropAsync().ConfigureAwait(false);
                return RoomReply.Refused(RoomError.NotConnected, exception.Message);
            }
        }
        finally
        {
            _gate.Release();
        }
    }

    public async Task StopAsync()
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            await DropAsync().ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        _gate.Dispose();
    }

    private HubConnection Build(IRoomListener listener)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(_hubUrl, options => options.AccessTokenProvider = () => Task.FromResult(_accessToken()))
            .WithAutomaticReconnect(new JitteredRetryPolicy(_random))
            .WithStatefulReconnect()
            .WithKeepAliveInterval(TimeSpan.FromSeconds(RoomService.KeepAliveSeconds))
            .WithServerTimeout(TimeSpan.FromSeconds(RoomService.TimeoutSeconds))
            .Build();
        RoomListenerBinding.Bind(connection, listener);
        connection.Reconnecting += cause => Raise(connection, RoomTransportChange.Reconnecting, cause?.Message);
        connection.Reconnected += _ => Raise(connection, RoomTransportChange.Reconnected, null);
        connection.Closed += cause => Raise(connection, RoomTransportChange.Closed, cause?.Message);
        return connection;
    }

    /// <summary>Reports a change of the current connection only; a dropped one is no longer heard.</summary>
    private Task Raise(HubConnection connection, RoomTransportChange change, string? cause)
    {
        if (ReferenceEquals(connection, _connection))
        {
            Changed?.Invoke(change, cause);
        }

        return Task.CompletedTask;
    }

    private async Task DropAsync()
    {
        var old = _connection;
        _connection = null;
        if (old is not null)
        {
            await old.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>Automatic reconnect: at once, then waits doubling from 0.5 s up to 10 s with jitter, for the window's length.</summary>
    private sealed class JitteredRetryPolicy(Random random) : IRetryPolicy
    {
        public TimeSpan? NextRetryDelay(RetryContext retryContext)
        {
            if (retryContext.ElapsedTime >= AutomaticReconnectWindow)
            {
                return null;
            }

            return retryContext.PreviousRetryCount == 0
                ? TimeSpan.Zero
                : TimeSpan.FromSeconds(ReconnectBackoff.Delay(0.5, (int)retryContext.PreviousRetryCount - 1, random));
        }
    }
}
