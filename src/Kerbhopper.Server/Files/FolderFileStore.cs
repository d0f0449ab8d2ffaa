namespace Kerbhopper.Server.Files;

/// <summary>The buckets as folders under one root (the data folder's "files", or a folder shared by the nodes).</summary>
public sealed class FolderFileStore(string root) : FileStore
{
    /// <summary>How the temporary file of an upload is named: the target's name, "." and a random tag, ".tmp".</summary>
    private const string TempSuffix = ".tmp";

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

    public override Task<bool> WriteAsync(Bucket bucket, string name, Stream body, CancellationToken ct = default) =>
        ReplaceAsync(PathOf(bucket, name), async file =>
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
            return true;
        });

    public override async Task<bool> WriteIfChangedAsync(Bucket bucket, string name, byte[] content, CancellationToken ct = default)
    {
        var target = PathOf(bucket, name);
        if (File.Exists(target) && (await File.ReadAllBytesAsync(target, ct)).AsSpan().SequenceEqual(content)) return false;
        return await ReplaceAsync(target, async file =>
        {
            await file.WriteAsync(content, ct);
            return true;
        });
    }

    /// <summary>
    /// Fills a temporary file beside the target and renames it over the target once <paramref name="fill"/> says
    /// it is complete; otherwise the target stays as it was. False when <paramref name="fill"/> gave up.
    /// </summary>
    private static async Task<bool> ReplaceAsync(string target, Func<FileStream, Task<bool>> fill)
    {
        var temp = TempPathOf(target);
        try
        {
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024, useAsync: true))
            {
                if (!await fill(file)) return false;
                // On the disk before the rename: after a crash the name holds the old file or the new one, whole.
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
            return true;
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    public override int RemoveStaleTemporaryFiles()
    {
        int removed = 0;
        foreach (var b in Buckets)
            foreach (var path in Directory.EnumerateFiles(Path.Combine(Root, b.Name), "*" + TempSuffix))
            {
                try { File.Delete(path); removed++; }
                catch (IOException) { /* in use by someone else: left for the next start */ }
            }
        return removed;
    }

    private static string TempPathOf(string target) => target + "." + Guid.NewGuid().ToString("N") + TempSuffix;
}
