using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;

namespace Quillfray.Server.Hosting;

/// <summary>
/// Kestrel's transport with a gate before accept: each endpoint's listener holds at most so many accepted sockets at
/// once (the players' endpoints one shared count, the health listener its own); while they are all open it accepts
/// no more, and the kernel's backlog holds or refuses the rest. Kestrel sheds connections above its limit only after
/// accepting them, so without the gate a fast flood could take every file of the process in the moment before the
/// shed ones close, and a process out of files fails to load code and ends.
/// </summary>
public sealed class AcceptGate(IConnectionListenerFactory transport, ConnectionBudget budget) : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    private readonly Lazy<SemaphoreSlim?> _players = new(() => budget.MaxAccepted is { } most ? new SemaphoreSlim(most) : null);
    private readonly SemaphoreSlim _health = new(HealthListener.MaxConnections);

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        var listener = await transport.BindAsync(endpoint, cancellationToken);
        var gate = budget.IsHealthPort((endpoint as IPEndPoint)?.Port) ? _health : _players.Value;
        return gate is null ? listener : new GatedListener(listener, gate);
    }

    public bool CanBind(EndPoint endpoint) => transport is not IConnectionListenerFactorySelector selector || selector.CanBind(endpoint);

    private sealed class GatedListener(IConnectionListener inner, SemaphoreSlim gate) : IConnectionListener
    {
        private readonly CancellationTokenSource _unbound = new();

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            using var waiting = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _unbound.Token);
            try
            {
                await gate.WaitAsync(waiting.Token);
            }
            catch (OperationCanceledException) when (_unbound.IsCancellationRequested)
            {
                return null; // unbound while every socket was taken: the accept loop ends as it would
            }

            ConnectionContext? connection;
            try
            {
                connection = await inner.AcceptAsync(cancellationToken);
            }
            catch
            {
                gate.Release();
                throw;
            }

            if (connection is null)
            {
                gate.Release();
                return null;
            }

            return new GatedConnection(connection, gate);
        }

        public async ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            await _unbound.CancelAsync();
            await inner.UnbindAsync(cancellationToken);
        }

        public async ValueTask DisposeAsync()
        {
            _unbound.Dispose();
            await inner.DisposeAsync();
        }
    }

    /// <summary>An accepted connection that gives its place at the gate back once its socket is disposed.</summary>
    private sealed class GatedConnection(ConnectionContext inner, SemaphoreSlim gate) : ConnectionContext
    {
        private int _released;

        public override string ConnectionId
        {
            get => inner.ConnectionId;
            set => inner.ConnectionId = value;
        }

        public override IFeatureCollection Features => inner.Features;

        public override IDictionary<object, object?> Items
        {
            get => inner.Items;
            set => inner.Items = value;
        }

        public override System.IO.Pipelines.IDuplexPipe Transport
        {
            get => inner.Transport;
            set => inner.Transport = value;
        }

        public override CancellationToken ConnectionClosed
        {
            get => inner.ConnectionClosed;
            set => inner.ConnectionClosed = value;
        }

        public override EndPoint? LocalEndPoint
        {
            get => inner.LocalEndPoint;
            set => inner.LocalEndPoint = value;
        }

        public override EndPoint? RemoteEndPoint
        {
            get => inner.RemoteEndPoint;
            set => inner.RemoteEndPoint = value;
        }

        public override void Abort(ConnectionAbortedException abortReason) => inner.Abort(abortReason);

        public override void Abort() => inner.Abort();

        public override async ValueTask DisposeAsync()
        {
            try
            {
                await inner.DisposeAsync();
            }
            finally
            {
                if (Interlocked.Exchange(ref _released, 1) == 0)
                {
                    gate.Release();
                }
            }
        }
    }
}
