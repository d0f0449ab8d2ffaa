namespace Kerbhopper.Server.Files;

/// <summary>The buckets as folders under one root (the data folder's "files", or a folder shared by the nodes).</summary>
public sealed class FolderFileStore(string root) : FileStore
{
    public string Root { get; } = root;

    public override Task InitAsync(CancellationToken ct = default)
    {
        foreach (var b in Buckets) Directory.CreateDirectory(Path.Combine(Root, b.Name));
        return Task.CompletedTask;
    }

    /// <summary>The path of a file; only for names that passed the name checks, which keep them inside the bucket.</summary>
    public string PathOf(Bucket bucket, string name) => Path.Combine(Root, bucket.Name, name);

    public override Task<Stream?> OpenReadAsync(Bucket bucket, string name, CancellationToken ct = default)
    {
        try { return Task.FromResult<Stream?>(new FileStream(PathOf(bucket, name), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 64 * 1024, useAsync: true)); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return Task.FromResult<Stream?>(null); }
    }

    public override async Task<bool> WriteAsync(Bucket bucket, string name, Stream body, CancellationToken ct = default)
    {
        var target = PathOf(bucket, name);
        var temp = target + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024, useAsync: true))
            {
                var buffer = new byte[64 * 1024];
                long total = 0;
                int n;
                while ((n = await body.ReadAsync(buffer, ct)) > 0)
                {
                    total += n;
                    if (total > bucket.MaxBytes) return false;
                    await file.WriteAsync(buffer.AsMemory(0, n), ct);
                }
            }
            File.Move(temp, target, overwrite: true);
            return true;
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    public override async Task<bool> WriteIfChangedAsync(Bucket bucket, string name, byte[] content, CancellationToken ct = default)
    {
        var target = PathOf(bucket, name);
        if (File.Exists(target) && (await File.ReadAllBytesAsync(target, ct)).AsSpan().SequenceEqual(content)) return false;
        var temp = target + "." + Guid.NewGuid().ToString("N") + ".tmp";
        await File.WriteAllBytesAsync(temp, content, ct);
        File.Move(temp, target, overwrite: true);
        return true;
    }
}
