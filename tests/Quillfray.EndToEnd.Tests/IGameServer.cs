using Quillfray.Server.Configuration;

namespace Quillfray.EndToEnd.Tests;

/// <summary>Where a game reaches its server (one server, or a cluster's nginx) and the settings the game must share with it.</summary>
internal interface IGameServer
{
    Uri Address { get; }

    ServerSettings Settings { get; }
}

/// <summary>A server at an address, with its settings.</summary>
internal sealed record GameServerAt(Uri Address, ServerSettings Settings) : IGameServer;
