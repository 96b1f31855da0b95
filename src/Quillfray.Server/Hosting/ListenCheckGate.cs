namespace Quillfray.Server.Hosting;

/// <summary>
/// Holds every request until the server has checked the addresses Kestrel bound (<see cref="ServerHost"/>), so that
/// nothing is served from an address the deployment check refuses in the moment between listening and checking.
/// </summary>
public sealed class ListenCheckGate
{
    private readonly TaskCompletionSource _opened = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Lets the held requests and all later ones through.</summary>
    public void Open() => _opened.TrySetResult();

    /// <summary>The middleware: waits for <see cref="Open"/> (or for the client to give up) before the rest of the pipeline.</summary>
    public async Task PassAsync(HttpContext context, RequestDelegate next)
    {
        if (!_opened.Task.IsCompleted)
        {
            await _opened.Task.WaitAsync(context.RequestAborted);
        }

        await next(context);
    }
}
