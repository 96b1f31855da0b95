namespace Quillfray.Game.Backend;

/// <summary>
/// The backend client's settings, supplied by the composition root from the settings model. Every address is the
/// configured backend's unless set: development at its root, pre-production under "PRE/", production under the API
/// version; the connectivity probe is its <c>GET /health</c>, so the game works on a network without the internet.
/// </summary>
public sealed record BackendConfiguration
{
    /// <summary>The configured backend (default: the local development server).</summary>
    public Uri Backend { get; init; } = new("http://127.0.0.1:8082/");

    /// <summary>The development base address; default: <see cref="Backend"/>.</summary>
    public Uri? DevelopmentUrl { get; init; }

    /// <summary>The pre-production base address; default: <see cref="Backend"/> + "PRE/".</summary>
    public Uri? PreProductionUrl { get; init; }

    /// <summary>The production base address, before the API version; default: <see cref="Backend"/>.</summary>
    public Uri? LiveUrl { get; init; }

    /// <summary>The page the connectivity monitor fetches; default: <see cref="Backend"/> + "health".</summary>
    public Uri? ProbeUrl { get; init; }

    /// <summary>The shared login key (400 base64-alphabet characters) mixed into the login hash.</summary>
    public string PublicKey { get; init; } = string.Empty;

    /// <summary>The signing text of the local copies of remote files.</summary>
    public string FileSigning { get; init; } = string.Empty;

    /// <summary>The application's package identifier, sent with the device description.</summary>
    public string GameBundle { get; init; } = "org.quillfray.game";

    /// <summary>The folder of the action log and the remote-file cache; null for the runtime's data folder.</summary>
    public string? DataDirectory { get; init; }

    internal Uri EffectiveDevelopmentUrl => DevelopmentUrl ?? WithSlash(Backend);

    internal Uri EffectivePreProductionUrl => PreProductionUrl ?? new Uri(WithSlash(Backend), "PRE/");

    internal Uri EffectiveLiveUrl => LiveUrl ?? WithSlash(Backend);

    internal Uri EffectiveProbeUrl => ProbeUrl ?? new Uri(WithSlash(Backend), "health");

    private static Uri WithSlash(Uri address) =>
        address.AbsoluteUri.EndsWith('/') ? address : new Uri(address.AbsoluteUri + "/");
}
