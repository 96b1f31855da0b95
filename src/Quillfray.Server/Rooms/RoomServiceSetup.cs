using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Http.Connections;
using Quillfray.Online.Contracts;
using Quillfray.Server.Configuration;
using Quillfray.Server.Hosting;
using Quillfray.Server.Limits;
using Quillfray.Server.Storage;
using Quillfray.Server.Storage.Postgres;

namespace Quillfray.Server.Rooms;

/// <summary>Adds the room service to the server's host: the hub at <see cref="RoomService.HubPath"/> and what it needs.</summary>
internal static class RoomServiceSetup
{
    /// <summary>Adds the hub, the room silo and their services; hub connections count against the server's connection limit.</summary>
    /// <param name="builder">The server's host builder.</param>
    /// <param name="settings">The server's settings (whether its silo is one node of a cluster).</param>
    public static void AddRoomService(this IHostApplicationBuilder builder, ServerSettings settings)
    {
        builder.AddRoomSilo(settings);
        var services = builder.Services;
        // The core alone: AddAuthentication would bring data protection, whose key ring nothing here uses and which a
        // service without a writable home (the systemd unit) can only keep in memory, with a warning at every start.
        services.AddAuthenticationCore();
        services.AddWebEncoders();
        new AuthenticationBuilder(services).AddScheme<AuthenticationSchemeOptions, RoomSessionAuthentication>(RoomSessionAuthentication.SchemeName, null);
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
        services.AddNodeConnections();
        services.AddSingleton<RoomCoordinator>();
        services.AddSingleton<UnreachableRoomReplies>();
        services.AddNodeLimits(settings.Cluster);
        services.AddSingleton(provider => new RecordedPlayerCards(provider.GetRequiredService<IStore>()));
        services.AddSingleton(provider => new RoomConnections(
            provider.GetRequiredService<IAccountLimits>(), provider.GetRequiredService<ConnectionBudget>().MaxConnections));
        services.AddSingleton<PlayerNotices>();
        services.AddSingleton<Api.IFriendlyMatchNotifier, RoomFriendlyMatchNotifier>();
        if (settings.Cluster)
        {
            services.AddHostedService<RoomNodesAnnouncer>();
            services.AddSingleton(new StaleRoomRecords(PostgresConnectionString.ToKeywords(settings.Db), settings.ClusterId));
        }
        services.AddHostedService<RoomSessionWatch>();
    }

    public static void MapRoomService(this WebApplication app)
    {
        var limits = app.Services.GetRequiredService<RateLimits>();
        app.MapHub<RoomHub>(RoomService.HubPath, connection => connection.AllowStatefulReconnects = true)
            .RequireAuthorization(new AuthorizeAttribute { AuthenticationSchemes = RoomSessionAuthentication.SchemeName })
            .Add(endpoint => endpoint.RequestDelegate = NegotiationsWithin(limits, endpoint.RequestDelegate!));
    }

    /// <summary>
    /// The hub's endpoint behind the account's negotiation budget: a negotiation past it answers 429 and creates no
    /// connection. It runs after the authorization, so the caller is the session's player.
    /// </summary>
    private static RequestDelegate NegotiationsWithin(RateLimits limits, RequestDelegate next) => async context =>
    {
        if (context.Request.Path.Value?.EndsWith("/negotiate", StringComparison.Ordinal) == true
            && RoomSessionAuthentication.Read(context.User) is var (userId, _, _, _)
            && !await limits.TryNegotiateRoomConnectionAsync(userId))
        {
            context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            return;
        }

        await next(context);
    };

    /// <summary>This node's connections as the grains reach them, whose grain observer is made as the silo starts.</summary>
    public static void AddNodeConnections(this IServiceCollection services)
    {
        services.AddSingleton<NodeConnections>();
        services.AddSingleton<ILifecycleParticipant<ISiloLifecycle>>(provider => provider.GetRequiredService<NodeConnections>());
    }
}
