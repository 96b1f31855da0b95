using System.Security.Cryptography;
using Quillfray.Backend.Contracts;
using Quillfray.Game.Core;

namespace Quillfray.Game.Backend;

/// <summary>
/// A local, signed copy of the text files the backend serves by id, in the game's data folder: a synchronisation
/// downloads the files whose local copy is missing or differs from the server's digest. Outcomes are reported through
/// the callback lists. A file id that is not a plain name (the server's rule) is skipped, so no id reaches outside
/// the folder.
/// </summary>
public sealed class RemoteFileCache
{
    private const string FalseText = "FALSE";

    /// <summary>The server's file list from the last successful <see cref="GetFilesVersion"/>.</summary>
    public Dictionary<string, ServerFileModel> Files { get; private set; } = [];

    /// <summary>The contents of the last download answer, in base64.</summary>
    public Dictionary<string, string> FilesContent { get; private set; } = [];

    /// <summary>The data folder followed by "/".</summary>
    public static string FilePath => CommonFunctions.FileDirectory;

    public event Action? OnGetFilesVersionComplete;

    public event Action<string>? OnGetFilesVersionFailed;

    public event Action? OnGetFilesContentComplete;

    public event Action<string>? OnGetFileContentComplete;

    public event Action<string>? OnGetFilesContentFailed;

    public event Action? OnPutFilesContentComplete;

    public event Action<string>? OnPutFilesContentFailed;

    /// <summary>Starts a synchronisation.</summary>
    public void GetFilesVersion() =>
        BackendRequestQueue.Add(BackendCall.GetFilesVersion, null, answer =>
        {
            Files = (answer.Result as GetFilesVersionResult)?.Files ?? [];
            OnGetFilesVersionComplete?.Invoke();
            var ids = CheckLocalFilesForUpdates();
            if (ids.Length > 0)
            {
                GetFilesContent(ids);
            }
            else
            {
                OnGetFilesContentComplete?.Invoke();
            }
        }, error => OnGetFilesVersionFailed?.Invoke(error.ErrorMessage ?? string.Empty), -1);

    /// <summary>The ids of the remote files whose local copy is missing or differs.</summary>
    public string[] CheckLocalFilesForUpdates()
    {
        var ids = new List<string>();
        using var md5 = MD5.Create();
        foreach (var (id, model) in Files)
        {
            if (!IsSafeId(id))
            {
                GameLog.Warning($"The remote file id {id} cannot name a local file and is skipped.");
                continue;
            }

            var exists = File.Exists(FilePath + id);
            var current = exists && (string.IsNullOrEmpty(model.Hash) || GenericFunctions.VerifyMd5Hash(md5, GetFile(id), model.Hash));
            if (!current)
            {
                ids.Add(id);
            }
        }

        return [.. ids];
    }

    /// <summary>Downloads the listed files and stores them.</summary>
    public void GetFilesContent(string[] fileIDsToDownload) =>
        BackendRequestQueue.Add(BackendCall.GetFilesContent, new GetFilesContentRequest { FileIds = [.. fileIDsToDownload] }, answer =>
        {
            FilesContent = (answer.Result as GetFilesContentResult)?.FilesContent ?? [];
            SaveLocalFiles();
        }, error => OnGetFilesContentFailed?.Invoke(error.ErrorMessage ?? string.Empty), -1);

    /// <summary>Stores every non-empty downloaded file as signed text; stops at the first failure.</summary>
    public void SaveLocalFiles()
    {
        try
        {
            Directory.CreateDirectory(FilePath);
            foreach (var (id, content) in FilesContent)
            {
                if (string.IsNullOrEmpty(content) || !IsSafeId(id))
                {
                    continue;
                }

                File.WriteAllText(FilePath + id, GenericFunctions.EncryptWithSignature(GenericFunctions.DecodeFromBase64(content), true));
            }
        }
        catch (Exception exception) when (exception is IOException or FormatException or UnauthorizedAccessException)
        {
            OnGetFilesContentFailed?.Invoke(exception.Message);
            return;
        }

        OnGetFilesContentComplete?.Invoke();
    }

    /// <summary>The verified local text of a file: its content, "FALSE" when the signature fails, the stored text when it cannot be checked.</summary>
    public string GetFile(string fileid)
    {
        var path = FilePath + fileid;
        var text = IsSafeId(fileid) && File.Exists(path) ? File.ReadAllText(path) : string.Empty;
        return GenericFunctions.DecryptWithSignature(text, true) ?? text;
    }

    /// <summary>Fetches one file now (not stored); an empty id fails at once.</summary>
    public void GetCachedFile(string fileid)
    {
        if (string.IsNullOrEmpty(fileid))
        {
            OnGetFilesContentFailed?.Invoke(string.Empty);
            return;
        }

        BackendRequestQueue.Instance?.AddApiCall(BackendCall.GetFilesContent, new GetFilesContentRequest { FileIds = [fileid] }, answer =>
        {
            FilesContent = (answer.Result as GetFilesContentResult)?.FilesContent ?? [];
            if (FilesContent.TryGetValue(fileid, out var content))
            {
                OnGetFileContentComplete?.Invoke(GenericFunctions.DecodeFromBase64(content));
            }
            else
            {
                OnGetFilesContentFailed?.Invoke(FalseText);
            }
        }, error => OnGetFilesContentFailed?.Invoke(error.ErrorMessage ?? string.Empty), true, -1);
    }

    /// <summary>Uploads one file (its text in base64).</summary>
    public void PutFileContent(string fileId, string fileType, string content) =>
        BackendRequestQueue.Add(BackendCall.PutFilesContent,
            new PutFileContentRequest { FileId = fileId, Type = fileType, Content = GenericFunctions.EncodeToBase64(content) },
            _ => OnPutFilesContentComplete?.Invoke(), error => OnPutFilesContentFailed?.Invoke(error.ErrorMessage ?? string.Empty), -1);

    /// <summary>The server's rule for file ids: 1 to 64 of A-Z a-z 0-9 . _ -, not dots only.</summary>
    private static bool IsSafeId(string id) =>
        id.Length is > 0 and <= 64 && id.Any(c => c != '.')
        && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');
}
