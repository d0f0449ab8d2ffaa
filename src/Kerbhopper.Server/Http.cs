using System.Text.Json;
using Kerbhopper.Server.Limits;
using Kerbhopper.Server.Records;

namespace Kerbhopper.Server;

/// <summary>Small helpers shared by the endpoints: error replies and bounded JSON bodies.</summary>
internal static class Http
{
    /// <summary>The largest JSON body a record, query or user request may have.</summary>
    public const int MaxJsonBody = 256 * 1024;

    public static IResult Error(int status, string message) => Results.Json(new { error = message }, statusCode: status);

    /// <summary>A 429 that says when to come back (also in a Retry-After header).</summary>
    public static IResult TooMany(string message, TimeSpan retryAfter) => new RetryLater(message, retryAfter);

    private sealed class RetryLater(string message, TimeSpan retryAfter) : IResult
    {
        public Task ExecuteAsync(HttpContext ctx)
        {
            ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Error(429, message).ExecuteAsync(ctx);
        }
    }

    /// <summary>
    /// Reads the request body as JSON (at most <see cref="MaxJsonBody"/> bytes) whose every text is sound (see
    /// <see cref="JsonText"/>); anything else is a 400 naming what is wrong.
    /// </summary>
    public static async Task<JsonDocument> ReadJsonAsync(HttpRequest req)
    {
        if (req.ContentLength > MaxJsonBody) throw new ApiException(413, "the body is too large");
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await req.Body.ReadAsync(chunk, req.HttpContext.RequestAborted)) > 0)
        {
            if (buffer.Length + n > MaxJsonBody) throw new ApiException(413, "the body is too large");
            buffer.Write(chunk, 0, n);
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(buffer.ToArray()); }
        catch (JsonException) { throw new ApiException(400, "the body is not valid JSON"); }
        if (JsonText.Problem(doc.RootElement) is { } problem)
        {
            doc.Dispose();
            throw new ApiException(400, problem);
        }
        return doc;
    }

    /// <summary>Turns refusals into their status with an error body, and any other failure into a 500.</summary>
    public static async Task HandleErrors(HttpContext ctx, RequestDelegate next)
    {
        try { await next(ctx); }
        catch (ApiException e) when (!ctx.Response.HasStarted)
        {
            await (e.RetryAfter is { } wait ? TooMany(e.Message, wait) : Error(e.Status, e.Message)).ExecuteAsync(ctx);
        }
        catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
        {
            await Error(e.StatusCode, "bad request").ExecuteAsync(ctx);
        }
        catch (Exception e) when (!ctx.Response.HasStarted && !ctx.RequestAborted.IsCancellationRequested)
        {
            ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Kerbhopper.Server")
                .LogError(e, "request {Method} {Path} failed", ctx.Request.Method, ctx.Request.Path);
            await Error(500, "internal error").ExecuteAsync(ctx);
        }
    }

    public static IResult Record(ClassSchema cls, StoredRecord r, int status = 200) => new RecordResult(cls, [r], status, false);

    public static IResult RecordList(ClassSchema cls, List<StoredRecord> rs) => new RecordResult(cls, rs, 200, true);

    private sealed class RecordResult(ClassSchema cls, List<StoredRecord> records, int status, bool list) : IResult
    {
        public async Task ExecuteAsync(HttpContext ctx)
        {
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            await using var w = new Utf8JsonWriter(ctx.Response.Body);
            if (list)
            {
                w.WriteStartObject();
                w.WriteStartArray("results");
            }
            foreach (var r in records) RecordCodec.Write(w, cls, r);
            if (list)
            {
                w.WriteEndArray();
                w.WriteEndObject();
            }
            await w.FlushAsync();
        }
    }
}
