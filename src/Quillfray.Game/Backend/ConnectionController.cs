using System.Collections;
using System.Net;
using Quillfray.Engine.Core;
using Quillfray.Engine.Timing;
using Quillfray.Game.Core;

namespace Quillfray.Game.Backend;

/// <summary>
/// Watches connectivity by fetching the probe address (a setting; by default the backend's <c>GET /health</c>) at
/// intervals: every 5 s while online, 3 s after a tolerated failure, 1 s while offline. The game starts offline and
/// turns online with the first successful probe (<see cref="GameEvent.ConnectionReturned"/>); the third
/// consecutive failed probe while online raises <see cref="GameEvent.ConnectionLost"/>. A probe that takes
/// longer than <see cref="Constants.CheckConnectionTimeLimit"/> seconds of real time is abandoned and fails.
/// </summary>
public sealed class ConnectionController : Behaviour
{
    /// <summary>Failed probes tolerated while online before the connection counts as lost.</summary>
    public const int TriesBeforeConnectionLost = 2;

    /// <summary>Seconds to the next probe while online.</summary>
    public const float OnlineProbeSeconds = 5f;

    /// <summary>Seconds to the next probe after a tolerated failure.</summary>
    public const float RetryProbeSeconds = 3f;

    /// <summary>Seconds to the next probe while offline.</summary>
    public const float OfflineProbeSeconds = 1f;

    private static ConnectionController? _instance;

    private bool _isInternetConnection;
    private int _tryBeforeConnectionLost = TriesBeforeConnectionLost;

    /// <summary>The current verdict of the live monitor; false when there is none.</summary>
    public static bool IsInternetConnection => _instance is { _isInternetConnection: true };

    /// <summary>Where the probes go; set before the first frame.</summary>
    public IBackendTransport? Transport { get; set; }

    /// <summary>The probed address; default: the configured backend's health page.</summary>
    public Uri ProbeUrl { get; set; } = BackendSettings.Configuration.EffectiveProbeUrl;

    protected override void Awake() => SingleInstance.Claim(ref _instance, this);

    protected override void Start() => StartCoroutine(Probing());

    protected override void OnDestroy() => SingleInstance.Release(ref _instance, this);

    private IEnumerator Probing()
    {
        _tryBeforeConnectionLost = TriesBeforeConnectionLost;
        while (true)
        {
            using var abandon = new CancellationTokenSource();
            var probe = new ProbeAttempt();
            _ = probe.RunAsync(Transport, ProbeUrl, abandon.Token);
            var deadline = Time.RealtimeSinceStartup + Constants.CheckConnectionTimeLimit;
            while (!probe.IsDone && Time.RealtimeSinceStartup < deadline)
            {
                yield return null;
            }

            var succeeded = probe.Succeeded;
            if (!probe.IsDone)
            {
                abandon.Cancel();
            }

            yield return new WaitForRealSeconds(Record(succeeded));
        }
    }

    /// <summary>Takes one probe's outcome; the seconds to the next probe.</summary>
    private float Record(bool succeeded)
    {
        if (succeeded)
        {
            var wasOffline = !_isInternetConnection;
            _isInternetConnection = true;
            if (wasOffline)
            {
                EventManager.TriggerEvent(GameEvent.ConnectionReturned);
            }

            return OnlineProbeSeconds;
        }

        if (_isInternetConnection && _tryBeforeConnectionLost > 0)
        {
            _tryBeforeConnectionLost--;
            return RetryProbeSeconds;
        }

        _tryBeforeConnectionLost = TriesBeforeConnectionLost;
        if (_isInternetConnection)
        {
            _isInternetConnection = false;
            EventManager.TriggerEvent(GameEvent.ConnectionLost);
        }

        return OfflineProbeSeconds;
    }

    /// <summary>One probe on a pool thread; its outcome is read on the main thread once <see cref="IsDone"/>.</summary>
    private sealed class ProbeAttempt
    {
        private volatile int _state;

        public bool IsDone => _state != 0;

        public bool Succeeded => _state == 1;

        public async Task RunAsync(IBackendTransport? transport, Uri url, CancellationToken abandon)
        {
            var ok = false;
            try
            {
                if (transport is not null)
                {
                    var timeout = TimeSpan.FromSeconds(Constants.CheckConnectionTimeLimit);
                    var response = await transport.SendAsync(
                        new BackendHttpRequest(HttpMethod.Get, url, null, new Dictionary<string, string>(), timeout), abandon).ConfigureAwait(false);
                    ok = response.StatusCode == (int)HttpStatusCode.OK;
                }
            }
#pragma warning disable CA1031 // Every failure of a probe, whatever its kind, means "no connection".
            catch (Exception)
#pragma warning restore CA1031
            {
                ok = false;
            }

            _state = ok ? 1 : 2;
        }
    }
}
