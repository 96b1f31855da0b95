namespace Quillfray.Game.Backend;

/// <summary>The calls the request queue can make, each bound to one endpoint wrapper.</summary>
public enum CallFunctions
{
    REPORT_ERROR = 0,
    GET_SERVER_TIME = 1,
    UPDATE_USER_INFO = 2,
    GET_FILES_VERSION = 5,
    GET_FILES_CONTENT = 6,
    PUT_FILES_CONTENT = 7,
    GET_APP_CONF = 8,
    UPDATE_PLAYER_STATISTICS = 9,
    UPDATE_PLAYER_DATA = 10,
    SET_ACTION_LOG = 11,
    SEND_MATCH_RESULT = 12,
    GET_TITLE_DATA = 13,
    GET_BOARD = 14,
    GET_PLAYER_STATUS = 15,
    SEND_FRIEND_REQUEST = 16,
    SET_FRIEND_REQUEST = 17,
    REMOVE_FRIEND = 18,
    SEND_FRIENDLYMATCH_REQUEST = 19,
    SET_FRIENDLYMATCH_REQUEST = 20,
    GET_FRIENDLYMATCH_REQUEST = 21,
    SET_USER_DATA_VALUE = 22,
    SPENDLIVE = 23,
    ADD_FB_FRIENDS = 24,
    DISCARD_PROFILE = 25,
    RESTORE_PROFILE = 26,
}

/// <summary>Progress of one queued call.</summary>
public enum CallStatus
{
    READY = 0,
    PROCESSING = 1,
    DONE = 2,
    ERROR = 3,
}

/// <summary>One call in the request queue's line.</summary>
public sealed class ServerRequest
{
    public int ID = -1;
    public CallFunctions functionName;
    public object? requestObject;
    public Action<ServerResult>? resultCallback;
    public ErrorCallback? errorCallback;
    public CallStatus status;
    public int numAttempts;

    /// <summary>The local-storage key of a call that must survive a restart (null for the others).</summary>
    internal string? DurableKey;
}

/// <summary>What a queued call's success callback receives: the call's number and its result model.</summary>
public sealed class ServerResult
{
    public int callID;
    public object? result;
}
