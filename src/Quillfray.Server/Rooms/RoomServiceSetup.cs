using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Http.Connections;
using Quillfray.Online.Contracts;
using Quillfray.Server.Configuration;

namespace Quillfray.Server.Rooms;

/// <summary>Adds the room service to the server's host: the hub at <see cref="RoomService.HubPath"/> and what it needs.</summary>
internal static class RoomServiceSetup
{
    public static void AddRoomService(this IHostApplicationBuilder builder)
    {
        builder.AddRoomSilo();
        var services = builder.Services;
        services.AddAuthentication().AddScheme<AuthenticationSchemeOptions, RoomSessionAuthentication>(RoomSessionAuthentication.SchemeName, null);
        services.AddAuthorization();
        services.AddSignalR(hub =>
        {
            hub.MaximumReceiveMessageSize = RoomLimits.MaxReceiveMessageBytes;
            hub.KeepAliveInterval = TimeSpan.FromSeconds(RoomService.KeepAliveSeconds);
            hub.ClientTimeoutInterval = TimeSpan.FromSeconds(RoomService.TimeoutSeconds);
            hub.EnableDetailedErrors = false;
        });
        services.AddOptions<ConnectionOptions>().Configure<ServerSettings>((connections, settings) =>
            connections.DisconnectTimeout = TimeSpan.FromSeconds(settings.RoomResumeSeconds));
        services.AddSingleton<NodeConnections>();
        services.AddSingleton<RoomCoordinator>();
        services.AddHostedService<RoomSessionWatch>();
    }

    public static void MapRoomService(this WebApplication app) =>
        app.MapHub<RoomHub>(RoomService.HubPath, connection => connection.AllowStatefulReconnects = true)
            .RequireAuthorization(new AuthorizeAttribute { AuthenticationSchemes = RoomSessionAuthentication.SchemeName });
}
