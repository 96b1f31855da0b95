using System.Security.Cryptography;
using Quillfray.Game.Backend.Models;
using Quillfray.Game.Core;

namespace Quillfray.Game.Backend;

/// <summary>
/// A local, signed copy of the text files the backend serves by id, in the game's data folder: a synchronisation
/// downloads the files whose local copy is missing or differs from the server's digest. Outcomes are reported through
/// the callback lists. A file id that is not a plain name (the server's rule) is skipped, so no id reaches outside
/// the folder.
/// </summary>
public sealed class S3FilesController
{
    private const string FalseText = "FALSE";

    /// <summary>The server's file list from the last successful <see cref="GetFilesVersion"/>.</summary>
    public Dictionary<string, ServerFileModel> files { get; private set; } = [];

    /// <summary>The contents of the last download answer, in base64.</summary>
    public Dictionary<string, string> myFilesContent { get; private set; } = [];

    /// <summary>The data folder followed by "/".</summary>
    public static string filePath => CommonFunctions.fileDirectory;

    public event Action? onGetFilesVersionComplete;

    public event Action<string>? onGetFilesVersionFailed;

    public event Action? onGetFilesContentComplete;

    public event Action<string>? onGetFileContentComplete;

    public event Action<string>? onGetFilesContentFailed;

    public event Action? onPutFilesContentComplete;

    public event Action<string>? onPutFilesContentFailed;

    /// <summary>Starts a synchronisation.</summary>
    public void GetFilesVersion() =>
        OrboBackEndAPIRequests.Add(CallFunctions.GET_FILES_VERSION, null, answer =>
        {
            files = (answer.result as GetFilesVersionResult)?.files ?? [];
            onGetFilesVersionComplete?.Invoke();
            var ids = CheckLocalFilesForUpdates();
            if (ids.Length > 0)
            {
                GetFilesContent(ids);
            }
            else
            {
                onGetFilesContentComplete?.Invoke();
            }
        }, error => onGetFilesVersionFailed?.Invoke(error.ErrorMessage ?? string.Empty), -1);

    /// <summary>The ids of the remote files whose local copy is missing or differs.</summary>
    public string[] CheckLocalFilesForUpdates()
    {
        var ids = new List<string>();
        using var md5 = MD5.Create();
        foreach (var (id, model) in files)
        {
            if (!IsSafeId(id))
            {
                GameLog.Warning($"The remote file id {id} cannot name a local file and is skipped.");
                continue;
            }

            var exists = File.Exists(filePath + id);
            var current = exists && (string.IsNullOrEmpty(model.hash) || GenericFunctions.VerifyMd5Hash(md5, GetFile(id), model.hash));
            if (!current)
            {
                ids.Add(id);
            }
        }

        return [.. ids];
    }

    /// <summary>Downloads the listed files and stores them.</summary>
    public void GetFilesContent(string[] fileIDsToDownload) =>
        OrboBackEndAPIRequests.Add(CallFunctions.GET_FILES_CONTENT, new GetFilesContentRequest { fileids = [.. fileIDsToDownload] }, answer =>
        {
            myFilesContent = (answer.result as GetFilesContentResult)?.s3filesContent ?? [];
            SaveLocalFiles();
        }, error => onGetFilesContentFailed?.Invoke(error.ErrorMessage ?? string.Empty), -1);

    /// <summary>Stores every non-empty downloaded file as signed text; stops at the first failure.</summary>
    public void SaveLocalFiles()
    {
        try
        {
            Directory.CreateDirectory(filePath);
            foreach (var (id, content) in myFilesContent)
            {
                if (string.IsNullOrEmpty(content) || !IsSafeId(id))
                {
                    continue;
                }

                File.WriteAllText(filePath + id, GenericFunctions.encryptWithSignature(GenericFunctions.DecodeFromBase64(content), true));
            }
        }
        catch (Exception exception) when (exception is IOException or FormatException or UnauthorizedAccessException)
        {
            onGetFilesContentFailed?.Invoke(exception.Message);
            return;
        }

        onGetFilesContentComplete?.Invoke();
    }

    /// <summary>The verified local text of a file: its content, "FALSE" when the signature fails, the stored text when it cannot be checked.</summary>
    public string GetFile(string fileid)
    {
        var path = filePath + fileid;
        var text = IsSafeId(fileid) && File.Exists(path) ? File.ReadAllText(path) : string.Empty;
        return GenericFunctions.decryptWithSignature(text, true) ?? text;
    }

    /// <summary>Fetches one file now (not stored); an empty id fails at once.</summary>
    public void GetS3File(string fileid)
    {
        if (string.IsNullOrEmpty(fileid))
        {
            onGetFilesContentFailed?.Invoke(string.Empty);
            return;
        }

        OrboBackEndAPIRequests.instance?.AddAPICall(CallFunctions.GET_FILES_CONTENT, new GetFilesContentRequest { fileids = [fileid] }, answer =>
        {
            myFilesContent = (answer.result as GetFilesContentResult)?.s3filesContent ?? [];
            if (myFilesContent.TryGetValue(fileid, out var content))
            {
                onGetFileContentComplete?.Invoke(GenericFunctions.DecodeFromBase64(content));
            }
            else
            {
                onGetFilesContentFailed?.Invoke(FalseText);
            }
        }, error => onGetFilesContentFailed?.Invoke(error.ErrorMessage ?? string.Empty), true, -1);
    }

    /// <summary>Uploads one file (its text in base64).</summary>
    public void PutFileContent(string f_id, string f_type, string f_content) =>
        OrboBackEndAPIRequests.Add(CallFunctions.PUT_FILES_CONTENT,
            new PutFileContentRequest { fileid = f_id, type = f_type, content = GenericFunctions.EncodeToBase64(f_content) },
            _ => onPutFilesContentComplete?.Invoke(), error => onPutFilesContentFailed?.Invoke(error.ErrorMessage ?? string.Empty), -1);

    /// <summary>The server's rule for file ids: 1 to 64 of A-Z a-z 0-9 . _ -, not dots only.</summary>
    private static bool IsSafeId(string id) =>
        id.Length is > 0 and <= 64 && id.Any(c => c != '.')
        && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');
}
