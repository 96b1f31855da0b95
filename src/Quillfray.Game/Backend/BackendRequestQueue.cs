using System.Globalization;
using System.Text.Json;
using Quillfray.Engine.Core;
using Quillfray.Game.Core;

namespace Quillfray.Game.Backend;

/// <summary>
/// The one way the game's controllers talk to the backend after login. Calls wait in a line and run strictly one at a
/// time, dispatched from <see cref="Update"/> (so there is only ever one dispatcher, whatever resets the line); the
/// line holds while the device is offline or not logged in, and a call made meanwhile waits its turn instead of being
/// dropped. A priority call is the next one dispatched; a new call replaces a waiting call of the same kind (whose
/// callbacks then never run), except for durable calls. A failed call is retried at once while it has attempts left,
/// then reported to its failure callback.
/// <para>
/// Durable calls (match results, spent lives) are written to local storage before they are queued and removed only
/// once the server answered them or refused them for good (<see cref="BackendError.IsFinalRefusal"/>). The queue is
/// the one owner of their resending: it queues the kept calls again, ahead of the others, when a player's session
/// is first seen (a login after a restart, a profile change or restore), when the connection returns, and after a
/// failure without a final refusal (a 5xx, a time-out, a refused connection) once a pause has passed that doubles
/// with each such failure, from <see cref="FirstResendSeconds"/> up to <see cref="LongestResendSeconds"/>. A kept
/// call already waiting or running is never queued twice. Resent calls are answered through the handlers set with
/// <see cref="SetDurableHandlers"/>. While local storage could not take the kept calls, the write is tried again
/// every <see cref="DiskRetrySeconds"/>.
/// </para>
/// <para>
/// At most <see cref="MaxWaitingCalls"/> calls wait; beyond that the oldest waiting error report or action log is
/// dropped, and when there is none, the new call fails at once with <see cref="BackendErrorCode.NoInternetConnection"/>.
/// </para>
/// </summary>
public sealed class BackendRequestQueue : Behaviour
{
    /// <summary>The attempt count used for −1.</summary>
    public const int DefaultRetries = 3;

    /// <summary>Seconds after which the running call counts as delayed.</summary>
    public const float DelayedCallSeconds = 2.5f;

    /// <summary>The most calls that wait in the line.</summary>
    public const int MaxWaitingCalls = 64;

    /// <summary>Seconds before a durable call that failed without a final refusal is first sent again.</summary>
    public const double FirstResendSeconds = 2;

    /// <summary>The longest pause between two resends of the durable calls.</summary>
    public const double LongestResendSeconds = 60;

    /// <summary>Seconds between two tries to put kept calls on disk after the disk refused them.</summary>
    public const double DiskRetrySeconds = 1;

    private readonly List<ServerRequest> _requestLine = [];
    private readonly Dictionary<BackendCall, (Action<ServerResult>? Result, ErrorCallback? Error)> _durableHandlers = [];
    private ServerRequest? _current;
    private int _callIdCounter;
    private long _completedFrame = -1;
    private double _currentStartTime;
    private double _resendPause = FirstResendSeconds;
    private double? _resendAt;
    private double _diskRetryAt;
    private int _resentForUser;
    private bool _wasOnline = true;

    private static BackendRequestQueue? _instance;

    /// <summary>The one queue (null before it was created).</summary>
    public static BackendRequestQueue? Instance => _instance;

    /// <summary>The local storage of durable calls; without one, durable calls are queued like the others.</summary>
    public PendingCallStore? PendingCalls { get; set; }

    /// <summary>The player whose session is logged in (0 before a login): durable calls are kept under it and resent only by it.</summary>
    public Func<int> CurrentUserId { get; set; } = () => 0;

    /// <summary>True while the running call has taken longer than <see cref="DelayedCallSeconds"/>.</summary>
    public bool CurrentCallDelayed { get; private set; }

    /// <summary>Calls waiting in the line, not counting the running one.</summary>
    public int WaitingCount => _requestLine.Count;

    /// <summary>True while a call is being processed.</summary>
    public bool IsProcessing => _current is not null;

    /// <summary>Adds a call to the one queue (no priority); without a queue the call is logged as not sent.</summary>
    public static void Add(BackendCall function, object? request, Action<ServerResult>? resultCallback, ErrorCallback? errorCallback, int attempts)
    {
        if (_instance is { } queue)
        {
            queue.AddApiCall(function, request, resultCallback, errorCallback, false, attempts);
        }
        else
        {
            GameLog.Warning($"No request queue: {function} is not sent.");
        }
    }

    /// <summary>The connectivity monitor's current answer.</summary>
    public static bool CheckConnection() => ConnectionController.IsInternetConnection;

    protected override void Awake()
    {
        if (SingleInstance.Claim(ref _instance, this))
        {
            Initialize();
        }
    }

    protected override void OnDestroy() => SingleInstance.Release(ref _instance, this);

    /// <summary>Empties the line (the running call, if any, still completes) and restarts the call numbers.</summary>
    public void Initialize()
    {
        _requestLine.Clear();
        _callIdCounter = 0;
    }

    /// <summary>
    /// Drops every waiting call; the running one completes normally. Durable calls stay in local storage and are
    /// queued again on the next frame for the session then current.
    /// </summary>
    public void EmptyQueue()
    {
        _requestLine.Clear();
        _resentForUser = 0;
    }

    /// <summary>Who hears the answers of the durable calls of <paramref name="function"/> that are resent.</summary>
    public void SetDurableHandlers(BackendCall function, Action<ServerResult>? resultCallback, ErrorCallback? errorCallback) =>
        _durableHandlers[function] = (resultCallback, errorCallback);

    /// <summary>Adds a call; <paramref name="attempts"/> −1 means <see cref="DefaultRetries"/> retries.</summary>
    public void AddApiCall(BackendCall function, object? request, Action<ServerResult>? resultCallback, ErrorCallback? errorCallback,
        bool hasPriority, int attempts)
    {
        _ = CallTable.For(function);
        var slot = new ServerRequest
        {
            FunctionName = function,
            RequestObject = request,
            ResultCallback = resultCallback,
            ErrorCallback = errorCallback,
            NumAttempts = attempts == -1 ? DefaultRetries : attempts,
        };
        if (PendingCalls is not null && CallTable.Durable.Contains(function))
        {
            slot.DurableKey = PendingCalls.Add(function, request, CurrentUserId());
        }

        Enqueue(slot, hasPriority);
    }

    /// <summary>
    /// Queues again, ahead of the other waiting calls and in the order they were kept, every durable call of the
    /// current player that is not already waiting or running.
    /// </summary>
    private void ResendPendingCalls()
    {
        if (PendingCalls is null)
        {
            return;
        }

        var userId = CurrentUserId();
        var front = 0;
        foreach (var pending in PendingCalls.Load())
        {
            // Another player's calls wait for that player's session (after a profile change or restore).
            if ((pending.UserId is { } owner && owner != userId)
                || _current?.DurableKey == pending.Key || _requestLine.Exists(slot => slot.DurableKey == pending.Key))
            {
                continue;
            }

            if (!TryReadRequest(pending, out var request))
            {
                PendingCalls.Remove(pending.Key);
                continue;
            }

            _durableHandlers.TryGetValue(pending.Function, out var handlers);
            _requestLine.Insert(front++, Numbered(new ServerRequest
            {
                FunctionName = pending.Function,
                RequestObject = request,
                ResultCallback = handlers.Result,
                ErrorCallback = handlers.Error,
                NumAttempts = DefaultRetries,
                DurableKey = pending.Key,
            }));
        }
    }

    /// <summary>Resends the kept calls when a player's session is first seen, when the connection returns, or when the pause after a failure is over.</summary>
    private void ResendWhenDue()
    {
        var online = CheckConnection();
        var returned = online && !_wasOnline;
        _wasOnline = online;
        var userId = CurrentUserId();
        if (userId <= 0)
        {
            return;
        }

        if (returned)
        {
            _resendPause = FirstResendSeconds;
        }

        if (userId != _resentForUser || returned || _resendAt <= Time.UnscaledTime)
        {
            _resentForUser = userId;
            _resendAt = null;
            ResendPendingCalls();
        }
    }

    /// <summary>Puts the kept calls on disk again, at most every <see cref="DiskRetrySeconds"/>, while the disk has refused them.</summary>
    private void RetryDiskWhenDue()
    {
        if (PendingCalls is { IsOnDisk: false } store && _diskRetryAt <= Time.UnscaledTime)
        {
            _diskRetryAt = Time.UnscaledTime + DiskRetrySeconds;
            store.WriteAgain();
        }
    }

    protected override void Update()
    {
        RetryDiskWhenDue();
        ResendWhenDue();
        if (_current is not null)
        {
            CurrentCallDelayed = Time.UnscaledTime - _currentStartTime > DelayedCallSeconds;
            return;
        }

        CurrentCallDelayed = false;
        if (_requestLine.Count == 0 || Time.FrameCount == _completedFrame
            || !CheckConnection() || BackendHttp.IsClientLoggedIn() == LoginState.NoLogged)
        {
            return;
        }

        _current = _requestLine[0];
        _requestLine.RemoveAt(0);
        _currentStartTime = Time.UnscaledTime;
        _current.Status = CallStatus.Processing;
        ProcessCurrentRequest(_current);
    }

    /// <summary>Gives a call its number and makes it ready to run.</summary>
    private ServerRequest Numbered(ServerRequest slot)
    {
        slot.Id = _callIdCounter++;
        slot.Status = CallStatus.Ready;
        return slot;
    }

    private void Enqueue(ServerRequest slot, bool hasPriority)
    {
        Numbered(slot);
        if (hasPriority)
        {
            _requestLine.Insert(0, slot);
            return;
        }

        var sameKind = slot.DurableKey is null
            ? _requestLine.FindIndex(waiting => waiting.FunctionName == slot.FunctionName && waiting.DurableKey is null)
            : -1;
        if (sameKind >= 0)
        {
            _requestLine[sameKind] = slot;
            return;
        }

        if (_requestLine.Count >= MaxWaitingCalls && slot.DurableKey is null && !MakeRoom(slot))
        {
            return;
        }

        _requestLine.Add(slot);
    }

    /// <summary>Drops the oldest waiting report or log to make room; false when the new call cannot wait (it is told so).</summary>
    private bool MakeRoom(ServerRequest slot)
    {
        var droppable = _requestLine.FindIndex(waiting => CallTable.Droppable.Contains(waiting.FunctionName));
        if (droppable >= 0)
        {
            _requestLine.RemoveAt(droppable);
            return true;
        }

        if (!CallTable.Droppable.Contains(slot.FunctionName))
        {
            slot.ErrorCallback?.Invoke(new BackendError(BackendErrorCode.NoInternetConnection));
        }

        return false;
    }

    private void ProcessCurrentRequest(ServerRequest slot)
    {
        if (Constants.SaveLogActions)
        {
            CommonFunctions.SaveActionLog(slot.FunctionName.ToString(), "ORBOBACKEND");
        }

        try
        {
            CallTable.For(slot.FunctionName).Dispatch(slot.RequestObject, result => ProcessRequestResponse(slot, result),
                error => ProcessRequestErrorResponse(slot, error));
        }
        catch (InvalidCastException exception)
        {
            GameLog.Error(exception, $"The request of {slot.FunctionName} is of the wrong kind");
            ProcessRequestErrorResponse(slot, new BackendError(BackendErrorCode.InternalServerError));
        }
    }

    private void ProcessRequestResponse(ServerRequest slot, object result)
    {
        if (Constants.SaveLogActions)
        {
            CommonFunctions.SaveActionLog(string.Format(CultureInfo.InvariantCulture, "{0} - OK", slot.FunctionName), "ORBOBACKEND");
        }

        Forget(slot, CallStatus.Done, settled: true);
        slot.ResultCallback?.Invoke(new ServerResult { CallId = slot.Id, Result = result });
    }

    private void ProcessRequestErrorResponse(ServerRequest slot, BackendError error)
    {
        if (error.Error == BackendErrorCode.InvalidToken)
        {
            // The server no longer knows the session: the next attempt renews it first.
            BackendHttp.UpdateExpireTimeToken(double.MinValue);
        }

        if (slot.NumAttempts > 0)
        {
            slot.NumAttempts--;
            GameLog.Debug(string.Format(CultureInfo.InvariantCulture, "[ORBOBACKEND] TRY AGAIN {0} (attempt {1})", slot.FunctionName, slot.NumAttempts));
            ProcessCurrentRequest(slot);
            return;
        }

        slot.ErrorCallback?.Invoke(error);
        if (Constants.SaveLogActions)
        {
            CommonFunctions.SaveActionLog(string.Format(CultureInfo.InvariantCulture, "{0} - FAILED", slot.FunctionName), "ORBOBACKEND");
        }

        Forget(slot, CallStatus.Failed, settled: error.IsFinalRefusal);
        GameLog.Debug(string.Format(CultureInfo.InvariantCulture, "[ORBOBACKEND] CALL FAILED <{0}>: {1}", slot.FunctionName, error.ErrorMessage));
    }

    /// <summary>Ends the running call; a durable call leaves local storage only when the server answered it or refused it for good.</summary>
    private void Forget(ServerRequest slot, CallStatus status, bool settled)
    {
        slot.Status = status;
        if (slot.DurableKey is { } key)
        {
            if (settled)
            {
                PendingCalls?.Remove(key);
            }

            ScheduleResend(settled);
        }

        if (ReferenceEquals(_current, slot))
        {
            _current = null;
            _completedFrame = Time.FrameCount;
        }
    }

    /// <summary>After a settled call the pause starts again from the first; after another failure the kept calls go again later, each time later still.</summary>
    private void ScheduleResend(bool settled)
    {
        if (settled)
        {
            _resendPause = FirstResendSeconds;
            return;
        }

        _resendAt ??= Time.UnscaledTime + _resendPause;
        _resendPause = Math.Min(_resendPause * 2, LongestResendSeconds);
    }

    /// <summary>The kept call's request model; false (with a log line) when its text cannot be read back.</summary>
    private static bool TryReadRequest(PendingCall pending, out object? request)
    {
        request = null;
        var type = CallTable.For(pending.Function).RequestType;
        if (type is null || pending.Request is null)
        {
            return true;
        }

        try
        {
            request = JsonSerializer.Deserialize(pending.Request, type, BackendJson.Options);
            return true;
        }
        catch (JsonException exception)
        {
            GameLog.Warning($"A kept {pending.Function} call could not be read and is dropped: {exception.Message}");
            return false;
        }
    }
}
