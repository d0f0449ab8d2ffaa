using System.Security.Cryptography;
using Kerbhopper.Server.Store;
using Kerbhopper.Server.Users;

namespace Kerbhopper.Server.Records;

/// <summary>Create, save, fetch and query records under /classes.</summary>
internal static class RecordEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapPost("/classes/{cls}", Create);
        app.MapPut("/classes/{cls}/{id}", Save);
        app.MapGet("/classes/{cls}/{id}", Fetch);
        app.MapPost("/classes/{cls}/query", Query);
    }

    private static ClassSchema Class(string name) => Schemas.Find(name) ?? throw new ApiException(404, $"unknown class \"{name}\"");

    private static async Task<UserAccount> RequireUser(HttpContext ctx, Sessions sessions) =>
        await sessions.ResolveAsync(ctx) ?? throw new ApiException(401, "not logged in");

    private static async Task<Dictionary<string, object?>> ReadFields(HttpRequest req, ClassSchema cls)
    {
        using var doc = await Http.ReadJsonAsync(req);
        return RecordCodec.ParseFields(cls, doc.RootElement);
    }

    /// <summary>A player record carries its owner's user name and no other.</summary>
    private static void CheckPlayerName(ClassSchema cls, UserAccount user, Dictionary<string, object?> fields)
    {
        if (cls == Schemas.Player && fields.TryGetValue(AccessRules.UserNameField, out var n) && n is not null && (string)n != user.UserName)
            throw new ApiException(400, "field \"userName\" must be the user name of the logged-in user");
    }

    internal static string NewObjectId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();

    private static async Task<IResult> Create(string cls, HttpContext ctx, IStore store, Sessions sessions, TimeProvider time)
    {
        var schema = Class(cls);
        var user = await RequireUser(ctx, sessions);
        var fields = await ReadFields(ctx.Request, schema);
        if (!AccessRules.CanCreate(schema, user, fields)) return Http.Error(404, $"no such record in class \"{cls}\"");
        CheckPlayerName(schema, user, fields);
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var record = new StoredRecord { ObjectId = NewObjectId(), CreateDate = now, UpdateDate = now, Owner = user.ObjectId };
        foreach (var (k, v) in fields) if (v is not null) record.Fields[k] = v;
        if (!await store.InsertAsync(schema, record, ctx.RequestAborted)) return Http.Error(409, "this user already has a player record");
        return Http.Record(schema, record, 201);
    }

    private static async Task<IResult> Save(string cls, string id, HttpContext ctx, IStore store, Sessions sessions, TimeProvider time)
    {
        var schema = Class(cls);
        var user = await RequireUser(ctx, sessions);
        var fields = await ReadFields(ctx.Request, schema);
        var record = await store.GetAsync(schema, id, ctx.RequestAborted);
        if (record is null || !AccessRules.CanWrite(schema, user, record, fields)) return Http.Error(404, $"no such record in class \"{cls}\"");
        CheckPlayerName(schema, user, fields);
        var now = Math.Max(time.GetUtcNow().ToUnixTimeMilliseconds(), record.UpdateDate);
        if (!await store.UpdateAsync(schema, id, fields, now, ctx.RequestAborted)) return Http.Error(404, $"no such record in class \"{cls}\"");
        foreach (var (k, v) in fields)
        {
            if (v is null) record.Fields.Remove(k);
            else record.Fields[k] = v;
        }
        record.UpdateDate = now;
        return Http.Record(schema, record);
    }

    private static async Task<IResult> Fetch(string cls, string id, HttpContext ctx, IStore store, Sessions sessions)
    {
        var schema = Class(cls);
        var user = await sessions.ResolveAsync(ctx);
        var record = await store.GetAsync(schema, id, ctx.RequestAborted);
        return record is not null && AccessRules.CanRead(schema, user, record)
            ? Http.Record(schema, record)
            : Http.Error(404, $"no such record in class \"{cls}\"");
    }

    private static async Task<IResult> Query(string cls, HttpContext ctx, IStore store, Sessions sessions)
    {
        var schema = Class(cls);
        RecordQuery query;
        using (var doc = await Http.ReadJsonAsync(ctx.Request)) query = RecordCodec.ParseQuery(schema, doc.RootElement);
        var user = await sessions.ResolveAsync(ctx);
        query = query with { VisibleWhenAny = AccessRules.QueryFilter(schema, user, query.Where) };
        return Http.RecordList(schema, await store.QueryAsync(query, ctx.RequestAborted));
    }
}
