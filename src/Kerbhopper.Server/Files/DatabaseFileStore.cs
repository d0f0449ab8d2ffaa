using Npgsql;

namespace Kerbhopper.Server.Files;

/// <summary>
/// The buckets in the shared PostgreSQL database (table <c>files</c>), so that a file saved through one node is
/// served by every other. An upload is read whole (at most the bucket's limit) and stored in one statement:
/// a refused or broken upload changes nothing, and a stored one is committed before the answer.
/// </summary>
public sealed class DatabaseFileStore(string connectionString, string? importFolder) : FileStore, IAsyncDisposable
{
    private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connectionString);

    public override async Task InitAsync(CancellationToken ct = default)
    {
        await using (var cmd = _source.CreateCommand(
            "CREATE TABLE IF NOT EXISTS files (\"bucket\" TEXT NOT NULL, \"name\" TEXT NOT NULL, \"content\" BYTEA NOT NULL, \"updateDate\" BIGINT NOT NULL, PRIMARY KEY (\"bucket\", \"name\"))"))
            await cmd.ExecuteNonQueryAsync(ct);
        await ImportFolderAsync(ct);
    }

    /// <summary>
    /// Files that an earlier server kept in its data folder are copied in when the database does not have them
    /// yet, so that moving the files into the database loses none.
    /// </summary>
    private async Task ImportFolderAsync(CancellationToken ct)
    {
        if (importFolder == null) return;
        foreach (var b in Buckets)
        {
            var dir = Path.Combine(importFolder, b.Name);
            if (!Directory.Exists(dir)) continue;
            foreach (var path in Directory.EnumerateFiles(dir))
            {
                var name = Path.GetFileName(path);
                if (UserOf(b, name) == null && !(b == ParkFiles && IsBattlePark(name))) continue;
                var info = new FileInfo(path);
                if (info.Length > b.MaxBytes) continue;
                await using var cmd = _source.CreateCommand(
                    "INSERT INTO files (\"bucket\", \"name\", \"content\", \"updateDate\") VALUES (@b, @n, @c, @u) ON CONFLICT DO NOTHING");
                cmd.Parameters.AddWithValue("b", b.Name);
                cmd.Parameters.AddWithValue("n", name);
                cmd.Parameters.AddWithValue("c", await File.ReadAllBytesAsync(path, ct));
                cmd.Parameters.AddWithValue("u", new DateTimeOffset(info.LastWriteTimeUtc).ToUnixTimeMilliseconds());
                await cmd.ExecuteNonQueryAsync(ct);
            }
        }
    }

    public override async Task<Stream?> OpenReadAsync(Bucket bucket, string name, CancellationToken ct = default)
    {
        await using var cmd = _source.CreateCommand("SELECT \"content\" FROM files WHERE \"bucket\" = @b AND \"name\" = @n");
        cmd.Parameters.AddWithValue("b", bucket.Name);
        cmd.Parameters.AddWithValue("n", name);
        return await cmd.ExecuteScalarAsync(ct) is byte[] bytes ? new MemoryStream(bytes, writable: false) : null;
    }

    public override async Task<bool> WriteAsync(Bucket bucket, string name, Stream body, CancellationToken ct = default)
    {
        if (await ReadBodyAsync(bucket, body, ct) is not { } content) return false;
        await UpsertAsync(bucket, name, content, onlyWhenDifferent: false, ct);
        return true;
    }

    public override Task<bool> WriteIfChangedAsync(Bucket bucket, string name, byte[] content, CancellationToken ct = default) =>
        UpsertAsync(bucket, name, content, onlyWhenDifferent: true, ct);

    private async Task<bool> UpsertAsync(Bucket bucket, string name, byte[] content, bool onlyWhenDifferent, CancellationToken ct)
    {
        var sql = "INSERT INTO files (\"bucket\", \"name\", \"content\", \"updateDate\") VALUES (@b, @n, @c, @u) " +
                  "ON CONFLICT (\"bucket\", \"name\") DO UPDATE SET \"content\" = excluded.\"content\", \"updateDate\" = excluded.\"updateDate\"" +
                  (onlyWhenDifferent ? " WHERE files.\"content\" <> excluded.\"content\"" : "");
        await using var cmd = _source.CreateCommand(sql);
        cmd.Parameters.AddWithValue("b", bucket.Name);
        cmd.Parameters.AddWithValue("n", name);
        cmd.Parameters.AddWithValue("c", content);
        cmd.Parameters.AddWithValue("u", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
