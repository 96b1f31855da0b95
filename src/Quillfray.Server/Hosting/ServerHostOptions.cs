using Quillfray.Server.Boards;
using Quillfray.Server.Configuration;

namespace Quillfray.Server.Hosting;

/// <summary>What an in-process server runs with.</summary>
public sealed class ServerHostOptions
{
    public ServerSettings Settings { get; init; } = new();

    /// <summary>The server clock (sessions, lives, friendly-match expiry); tests pass a manual one.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>The board maker; null for the word-list generator of the board languages.</summary>
    public IBoardSource? Boards { get; init; }

    /// <summary>
    /// Whether the server stops on Ctrl+C and SIGTERM itself (a server of its own); false inside another program (the
    /// game's embedded server), which owns those signals and stops the server when it exits.
    /// </summary>
    public bool HandlesProcessSignals { get; init; } = true;

    /// <summary>Adjusts logging (the console at Information by default, framework chatter at Warning).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }
}
