/*
 * Serves the record routes, turning each request into checks, a store call and a JSON answer.
 * Create and Save need a logged-in user; they parse the body, apply the access, player and visit
 * rules, book the quota, and only then write, undoing the booking if the write does not happen.
 * Fetch and Query also run without a login and leave it to AccessRules what the caller may see.
 * Refusals are either returned as a result or thrown as ApiException.
 */
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Kerbhopper.Server.Store;
using Kerbhopper.Server.Users;

namespace Kerbhopper.Server.Records;

/// <summary>Create, save, fetch and query records under /classes.</summary>
internal static partial class RecordEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapPost("/classes/{cls}", Create);
        app.MapPut("/classes/{cls}/{id}", Save);
        app.MapGet("/classes/{cls}/{id}", Fetch);
        app.MapPost("/classes/{cls}/query", Query);
    }

    /// <summary>
    /// The name must match exactly, case included. The schemas are single shared objects, which is
    /// why handlers can compare the result with Schemas.Visit by reference.
    /// </summary>
    private static ClassSchema Class(string name) => Schemas.Find(name) ?? throw new ApiException(404, $"unknown class \"{name}\"");

    /// <summary>Object ids are the server's own (hex, "info", "bot07"); anything else names no record.</summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex ObjectIdPattern();

    /// <summary>
    /// Used both for a record that does not exist and for one the user may not touch, so the answer
    /// does not reveal which it was.
    /// </summary>
    private static IResult Missing(string cls) => Http.Error(404, $"no such record in class \"{cls}\"");

    private static async Task<UserAccount> RequireUser(HttpContext ctx, Sessions sessions) =>
        await sessions.ResolveAsync(ctx) ?? throw new ApiException(401, "not logged in");

    /// <summary>
    /// The document is disposed on return; that is fine because ParseFields has already turned its
    /// elements into plain values.
    /// </summary>
    private static async Task<Dictionary<string, object?>> ReadFields(HttpRequest req, ClassSchema cls)
    {
        using var doc = await Http.ReadJsonAsync(req);
        return RecordCodec.ParseFields(cls, doc.RootElement);
    }

    /// <summary>A player record carries its owner's user name and no other.</summary>
    private static void CheckPlayerName(ClassSchema cls, UserAccount user, Dictionary<string, object?> fields)
    {
        // A body that omits the name or sets it to null passes. The cast holds because the schema
        // types this field as text.
        if (cls == Schemas.Player && fields.TryGetValue(AccessRules.UserNameField, out var n) && n is not null && (string)n != user.UserName)
            throw new ApiException(400, "field \"userName\" must be the user name of the logged-in user");
    }

    /// <summary>
    /// Twelve random bytes give 24 lowercase hex digits, which fit ObjectIdPattern.
    /// </summary>
    internal static string NewObjectId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();

    private static async Task<IResult> Create(string cls, HttpContext ctx, IStore store, Sessions sessions, RecordQuota quota, TimeProvider time)
    {
        var schema = Class(cls);
        var user = await RequireUser(ctx, sessions);
        var fields = await ReadFields(ctx.Request, schema);
        if (!AccessRules.CanCreate(schema, user, fields)) return Missing(cls);
        CheckPlayerName(schema, user, fields);
        if (schema == Schemas.Visit) VisitRules.CheckCreate(user, fields);
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var record = new StoredRecord { ObjectId = NewObjectId(), CreateDate = now, UpdateDate = now, Owner = user.ObjectId };
        // A new record has nothing to clear, so nulls are dropped; in StoredRecord an unset field
        // is absent, not null.
        foreach (var (k, v) in fields) if (v is not null) record.Fields[k] = v;
        // Stays outside the try below: a refused booking has already given back what it took, and
        // cancelling it again would credit the account too much.
        await quota.BookCreateAsync(schema, record, ctx.RequestAborted);
        bool stored = false;
        // The flag stays false both when the store declines the record and when the call throws or
        // is aborted, so the finally block undoes the booking in each case.
        try { stored = await store.InsertAsync(schema, record, ctx.RequestAborted); }
        finally { if (!stored) await quota.CancelCreateAsync(schema, record); }
        return stored ? Http.Record(schema, record, 201) : Http.Error(409, "this user already has a player record");
    }

    private static async Task<IResult> Save(string cls, string id, HttpContext ctx, IStore store, Sessions sessions, RecordQuota quota, TimeProvider time)
    {
        var schema = Class(cls);
        var user = await RequireUser(ctx, sessions);
        var fields = await ReadFields(ctx.Request, schema);
        if (!ObjectIdPattern().IsMatch(id)) return Missing(cls);
        var record = await store.GetAsync(schema, id, ctx.RequestAborted);
        if (record is null || !AccessRules.CanWrite(schema, user, record, fields)) return Missing(cls);
        CheckPlayerName(schema, user, fields);
        // Keeps the update date from going backwards if the clock reads earlier than the last
        // save.
        var now = Math.Max(time.GetUtcNow().ToUnixTimeMilliseconds(), record.UpdateDate);
        // The EX limit depends on the visit's age: 10 seconds after creation it is 1000 + 100 *
        // 10000 / 1000 = 2000.
        if (schema == Schemas.Visit) VisitRules.CheckSave(record, fields, now);
        await quota.BookSaveAsync(record, fields, ctx.RequestAborted);
        bool saved = false;
        // CancelSaveAsync works out the size change again from the record and the fields, so
        // neither may be altered before this point. With the changes already applied the
        // difference would be 0 and the booking would remain.
        try { saved = await store.UpdateAsync(schema, id, fields, now, ctx.RequestAborted); }
        finally { if (!saved) await quota.CancelSaveAsync(record, fields); }
        if (!saved) return Missing(cls);
        // Brings the loaded record in line with what was saved, so the answer needs no second
        // read.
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
        if (!ObjectIdPattern().IsMatch(id)) return Missing(cls);
        // May be null for a caller who is not logged in; unlike RequireUser, this does not refuse.
        var user = await sessions.ResolveAsync(ctx);
        var record = await store.GetAsync(schema, id, ctx.RequestAborted);
        return record is not null && AccessRules.CanRead(schema, user, record)
            ? Http.Record(schema, record)
            : Missing(cls);
    }

    private static async Task<IResult> Query(string cls, HttpContext ctx, IStore store, Sessions sessions, ServerSettings settings)
    {
        var schema = Class(cls);
        RecordQuery query;
        using (var doc = await Http.ReadJsonAsync(ctx.Request))
            query = RecordCodec.ParseQuery(schema, doc.RootElement, settings.Records.MaxQueryConditions);
        var user = await sessions.ResolveAsync(ctx);
        // The filter is added by the server and narrows the result on top of the client's
        // conditions. A body cannot set it, since ParseQuery refuses members it does not know.
        query = query with { VisibleWhenAny = AccessRules.QueryFilter(schema, user, query.Where) };
        return Http.RecordList(schema, await store.QueryAsync(query, ctx.RequestAborted));
    }
}
