/*
 * Turns one set of host options into a web application that is built but not started. Build
 * validates the settings and loads the title data, then sets up Kestrel, logging and the service
 * registrations; only after the container exists does MapRoutes take services from it to lay out
 * middlewares and endpoints. Much of what is registered is a callback or factory that runs later,
 * so registration order is not construction order. Middleware order, by contrast, is the order in
 * which a request meets each step.
 */
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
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
/// "/social/", the game's health probe and the operator's (<see cref="OperatorHealth"/>).
/// </summary>
public static class ServerApp
{
    /// <summary>The path prefixes the API answers under (development, pre-production, production).</summary>
    public static IReadOnlyList<string> BasePaths { get; } = ["", "/PRE", "/1.0.0"];

    public static WebApplication Build(ServerHostOptions options)
    {
        var settings = options.Settings;
        // Both checks come before the open-file limit is raised or a builder exists, so settings
        // they reject leave nothing to undo.
        SettingsLoader.Validate(settings);
        DeploymentCheck.Validate(settings);
        var trustedProxies = TrustedProxies.Parse(settings.TrustedProxies);
        var titleData = TitleData.Load(string.IsNullOrWhiteSpace(settings.TitleData) ? TitleData.ShippedPath : settings.TitleData);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = [] });
        builder.WebHost.UseUrls(string.Join(';', new[] { settings.Urls, settings.HealthUrls, settings.MetricsUrl }.Where(url => !string.IsNullOrWhiteSpace(url))));
        // Null off Linux; the connection budget then keeps the configured limit and the accept
        // gate lets the players' listeners through unwrapped.
        var openFiles = OpenFileLimit.RaiseSoftToHard();
        var firstRequest = new FirstRequestDeadline(options.Clock, TimeSpan.FromSeconds(settings.FirstRequestSeconds));
        // Runs once the container is built, as Kestrel's options are resolved;
        // ConnectionLimits.Configure depends on that, since it takes the ConnectionBudget from the
        // application's services.
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            ConnectionLimits.Configure(kestrel, settings, firstRequest, trustedProxies);
        });
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        if (settings.JsonLogs)
        {
            builder.Logging.AddJsonConsole(json => json.UseUtcTimestamp = true);
        }

        // The host's callback comes after the filter and the JSON console, so it can add to them
        // or override them.
        options.ConfigureLogging?.Invoke(builder.Logging);

        var services = builder.Services;
        if (!options.HandlesProcessSignals)
        {
            // The last registration wins when a single service is resolved, so this displaces the
            // console lifetime the builder registered.
            services.AddSingleton<IHostLifetime, HostedLifetime>();
        }

        services.AddSingleton(settings);
        services.AddSingleton(trustedProxies);
        services.AddForwardedClients(trustedProxies);
        // The constructor reads the health ports at once, so a malformed HealthUrls throws here at
        // the latest; the files in use are counted only when first asked for.
        services.AddSingleton(new ConnectionBudget(settings, openFiles));
        // With the builder's transport removed, the gate is the only factory Kestrel can bind
        // with, and no endpoint gets round it.
        services.RemoveAll<IConnectionListenerFactory>();
        services.AddSingleton<IConnectionListenerFactory>(provider => new AcceptGate(
            new SocketTransportFactory(provider.GetRequiredService<IOptions<SocketTransportOptions>>(), provider.GetRequiredService<ILoggerFactory>()),
            provider.GetRequiredService<ConnectionBudget>()));
        services.AddSingleton<ListenCheckGate>();
        services.AddSingleton(titleData);
        services.AddSingleton(options.Clock);
        // Opened when first resolved, not here.
        services.AddSingleton(_ => StoreFactory.Open(settings));
        services.AddSingleton(options.Boards ?? new WordsBoardSource(titleData.BoardQuality));
        if (settings.ServesSocialStandIn)
        {
            services.AddSocialStandIn(string.IsNullOrWhiteSpace(settings.SocialSeed) ? null : settings.SocialSeed, tokensPerAccount: settings.SocialTokensPerAccount);
        }

        services.AddSocialIdentity(settings);
        if (settings.Cluster)
        {
            // what each node must see of the others': the tokens that proved social ids, the login nonces taken
            services.AddSingleton<IProvenSocialTokens, ClusterProvenSocialTokens>();
            services.AddSingleton<ITakenNonces, ClusterTakenNonces>();
        }
        else
        {
            services.AddSingleton<IProvenSocialTokens, ProvenSocialTokens>();
            services.AddSingleton<ITakenNonces, InProcessTakenNonces>();
        }

        services.AddSingleton<SocialProof>();

        services.AddSingleton<GameRules>();
        services.AddSingleton<SessionService>();
        services.AddSingleton<LoginNonces>();
        services.AddSingleton<ProfileView>();
        services.AddSingleton<LastSeenTracker>();
        // Forwards to the singleton, so the instance the host starts and stops is the one other
        // services are given; the purge service below does the same.
        services.AddHostedService(provider => provider.GetRequiredService<LastSeenTracker>());
        services.AddSingleton<StorePurgeService>();
        services.AddHostedService(provider => provider.GetRequiredService<StorePurgeService>());
        services.AddSingleton<IApiModule, SessionApi>();
        services.AddSingleton<IApiModule, ProfileApi>();
        services.AddSingleton<IApiModule, MatchApi>();
        services.AddSingleton<IApiModule, WordReportApi>();
        services.AddSingleton<IApiModule, FriendApi>();
        services.AddSingleton<IApiModule, FriendlyMatchApi>();
        services.AddSingleton<IApiModule, FileApi>();
        services.AddSingleton<IApiModule, InfoApi>();
        services.AddSingleton<IApiModule, StandingsApi>();
        // Filled once, on first resolve, from the modules registered above; a module without a
        // registration there has no endpoints.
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
        builder.AddRoomService(settings);
        services.AddOperatorHealth();
        // Needed even without a MetricsUrl, because it also registers ServerMetrics.
        services.AddMetricsExport(settings);

        var app = builder.Build();
        MapRoutes(app);
        return app;
    }

    private static void MapRoutes(WebApplication app)
    {
        app.UseForwardedClients();
        app.UseMetricsExport(app.Services.GetRequiredService<ServerSettings>());
        // Stands before the listen check, so a request held there already counts as arrived and
        // its connection is not aborted at the deadline.
        app.Use(FirstRequestDeadline.RequestArrived);
        // Judges by the listener's mark on the connection: GET /health/ready on a health port is
        // answered as unknown.
        app.Use(HealthListener.OnlyHealth);
        var gate = app.Services.GetRequiredService<ListenCheckGate>();
        app.Use(gate.PassAsync);
        // Covers only the steps below it; an exception thrown there becomes the API's
        // internal-error envelope.
        app.UseExceptionHandler(handler => handler.Run(context =>
            EnvelopeWriter.WriteAsync(context.Response, ApiReply.Failed(ApiError.Internal), context.RequestAborted)));

        // The endpoint must be chosen before the steps that read its metadata, such as
        // authorization.
        app.UseRouting();
        app.UseMiddleware<SessionGate>();
        app.UseAuthentication(); // the room service's hub: its connections present a session token
        app.UseAuthorization();
        if (app.Services.GetRequiredService<RateLimits>().LimitsRequests)
        {
            app.UseRateLimiter();
        }

        app.MapGet(HealthListener.Path, () => Results.Text("ok"));
        app.MapOperatorHealth();

        // Resolved now, so a failure to construct the dispatcher surfaces in Build instead of at
        // the first request.
        var dispatcher = app.Services.GetRequiredService<ApiDispatcher>();
        foreach (var basePath in BasePaths)
        {
            // Matches a single segment after the prefix: "/PRE/x" gives "x", while "/PRE/x/y" does
            // not match. The lambda's parameter name must equal SessionGate.EndpointRouteValue, or
            // it is not bound from the route.
            app.MapPost(basePath + "/{" + SessionGate.EndpointRouteValue + "}", (HttpContext context, string endpoint) => dispatcher.HandleAsync(context, endpoint))
                .WithMetadata(SessionGate.RouteMarker);
        }

        app.MapRoomService();

        if (app.Services.GetRequiredService<ServerSettings>().ServesSocialStandIn)
        {
            app.MapSocialStandIn();
        }

        // A fallback has the lowest routing priority wherever it is mapped, so it takes only what
        // no other endpoint matched.
        app.MapFallback(context => EnvelopeWriter.WriteAsync(
            context.Response, ApiReply.Failed(ApiError.UnknownEndpoint(context.Request.Path)), context.RequestAborted));
    }
}
