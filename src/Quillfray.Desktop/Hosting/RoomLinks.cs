using Quillfray.Online.Contracts;

namespace Quillfray.Desktop.Hosting;

/// <summary>
/// The room-service links the game opens, kept so that they are closed when the window has closed: a link left open
/// would keep the embedded server's shutdown waiting for it.
/// </summary>
internal sealed class RoomLinks : IAsyncDisposable
{
    private readonly List<IRoomTransport> _opened = [];

    /// <summary>Opens a link with <paramref name="open"/> and keeps it.</summary>
    public IRoomTransport Open(Func<IRoomTransport> open)
    {
        var link = open();
        _opened.Add(link);
        return link;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var link in _opened)
        {
            await link.DisposeAsync();
        }

        _opened.Clear();
    }
}
