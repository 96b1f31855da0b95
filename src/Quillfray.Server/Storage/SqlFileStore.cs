using static Quillfray.Server.Storage.StoreTime;

namespace Quillfray.Server.Storage;

/// <summary>Remote files, and what clients report: error reports, action logs and device descriptions.</summary>
internal sealed class SqlFileStore(ISqlDatabase db) : IFileStore
{
    private const long SharedFilesOwner = 0;

    public Task<IReadOnlyList<RemoteFileInfo>> ListFilesAsync(long ownerId, CancellationToken cancellationToken = default) =>
        db.ReadAsync<IReadOnlyList<RemoteFileInfo>>(async s =>
        {
            var rows = await s.QueryAsync(
                "SELECT file_id, version, md5, owner_id FROM remote_files WHERE owner_id = 0 OR owner_id = @o ORDER BY file_id, owner_id DESC",
                r => new RemoteFileInfo(r.GetString(0), r.GetInt32(1), r.GetString(2)),
                ("@o", ownerId));
            return rows.DistinctBy(file => file.FileId, StringComparer.Ordinal).ToList();
        }, cancellationToken);

    public Task<IReadOnlyDictionary<string, byte[]>> GetFileContentsAsync(long ownerId, IReadOnlyCollection<string> fileIds, CancellationToken cancellationToken = default) =>
        db.ReadAsync<IReadOnlyDictionary<string, byte[]>>(async s =>
        {
            var contents = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var fileId in fileIds.Distinct(StringComparer.Ordinal))
            {
                var content = await s.ScalarAsync(
                    "SELECT content FROM remote_files WHERE file_id = @f AND (owner_id = @o OR owner_id = 0) ORDER BY owner_id DESC LIMIT 1",
                    ("@f", fileId), ("@o", ownerId));
                if (content is byte[] bytes)
                {
                    contents[fileId] = bytes;
                }
            }

            return contents;
        }, cancellationToken);

    public Task<RemoteFileInfo?> PutFileAsync(RemoteFileUpload upload, CancellationToken cancellationToken = default) =>
        db.WriteAsync(async s =>
        {
            // The owner's row, locked first, makes a player's uploads count one after the other (the shared owner has none, and no bound).
            var batch = new SqlBatch();
            batch.Query($"SELECT 1 FROM users WHERE id = @o{db.RowLock("users")}", r => true, ("@o", upload.OwnerId));
            var others = batch.Query(
                "SELECT COUNT(*), COALESCE(SUM(LENGTH(content)), 0) FROM remote_files WHERE owner_id = @o AND file_id <> @f",
                r => (Count: r.GetInt64(0), Bytes: r.GetInt64(1)),
                ("@o", upload.OwnerId), ("@f", upload.FileId));
            await s.RunAsync(batch);
            if (upload.OwnerId != SharedFilesOwner
                && (others.First.Count >= StoreLimits.FilesPerPlayer || others.First.Bytes + upload.Content.Length > StoreLimits.FileBytesPerPlayer))
            {
                return null;
            }

            var version = (long)(await s.ScalarAsync(
                "INSERT INTO remote_files (owner_id, file_id, type, version, md5, content, updated_at) VALUES (@o, @f, @ty, 1, @m, @c, @t) " +
                "ON CONFLICT (owner_id, file_id) DO UPDATE SET type = excluded.type, version = remote_files.version + 1, md5 = excluded.md5, " +
                "content = excluded.content, updated_at = excluded.updated_at RETURNING version",
                ("@o", upload.OwnerId), ("@f", upload.FileId), ("@ty", upload.Type), ("@m", upload.Md5), ("@c", upload.Content),
                ("@t", ToStored(upload.Now))))!;
            return new RemoteFileInfo(upload.FileId, (int)version, upload.Md5);
        }, cancellationToken);

    public Task AddErrorReportAsync(ErrorReport report, CancellationToken cancellationToken = default) =>
        db.WriteAsync(s =>
        {
            s.Enqueue(
                "INSERT INTO error_reports (user_id, version, error_message, function_name, type, created_at) VALUES (@u, @v, @m, @f, @ty, @t)",
                ("@u", report.UserId), ("@v", report.Version), ("@m", report.ErrorMessage), ("@f", report.Function), ("@ty", report.Type),
                ("@t", ToStored(report.Now)));
            return KeepNewest(
                s, "error_reports", "LENGTH(error_message) + LENGTH(version) + LENGTH(function_name) + LENGTH(type)", report.UserId,
                StoreLimits.ErrorReportsPerPlayer, StoreLimits.ErrorReportCharactersPerPlayer);
        }, cancellationToken);

    public Task AddActionLogAsync(ActionLog log, CancellationToken cancellationToken = default) =>
        db.WriteAsync(s =>
        {
            s.Enqueue(
                "INSERT INTO action_logs (user_id, actions, created_at) VALUES (@u, @a, @t)",
                ("@u", log.UserId), ("@a", log.Actions), ("@t", ToStored(log.Now)));
            return KeepNewest(s, "action_logs", "LENGTH(actions)", log.UserId, StoreLimits.ActionLogsPerPlayer, StoreLimits.ActionLogCharactersPerPlayer);
        }, cancellationToken);

    public Task SaveDeviceInfoAsync(DeviceInfo info, CancellationToken cancellationToken = default) =>
        db.WriteAsync(s =>
        {
            s.Enqueue(
                "INSERT INTO device_infos (user_id, device_unique_id, game_bundle, game_version, device_name, device_model, device_type, operating_system, updated_at) " +
                "VALUES (@u, @d, @b, @v, @n, @m, @ty, @os, @t) ON CONFLICT (user_id, device_unique_id) DO UPDATE SET game_bundle = excluded.game_bundle, " +
                "game_version = excluded.game_version, device_name = excluded.device_name, device_model = excluded.device_model, " +
                "device_type = excluded.device_type, operating_system = excluded.operating_system, updated_at = excluded.updated_at",
                ("@u", info.UserId), ("@d", info.DeviceUniqueId), ("@b", info.GameBundle), ("@v", info.GameVersion), ("@n", info.DeviceName),
                ("@m", info.DeviceModel), ("@ty", info.DeviceType), ("@os", info.OperatingSystem), ("@t", ToStored(info.Now)));
            return s.EnqueueLast(
                "DELETE FROM device_infos WHERE user_id = @u AND updated_at < " +
                "(SELECT updated_at FROM device_infos WHERE user_id = @u ORDER BY updated_at DESC LIMIT 1 OFFSET @keep)",
                ("@u", info.UserId), ("@keep", StoreLimits.DevicesPerPlayer - 1));
        }, cancellationToken);

    /// <summary>
    /// Drops a player's oldest rows of <paramref name="table"/> past the newest <paramref name="count"/> or past
    /// <paramref name="characters"/> in all (the newest row always stays). The table and size are this class's own SQL.
    /// </summary>
    private static ValueTask<bool> KeepNewest(ISqlSession s, string table, string size, long userId, int count, int characters) =>
        s.EnqueueLast(
            $"DELETE FROM {table} WHERE id IN (SELECT id FROM (SELECT id, ROW_NUMBER() OVER (ORDER BY id DESC) AS newer_rows, " +
            $"SUM({size}) OVER (ORDER BY id DESC) AS newer_characters FROM {table} WHERE user_id = @u) ranked " +
            "WHERE newer_rows > 1 AND (newer_rows > @count OR newer_characters > @characters))",
            ("@u", userId), ("@count", count), ("@characters", characters));
}
