using System.Net;

namespace Quillfray.Server.Configuration;

/// <summary>
/// Refuses to serve beyond this machine with the development defaults: the published login key lets anyone log in as
/// any device, the published file-signing text lets anyone forge the signed copies of remote files, and the stand-in's
/// accounts have no passwords. On loopback (the embedded server) all three are fine. The
/// check runs on the configured <see cref="ServerSettings.Urls"/> before start, and again on the addresses Kestrel
/// actually bound (its own configuration, such as a "Kestrel" section in the environment, can add endpoints).
/// </summary>
public static class DeploymentCheck
{
    /// <summary>Checks the configured listen addresses.</summary>
    public static void Validate(ServerSettings settings) =>
        Validate(settings, settings.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    /// <summary>Checks the addresses the server listens on; throws, saying why and how to fix it, when they are refused.</summary>
    public static void Validate(ServerSettings settings, IEnumerable<string> listenUrls)
    {
        if (settings.AllowDevelopmentDefaults)
        {
            return;
        }

        var outside = listenUrls.FirstOrDefault(url => !IsLoopback(url));
        if (outside is null)
        {
            return;
        }

        var problems = new List<string>();
        if (settings.PublicKey == ServerSettings.DevelopmentPublicKey)
        {
            problems.Add("the development login key (set your own PublicKey, QUILLFRAY_PUBLICKEY)");
        }

        if (settings.FileSigning == ServerSettings.DevelopmentFileSigning)
        {
            problems.Add("the development file-signing text (set your own FileSigning, QUILLFRAY_FILESIGNING)");
        }

        if (settings.SocialStandIn)
        {
            problems.Add("the password-less social-network stand-in (set SocialStandIn to false and SocialProviderUrl to your provider)");
        }

        if (problems.Count > 0)
        {
            throw new InvalidOperationException(
                $"Refusing to start: the server would listen on {outside}, beyond this machine, with {string.Join(" and ", problems)}. " +
                "Set AllowDevelopmentDefaults to true (QUILLFRAY_ALLOWDEVELOPMENTDEFAULTS) to run a test deployment so anyway.");
        }
    }

    /// <summary>Whether a listen address is this machine only (localhost or a loopback IP); wildcards and names are not.</summary>
    public static bool IsLoopback(string url)
    {
        var host = BindingAddress.Parse(url).Host;
        return host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
            || (IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));
    }
}
