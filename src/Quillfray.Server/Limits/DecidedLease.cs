using System.Threading.RateLimiting;

namespace Quillfray.Server.Limits;

/// <summary>A lease that only says whether the permits were granted (it holds nothing to give back).</summary>
internal sealed class DecidedLease(bool acquired) : RateLimitLease
{
    public static readonly DecidedLease Granted = new(true);
    public static readonly DecidedLease Refused = new(false);

    public override bool IsAcquired { get; } = acquired;

    public override IEnumerable<string> MetadataNames => [];

    public static DecidedLease Of(bool acquired) => acquired ? Granted : Refused;

    public override bool TryGetMetadata(string metadataName, out object? metadata)
    {
        metadata = null;
        return false;
    }
}
