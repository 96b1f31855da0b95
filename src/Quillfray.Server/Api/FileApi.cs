/*
 * Lets a player list files, read up to 100 of them by id and upload one, all through the store.
 * Register ties each endpoint name to a private handler, and every handler passes the session's
 * user id to the store. Reads and uploads collect their input problems first and answer them
 * before the store is touched. An upload must then also pass the storage rate limit before it is
 * hashed and written.
 */
using System.Security.Cryptography;
using Quillfray.Backend.Contracts;
using Quillfray.Server.Domain;
using Quillfray.Server.Limits;
using Quillfray.Server.Storage;
using Quillfray.Server.Wire;

namespace Quillfray.Server.Api;

/// <summary>
/// Remote files: the shared files plus each player's own uploads, listed with version and the MD5 of their
/// content, served as base64. Ids are checked against <see cref="FileIds"/> and only ever used as store keys.
/// </summary>
public sealed class FileApi(IStore store, RateLimits limits, TimeProvider clock) : IApiModule
{
    private const int MaxFilesPerCall = 100;

    public void Register(EndpointTable endpoints)
    {
        endpoints.Map("getFilesVersion", WireJson.Default.GetFilesVersionResult, ListAsync);
        endpoints.Map("getFilesContent", WireJson.Default.GetFilesContentRequest, WireJson.Default.GetFilesContentResult, GetContentAsync);
        endpoints.Map("putFilesContent", WireJson.Default.PutFileContentRequest, WireJson.Default.CommonResult, PutAsync);
    }

    private async Task<Outcome<GetFilesVersionResult>> ListAsync(Caller caller, CancellationToken cancellationToken)
    {
        var files = await store.ListFilesAsync(caller.UserId, cancellationToken);
        // ToDictionary throws on a repeated key, so this relies on the store returning at most one
        // file for each id.
        return new GetFilesVersionResult
        {
            Files = files.ToDictionary(
                file => file.FileId,
                file => new ServerFileModel { FileId = file.FileId, Version = file.Version, Hash = file.Md5 },
                StringComparer.Ordinal),
        };
    }

    /// <summary>Every requested id gets an entry; an id without a file gets the empty text.</summary>
    private async Task<Outcome<GetFilesContentResult>> GetContentAsync(Caller caller, GetFilesContentRequest request, CancellationToken cancellationToken)
    {
        var check = new InputCheck().Count("fileids", request.FileIds, MaxFilesPerCall);
        for (var i = 0; i < request.FileIds.Count; i++)
        {
            // Each problem is filed under the id's position, so a bad second id is reported as
            // fileids[1].
            check.That(FileIds.IsValid(request.FileIds[i]), $"fileids[{i}]", "is not a valid file id");
        }

        if (check.Error is { } error)
        {
            return error;
        }

        var contents = await store.GetFileContentsAsync(caller.UserId, request.FileIds, cancellationToken);
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var fileId in request.FileIds)
        {
            // Assigning through the indexer lets an id that was requested twice share one entry,
            // where Add would throw.
            result[fileId] = contents.TryGetValue(fileId, out var bytes) ? Convert.ToBase64String(bytes) : string.Empty;
        }

        return new GetFilesContentResult { FilesContent = result };
    }

    private async Task<Outcome<CommonResult>> PutAsync(Caller caller, PutFileContentRequest request, CancellationToken cancellationToken)
    {
        // Base64 decodes to fewer bytes than it has characters (8 characters give at most 6
        // bytes), so this buffer is never too small and a failed decode below means malformed
        // text.
        var content = new byte[request.Content.Length];
        var check = new InputCheck()
            .That(FileIds.IsValid(request.FileId), "fileid", "must be 1 to 64 characters of A-Z, a-z, 0-9, '.', '_' and '-'")
            .Length("type", request.Type, 0, 32)
            .That(Convert.TryFromBase64String(request.Content, content, out var length), "content", "must be base64");
        if (check.Error is { } error)
        {
            return error;
        }

        // Cuts off the unused end of the buffer, so the rate limit, the hash and the store see
        // only the decoded bytes.
        var bytes = content[..length];
        if (!await limits.TryStoreAsync(caller.UserId, bytes.Length))
        {
            return ApiError.RateLimited;
        }

        var md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
        var stored = await store.PutFileAsync(
            new RemoteFileUpload(caller.UserId, request.FileId, request.Type ?? string.Empty, bytes, md5, clock.GetUtcNow()),
            cancellationToken);
        // A null from the store is answered as the player's file count or total size being
        // exceeded.
        return stored is null ? ApiError.Invalid("fileid", $"a player may own at most {StoreLimits.FilesPerPlayer} files of {StoreLimits.FileBytesPerPlayer} bytes in all") : CommonResult.Ok;
    }
}
