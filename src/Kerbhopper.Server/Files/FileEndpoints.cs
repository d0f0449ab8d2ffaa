using Kerbhopper.ParkRules;
using Kerbhopper.Recording;
using Kerbhopper.Server.Users;

namespace Kerbhopper.Server.Files;

/// <summary>GET and PUT of files in the buckets.</summary>
internal static class FileEndpoints
{
    /// <summary>Problems of a refused park file named in the reply; the rest are counted.</summary>
    private const int ProblemsShown = 20;

    public static void Map(WebApplication app)
    {
        app.MapGet("/files/{bucket}/{name}", Get);
        app.MapPut("/files/{bucket}/{name}", Put);
    }

    private static async Task<IResult> Get(string bucket, string name, HttpContext ctx, FileStore files)
    {
        if (FileStore.FindBucket(bucket) is not { } b) return Http.Error(404, $"unknown bucket \"{bucket}\"");
        if (FileStore.UserOf(b, name) is null) return Http.Error(400, $"\"{name}\" is not a file name of bucket \"{bucket}\"");
        if (await files.OpenReadAsync(b, name, ctx.RequestAborted) is not { } content) return Http.Error(404, $"no file \"{name}\"");
        // The bytes are whatever a player uploaded: a browser must take them for what the type says, nothing else.
        ctx.Response.Headers.XContentTypeOptions = "nosniff";
        return Results.Stream(content, b.ContentType);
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
        if (b == FileStore.ParkGhosts) return await PutGhost(b, name, user.UserName, ctx, files);
        if (b != FileStore.ParkFiles)
            return await files.WriteAsync(b, name, ctx.Request.Body, ctx.RequestAborted) ? Results.NoContent() : TooLarge(b);

        // A park file is checked whole against the game's park rules before it replaces the old one.
        if (await FileStore.ReadBodyAsync(b, ctx.Request.Body, ctx.RequestAborted) is not { } park) return TooLarge(b);
        var check = ParkFileRules.Check(park);
        if (!check.IsValid) return ParkRefused(check);
        await files.WriteIfChangedAsync(b, name, park, ctx.RequestAborted);
        return Results.NoContent();
    }

    /// <summary>
    /// A park's ghost is a sound recording of one skater's run, ridden by the uploader, in a park that keeps the park
    /// rules: visitors' games play it, so nothing else is kept.
    /// </summary>
    private static async Task<IResult> PutGhost(Bucket b, string name, string userName, HttpContext ctx, FileStore files)
    {
        if (await FileStore.ReadBodyAsync(b, ctx.Request.Body, ctx.RequestAborted) is not { } file) return TooLarge(b);
        var read = RecordingRules.CheckGhost(file);
        if (read.Value is not { } ghost) return Http.Error(400, read.Problem!.ToString());
        if (ghost.Header.Skaters[0].UserName != userName) return Http.Error(400, $"the ghost's skater is not user \"{userName}\"");
        var check = ParkFileRules.Check(ghost.Header.ParkText);
        if (!check.IsValid) return ParkRefused(check);
        await files.WriteIfChangedAsync(b, name, file, ctx.RequestAborted);
        return Results.NoContent();
    }

    private static IResult ParkRefused(ParkCheck check)
    {
        var shown = check.Problems.Take(ProblemsShown).ToList();
        var more = check.Problems.Count - shown.Count;
        var text = "the park file breaks the park rules: " + string.Join("; ", shown) + (more > 0 ? $"; and {more} more" : "");
        return Results.Json(new
        {
            error = text,
            problems = shown.Select(p => new { entry = p.Entry, reason = p.Reason }),
        }, statusCode: 400);
    }

    private static IResult TooLarge(Bucket b) => Http.Error(413, $"files of bucket \"{b.Name}\" may have at most {b.MaxBytes} bytes");
}
