using Kerbhopper.Server.Users;

namespace Kerbhopper.Server.Files;

/// <summary>GET and PUT of files in the buckets.</summary>
internal static class FileEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/files/{bucket}/{name}", Get);
        app.MapPut("/files/{bucket}/{name}", Put);
    }

    private static async Task<IResult> Get(string bucket, string name, FileStore files, HttpContext ctx)
    {
        if (FileStore.FindBucket(bucket) is not { } b) return Http.Error(404, $"unknown bucket \"{bucket}\"");
        if (FileStore.UserOf(b, name) is null) return Http.Error(400, $"\"{name}\" is not a file name of bucket \"{bucket}\"");
        return await files.OpenReadAsync(b, name, ctx.RequestAborted) is { } content
            ? Results.Stream(content, b.ContentType)
            : Http.Error(404, $"no file \"{name}\"");
    }

    private static async Task<IResult> Put(string bucket, string name, HttpContext ctx, FileStore files, Sessions sessions)
    {
        if (FileStore.FindBucket(bucket) is not { } b) return Http.Error(404, $"unknown bucket \"{bucket}\"");
        var user = await sessions.ResolveAsync(ctx);
        if (user is null) return Http.Error(401, "not logged in");
        var owner = FileStore.UserOf(b, name);
        if (owner is null) return Http.Error(400, $"\"{name}\" is not a file name of bucket \"{bucket}\"");
        if (owner != user.UserName || (b == FileStore.ParkFiles && FileStore.IsBattlePark(name)))
            return Http.Error(403, $"\"{name}\" is not a file of user \"{user.UserName}\"");
        if (ctx.Request.ContentLength > b.MaxBytes) return TooLarge(b);
        return await files.WriteAsync(b, name, ctx.Request.Body, ctx.RequestAborted) ? Results.NoContent() : TooLarge(b);
    }

    private static IResult TooLarge(Bucket b) => Http.Error(413, $"files of bucket \"{b.Name}\" may have at most {b.MaxBytes} bytes");
}
