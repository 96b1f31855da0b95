using Quillfray.Server.Api;
using Quillfray.Server.Boards;
using Quillfray.Server.Configuration;
using Quillfray.Server.Limits;
using Quillfray.Server.Rooms;
using Quillfray.Server.Social;
using Quillfray.Server.Wire;

namespace Quillfray.Server.Hosting;

/// <summary>
/// Composes the web application: services, the API under "/", "/PRE/" and "/1.0.0/" (behind the session gate and
/// the rate limiter, in that order), the room service's hub at "/rooms", the social-network stand-in under
/// "/social/", and the health probe.
/// </summary>
public static partial class ServerApp
{
    /// <summary>The path prefixes the API answers under (development, pre-production, production).</summary>
    public static IReadOnlyList<string> BasePaths { get; } = ["", "/PRE", "/1.0.0"];

    public static WebApplication Build(ServerHostOptions options)
    {
        var settings = options.Settings;
        SettingsLoader.Validate(settings);
        DeploymentCheck.Validate(settings);
        var titleData = TitleData.Load(string.IsNullOrWhiteSpace(settings.TitleData) ? TitleData.ShippedPath : settings.TitleData);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = [] });
        builder.WebHost.UseUrls(settings.Urls);
        var maxConnections = ConnectionLimits.Effective(settings.MaxConnections, ConnectionLimits.OpenFileLimit());
        var firstRequest = new FirstRequestDeadline(options.Clock, TimeSpan.FromSeconds(settings.FirstRequestSeconds));
        var addressShare = new AddressConnectionShare(Math.Min(settings.MaxConnectionsPerAddress, maxConnections));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            ConnectionLimits.Apply(kestrel.Limits, settings, maxConnections);
            kestrel.ConfigureEndpointDefaults(listen =>
            {
                listen.Use(next => connection => addressShare.RunAsync(connection, next));
                listen.Use(next => connection => firstRequest.RunAsync(connection, next));
            });
        });
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        options.ConfigureLogging?.Invoke(builder.Logging);

        var services = builder.Services;
        services.AddSingleton(settings);
        services.AddSingleton<ListenCheckGate>();
        services.AddSingleton(titleData);
        services.AddSingleton(options.Clock);
        services.AddSingleton(_ => StoreFactory.Open(settings));
        services.AddSingleton(options.Boards ?? new WordsBoardSource(titleData.BoardQuality));
        if (settings.ServesSocialStandIn)
        {
            services.AddSocialStandIn(string.IsNullOrWhiteSpace(settings.SocialSeed) ? null : settings.SocialSeed, tokensPerAccount: settings.SocialTokensPerAccount);
        }

        services.AddSocialIdentity(settings);
        services.AddSingleton<ProvenSocialTokens>();
        services.AddSingleton<SocialProof>();

        services.AddSingleton<GameRules>();
        services.AddSingleton<SessionService>();
        services.AddSingleton<ProfileView>();
        services.AddSingleton<LastSeenTracker>();
        services.AddHostedService(provider => provider.GetRequiredService<LastSeenTracker>());
        services.AddSingleton<StorePurgeService>();
        services.AddHostedService(provider => provider.GetRequiredService<StorePurgeService>());
        services.AddSingleton<IApiModule, SessionApi>();
        services.AddSingleton<IApiModule, ProfileApi>();
        services.AddSingleton<IApiModule, MatchApi>();
        services.AddSingleton<IApiModule, FriendApi>();
        services.AddSingleton<IApiModule, FriendlyMatchApi>();
        services.AddSingleton<IApiModule, FileApi>();
        services.AddSingleton<IApiModule, InfoApi>();
        services.AddSingleton(provider =>
        {
            var table = new EndpointTable();
            foreach (var module in provider.GetServices<IApiModule>())
            {
                module.Register(table);
            }

            return table;
        });
        services.AddSingleton<BodyReader>();
        services.AddRateLimits();
        services.AddSingleton<ApiDispatcher>();
        builder.AddRoomService();

        var app = builder.Build();
        if (maxConnections < settings.MaxConnections)
        {
            LogConnectionsLowered(app.Logger, settings.MaxConnections, maxConnections);
        }

        MapRoutes(app);
        return app;
    }

    private static void MapRoutes(WebApplication app)
    {
        app.Use(FirstRequestDeadline.RequestArrived);
        var gate = app.Services.GetRequiredService<ListenCheckGate>();
        app.Use(gate.PassAsync);
        app.UseExceptionHandler(handler => handler.Run(context =>
            EnvelopeWriter.WriteAsync(context.Response, ApiReply.Failed(ApiError.Internal), context.RequestAborted)));

        app.UseRouting();
        app.UseMiddleware<SessionGate>();
        app.UseAuthentication(); // the room service's hub: its connections present a session token
        app.UseAuthorization();
        if (app.Services.GetRequiredService<RateLimits>().LimitsRequests)
        {
            app.UseRateLimiter();
        }

        app.MapGet("/health", () => Results.Text("ok"));

        var dispatcher = app.Services.GetRequiredService<ApiDispatcher>();
        foreach (var basePath in BasePaths)
        {
            app.MapPost(basePath + "/{" + SessionGate.EndpointRouteValue + "}", (HttpContext context, string endpoint) => dispatcher.HandleAsync(context, endpoint))
                .WithMetadata(SessionGate.RouteMarker);
        }

        app.MapRoomService();

        if (app.Services.GetRequiredService<ServerSettings>().ServesSocialStandIn)
        {
            app.MapSocialStandIn();
        }

        app.MapFallback(context => EnvelopeWriter.WriteAsync(
            context.Response, ApiReply.Failed(ApiError.UnknownEndpoint(context.Request.Path)), context.RequestAborted));
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "MaxConnections {Configured} does not fit the open-file limit: the server takes at most {Effective} connections")]
    private static partial void LogConnectionsLowered(ILogger logger, int configured, int effective);
}
