using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Metrics;
using Quillfray.Online.Contracts;
using Quillfray.Server.Api;
using Quillfray.Server.Rooms;
using Quillfray.Server.Wire;

namespace Quillfray.Server.Hosting;

/// <summary>
/// The server's own measurements, on the meter <see cref="MeterName"/>: API calls by endpoint and envelope status and
/// their latency, logins, boards served for matches, results recorded, rate-limit refusals, store errors, the rooms
/// open and waiting, and the room service's relay rate and latency. <see cref="MetricsExport"/> serves them to a scraper.
/// The meter is one for the process, since a listener tells meters apart by name alone: servers sharing a process (an
/// embedded one, tests) add up, each adding its rooms while it runs.
/// </summary>
internal sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Quillfray.Server";

    private const string UnknownEndpoint = "unknown";

    /// <summary>Latency buckets in seconds, from a millisecond to ten seconds.</summary>
    private static readonly InstrumentAdvice<double> _latencyBuckets = new()
    {
        HistogramBucketBoundaries = [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10],
    };

    private static readonly Meter _meter = new(MeterName);
    private static readonly ConcurrentDictionary<RoomCounts, byte> _roomCounts = new();
    private static readonly Counter<long> _requests =
        _meter.CreateCounter<long>("quillfray.api.requests", "{request}", "API calls answered, by endpoint and envelope status");
    private static readonly Histogram<double> _requestDuration =
        _meter.CreateHistogram("quillfray.api.duration", "s", "Time to answer an API call, by endpoint", advice: _latencyBuckets);
    private static readonly Dictionary<string, Counter<long>> _successes = new(StringComparer.Ordinal)
    {
        ["login"] = _meter.CreateCounter<long>("quillfray.logins", "{login}", "Logins answered with a session"),
        ["getBoard"] = _meter.CreateCounter<long>("quillfray.matches.started", "{match}", "Boards served for a match"),
        ["sendMatchResult"] = _meter.CreateCounter<long>("quillfray.results.recorded", "{result}", "Match results taken"),
    };
    private static readonly Counter<long> _rateLimitRefusals =
        _meter.CreateCounter<long>("quillfray.rate_limit.refusals", "{request}", "Requests refused by a rate limit, by limit");
    private static readonly Counter<long> _storeErrors =
        _meter.CreateCounter<long>("quillfray.store.errors", "{error}", "API calls that failed in the store (busy or failing)");
    private static readonly Counter<long> _relayed = _meter.CreateCounter<long>("quillfray.rooms.relayed", "{message}", "In-room messages relayed");
    private static readonly Histogram<double> _relayDuration =
        _meter.CreateHistogram("quillfray.rooms.relay.duration", "s", "Time to relay an in-room message to the room", advice: _latencyBuckets);

    private readonly RoomCounts _rooms;

    static ServerMetrics()
    {
        _meter.CreateObservableGauge("quillfray.rooms.open", () => _roomCounts.Keys.Sum(rooms => rooms.Open), "{room}", "Rooms open");
        _meter.CreateObservableGauge(
            "quillfray.rooms.waiting", () => _roomCounts.Keys.Sum(rooms => rooms.Waiting), "{room}", "Rooms whose players wait for an opponent");
    }

    /// <summary>Reports the rooms that this node's room grains count (<paramref name="rooms"/>).</summary>
    public ServerMetrics(RoomCounts rooms)
    {
        _rooms = rooms;
        _roomCounts.TryAdd(rooms, 0);
    }

    /// <summary>The server's rooms are no longer counted.</summary>
    public void Dispose() => _roomCounts.TryRemove(_rooms, out _);

    /// <summary>An API call answered; <paramref name="endpoint"/> is null for a path that names none.</summary>
    public void ApiAnswered(string? endpoint, ApiReply reply, TimeSpan elapsed)
    {
        var name = endpoint ?? UnknownEndpoint;
        _requests.Add(1, new("endpoint", name), new("status", reply.Error?.Code ?? 200));
        _requestDuration.Record(elapsed.TotalSeconds, new KeyValuePair<string, object?>("endpoint", name));
        if (reply.Error is null && _successes.TryGetValue(name, out var success))
        {
            success.Add(1);
        }
        else if (reply.Error?.ErrorCode == ApiErrorCode.TooManyRequests)
        {
            RateLimitRefused(name);
        }
    }

    /// <summary>A request refused by a rate limit (an endpoint's, or "requests" for the limit over all requests).</summary>
    public void RateLimitRefused(string limit) => _rateLimitRefusals.Add(1, new KeyValuePair<string, object?>("limit", limit));

    public void StoreFailed() => _storeErrors.Add(1);

    /// <summary>Counts and times a relay that began at <paramref name="startedAt"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    public Task<RoomReply> RelayedAsync(long startedAt, Task<RoomReply> relay)
    {
        if (!relay.IsCompletedSuccessfully)
        {
            return AfterRelayAsync(startedAt, relay);
        }

        RecordRelay(startedAt);
        return relay;
    }

    private async Task<RoomReply> AfterRelayAsync(long startedAt, Task<RoomReply> relay)
    {
        var reply = await relay;
        RecordRelay(startedAt);
        return reply;
    }

    private void RecordRelay(long startedAt)
    {
        _relayed.Add(1);
        _relayDuration.Record(Stopwatch.GetElapsedTime(startedAt).TotalSeconds);
    }
}
