using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Quillfray.Server.Configuration;
using Quillfray.Server.Storage;

namespace Quillfray.Server.Hosting;

/// <summary>
/// The server hosted in-process (by the desktop game, the tests and the benchmark) or by the executable:
/// <see cref="StartAsync"/> migrates the store, starts Kestrel and returns the address it listens on (with port 0
/// in the URLs, the free port that was picked).
/// </summary>
public sealed class ServerHost : IAsyncDisposable
{
    /// <summary>Starts tried when the room silo's port is taken under it (Kestrel's own ports are not retried).</summary>
    private const int SiloPortAttempts = 3;

    private WebApplication? _app;

    /// <summary>The base address the server answers on, once started.</summary>
    public Uri? Address { get; private set; }

    /// <summary>The running application's services (the store, the clock), once started.</summary>
    public IServiceProvider Services => _app?.Services ?? throw new InvalidOperationException("The server is not started.");

    public async Task<Uri> StartAsync(ServerHostOptions options, CancellationToken cancellationToken = default)
    {
        if (_app is not null)
        {
            throw new InvalidOperationException("The server is already started.");
        }

        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await TryStartAsync(options, cancellationToken);
            }
            catch (AddressInUseException) when (attempt < SiloPortAttempts)
            {
                // another process took the room silo's free port between its pick and its bind: pick again
            }
        }
    }

    private async Task<Uri> TryStartAsync(ServerHostOptions options, CancellationToken cancellationToken)
    {
        var app = ServerApp.Build(options);
        ICollection<string>? addresses;
        var started = false;
        try
        {
            await app.Services.GetRequiredService<IStore>().MigrateAsync(cancellationToken);
            await app.StartAsync(cancellationToken);
            started = true;

            // Kestrel's own configuration may have bound more than Urls says: check what it bound before serving.
            addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
            DeploymentCheck.Validate(options.Settings, addresses ?? []);
        }
        catch
        {
            if (started)
            {
                await app.StopAsync(CancellationToken.None);
            }

            await app.DisposeAsync();
            throw;
        }

        app.Services.GetRequiredService<ListenCheckGate>().Open();
        _app = app;
        Address = new Uri(addresses?.FirstOrDefault() ?? options.Settings.Urls);
        return Address;
    }

    /// <summary>Waits until the host is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) =>
        _app?.WaitForShutdownAsync(cancellationToken) ?? Task.CompletedTask;

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        var app = _app;
        _app = null;
        if (app is not null)
        {
            await app.StopAsync(cancellationToken);
            await app.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
