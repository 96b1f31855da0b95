using System.Globalization;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Quillfray.Server.Api;
using Quillfray.Server.Configuration;
using Quillfray.Server.Wire;

namespace Quillfray.Server.Hosting;

/// <summary>
/// The operator's health listener (<see cref="ServerSettings.HealthUrls"/>): endpoints of their own that serve only
/// GET /health, with <see cref="MaxConnections"/> connections of their own, so the probe answers while floods fill
/// the players' connection limit and every address's share of it.
/// </summary>
public static class HealthListener
{
    /// <summary>Connections the health listener holds at once; more wait until one closes (<see cref="AcceptGate"/>).</summary>
    public const int MaxConnections = 16;

    public const string Path = "/health";

    private static readonly object _healthKey = new();

    /// <summary>The ports of the health URLs; each must be an absolute http address with a port of its own (not 0).</summary>
    public static HashSet<int> Ports(string healthUrls)
    {
        var ports = new HashSet<int>();
        foreach (var url in healthUrls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Uri cannot read Kestrel's wildcard hosts ("*", "+"): the port is all that is wanted here.
            var port = url[(url.LastIndexOf(':') + 1)..].TrimEnd('/');
            if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
                || !int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number is <= 0 or > 65535)
            {
                throw new InvalidOperationException($"The setting HealthUrls must list http addresses with a fixed port: '{url}' is not one.");
            }

            ports.Add(number);
        }

        return ports;
    }

    /// <summary>The connection middleware: marks the connection as the health listener's (<see cref="AcceptGate"/> bounds them).</summary>
    public static Task RunAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        connection.Items[_healthKey] = true;
        return next(connection);
    }

    /// <summary>The request middleware: on a health listener's connection, anything but the health probe is unknown.</summary>
    public static Task OnlyHealth(HttpContext context, RequestDelegate next) =>
        context.Features.Get<IConnectionItemsFeature>()?.Items.ContainsKey(_healthKey) == true
            && !(HttpMethods.IsGet(context.Request.Method) && context.Request.Path == Path)
            ? EnvelopeWriter.WriteAsync(context.Response, ApiReply.Failed(ApiError.UnknownEndpoint(context.Request.Path)), context.RequestAborted)
            : next(context);
}
