namespace Quillfray.Game.Backend.Models;

/// <summary>The remote files by file id.</summary>
public sealed class GetFilesVersionResult : BackendResultCommon
{
    public Dictionary<string, ServerFileModel>? files;
}

/// <summary>A remote file's id, version number and content hash (MD5, hexadecimal).</summary>
public sealed class ServerFileModel
{
    public string? fileid;
    public int version;
    public string? hash;
}

/// <summary>Files to download.</summary>
public sealed class GetFilesContentRequest : BackendRequestCommon
{
    public List<string> fileids = [];
}

/// <summary>Content by file id, in base64.</summary>
public sealed class GetFilesContentResult : BackendResultCommon
{
    public Dictionary<string, string>? s3filesContent;
}

/// <summary>A file to upload (content in base64).</summary>
public sealed class PutFileContentRequest : BackendRequestCommon
{
    public string? fileid;
    public string? type;
    public string? content;
}

/// <summary>The server's time as text.</summary>
public sealed class GetServerTimeResult : BackendResultCommon
{
    public string? servertime;
}

/// <summary>The title data.</summary>
public sealed class GetTitleDataResult : BackendResultCommon
{
    public Dictionary<string, string>? titledata;
}

/// <summary>An error report.</summary>
public sealed class ErrorReportRequest : BackendRequestCommon
{
    public string? version;
    public string? errormessage;
    public string? function;
    public string? type;
}

/// <summary>The error report's answer (not read).</summary>
public sealed class ErrorReportResult : BackendResultCommon
{
    public string? outcome;
}

/// <summary>The whole action log text.</summary>
public sealed class ActionLogSaveRequest : BackendRequestCommon
{
    public string? actions;
}
