namespace Quillfray.Server.Hosting;

/// <summary>
/// The lifetime of a server inside another program: it neither waits for nor reacts to the process's signals (the
/// program stops the server itself), so Ctrl+C and SIGTERM reach the program at once.
/// </summary>
internal sealed class HostedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
