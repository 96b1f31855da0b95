using Quillfray.Engine.Core;
using Quillfray.Game.Core;
using Quillfray.Online.Contracts;

namespace Quillfray.Game.Online;

/// <summary>
/// The room client's connection lifecycle: a fresh connection and the introduction on <see cref="Connect"/>, a new
/// introduction when the transport comes back by itself on a new connection, fresh connections after a loss with
/// waits from <see cref="ReconnectBackoff"/> (from 1 s while the first connection is still wanted, else from 0.5 s),
/// and the rejoin window a reconnect opens. The changes are broadcast on the event bus
/// (<see cref="GameEvent.RoomServiceConnected"/>, <see cref="GameEvent.RoomServiceReconnected"/>,
/// <see cref="GameEvent.RoomServiceDisconnected"/>); the room layers hear <see cref="Connected"/> and
/// <see cref="Reconnected"/>. An answer of an attempt that a newer one has replaced is ignored. Main thread only.
/// </summary>
internal sealed class RoomConnector
{
    private readonly Behaviour _owner;
    private readonly RoomCaller _caller;
    private readonly Func<IRoomTransport?> _transport;
    private readonly Func<IOnlineServices> _services;
    private readonly Func<ConnectRequest> _introduction;
    private readonly ReconnectBackoff _backoff;
    private readonly IRoomListener _listener;
    private readonly Action<RoomTransportChange, string?> _onTransportChanged;
    private readonly Func<double> _rejoinWindowSeconds;
    private bool _isConnecting;
    private bool _isReconnecting;
    private bool _isIntroduced;
    private int _attempt;
    private double _rejoinDeadline;

    /// <param name="owner">The behaviour whose timers run the reconnect waits.</param>
    /// <param name="caller">The client's one call path.</param>
    /// <param name="transport">The link to the service, as set at the time of each attempt.</param>
    /// <param name="services">The game's server clock, for the rejoin window.</param>
    /// <param name="introduction">The introduction of each new connection, with the nickname <see cref="Connect"/> was given.</param>
    /// <param name="backoff">The waits between fresh connections.</param>
    /// <param name="listener">Where the service's notifications of each new connection go.</param>
    /// <param name="rejoinWindowSeconds">Seconds after a reconnect during which the room may be rejoined.</param>
    public RoomConnector(
        Behaviour owner, RoomCaller caller, Func<IRoomTransport?> transport, Func<IOnlineServices> services, Func<string, ConnectRequest> introduction,
        ReconnectBackoff backoff, IRoomListener listener, Func<double> rejoinWindowSeconds)
    {
        _rejoinWindowSeconds = rejoinWindowSeconds;
        _owner = owner;
        _caller = caller;
        _transport = transport;
        _services = services;
        _introduction = () => introduction(NickName);
        _backoff = backoff;
        _listener = listener;
        _onTransportChanged = (change, cause) => caller.Post(() => OnTransportChanged(change, cause));
    }

    /// <summary>The first connection of the run is up and introduced.</summary>
    public event Action? Connected;

    /// <summary>A later connection is up and introduced: the service has forgotten this client's seat.</summary>
    public event Action? Reconnected;

    /// <summary>The nickname given to the service.</summary>
    public string NickName { get; private set; } = string.Empty;

    /// <summary>True while the current connection is up and introduced.</summary>
    public bool IsConnected => _isIntroduced && _transport() is { IsConnected: true };

    /// <summary>True while the window opened by the last reconnect lasts on the server clock.</summary>
    public bool IsRejoinWindowOpen => _rejoinDeadline > _services().GetServerTime();

    public void Connect(string nickName)
    {
        if (_isConnecting)
        {
            GameLog.Debug("Already connecting or connected to the room service");
            return;
        }

        _isConnecting = true;
        GameLog.Debug("Connecting to the room service...");
        NickName = nickName ?? string.Empty;
        StartConnection();
    }

    public void Disconnect()
    {
        if (!IsConnected)
        {
            return;
        }

        _isIntroduced = false;
        _attempt++;
        _ = _transport()!.StopAsync();
        OnDisconnected("Disconnected by the client");
    }

    /// <summary>Opens the rejoin window from now on the server clock.</summary>
    public void OpenRejoinWindow() => _rejoinDeadline = _services().GetServerTime() + _rejoinWindowSeconds();

    public void CloseRejoinWindow() => _rejoinDeadline = 0;

    /// <summary>Stops hearing the transport and closes it (the owner is going away).</summary>
    public void Stop()
    {
        if (_transport() is { } transport)
        {
            transport.Changed -= _onTransportChanged;
            _ = transport.StopAsync();
        }
    }

    /// <summary>A fresh connection, then the introduction; a stale attempt's answer is ignored.</summary>
    private void StartConnection()
    {
        var transport = _transport() ?? throw new InvalidOperationException("RoomClient.Transport is not set.");
        transport.Changed -= _onTransportChanged;
        transport.Changed += _onTransportChanged;
        _isIntroduced = false;
        var attempt = ++_attempt;
        var request = _introduction();
        _caller.Run(
            async () =>
            {
                var started = await transport.StartAsync(_listener).ConfigureAwait(false);
                return started.Succeeded ? await transport.Hub.Connect(request).ConfigureAwait(false) : started;
            },
            reply => OnIntroduced(attempt, reply));
    }

    private void OnTransportChanged(RoomTransportChange change, string? cause)
    {
        switch (change)
        {
            case RoomTransportChange.Reconnecting:
                _isIntroduced = false;
                GameLog.Debug("<Color=Yellow>Back to the lobby</Color> " + cause);
                break;
            case RoomTransportChange.Reconnected:
                Reintroduce();
                break;
            default:
                _attempt++;
                OnDisconnected(cause);
                break;
        }
    }

    /// <summary>The transport came back by itself with a new connection: introduce this client again.</summary>
    private void Reintroduce()
    {
        _isIntroduced = false;
        _isReconnecting = true;
        var attempt = ++_attempt;
        var request = _introduction();
        _caller.Call(hub => hub.Connect(request), reply => OnIntroduced(attempt, reply));
    }

    private void OnIntroduced(int attempt, RoomReply reply)
    {
        if (attempt != _attempt)
        {
            return;
        }

        if (reply.Succeeded)
        {
            _isIntroduced = true;
            OnConnected();
        }
        else
        {
            OnDisconnected(reply.Message ?? reply.Error.ToString());
        }
    }

    private void OnConnected()
    {
        _backoff.Reset();
        _isConnecting = false;
        if (_isReconnecting)
        {
            GameLog.Debug("<Color=Yellow>Reconnected to the room service</color>");
            EventManager.TriggerEvent(GameEvent.RoomServiceReconnected);
            Reconnected?.Invoke();
            return;
        }

        GameLog.Debug("Connected to the room service");
        Connected?.Invoke();
        EventManager.TriggerEvent(GameEvent.RoomServiceConnected, new EventParam { IntValue = 1 });
    }

    private void OnDisconnected(string? cause)
    {
        _isIntroduced = false;
        GameLog.Debug("<Color=Red>OnDisconnected</Color> " + cause);
        EventManager.TriggerEvent(GameEvent.RoomServiceDisconnected);
        _owner.CancelInvoke(nameof(Reconnect));
        _owner.Invoke(Reconnect, (float)_backoff.NextDelay(_isConnecting ? 1.0 : 0.5), nameof(Reconnect));
    }

    private void Reconnect()
    {
        GameLog.Debug("<Color=Yellow>Trying to reconnect...</color>");
        if (_isConnecting)
        {
            _isConnecting = false;
            Connect(NickName);
            return;
        }

        _isReconnecting = true;
        StartConnection();
    }
}
