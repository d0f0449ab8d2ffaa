using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// One record of a named class on the back end: the service fields (object id, creation and update dates)
/// and typed fields (32-bit integers, strings, booleans, date-times) set and read by name.
/// </summary>
public sealed class BackendObject
{
    private readonly Dictionary<string, JsonNode?> _fields = new();
    private readonly HashSet<string> _dirty = new();

    public BackendObject(string className) { ClassName = className; }

    public string ClassName { get; }
    /// <summary>Empty until the record has been saved or fetched.</summary>
    public string ObjectId { get; internal set; } = "";
    public DateTime? CreateDate { get; internal set; }
    public DateTime? UpdateDate { get; internal set; }

    public IEnumerable<string> Keys => _fields.Keys;
    public bool Has(string key) => _fields.TryGetValue(key, out var v) && v != null;

    public void Set(string key, int value) => Put(key, JsonValue.Create(value));
    public void Set(string key, string value) => Put(key, JsonValue.Create(value));
    public void Set(string key, bool value) => Put(key, JsonValue.Create(value));
    public void Set(string key, DateTime value) => Put(key, JsonValue.Create(FormatDate(value)));

    private void Put(string key, JsonNode? value) { _fields[key] = value; _dirty.Add(key); }

    /// <summary>An integer field; 0 when absent or not a number.</summary>
    public int GetInt(string key)
    {
        if (_fields.TryGetValue(key, out var v) && v is JsonValue jv)
        {
            if (jv.TryGetValue(out int i)) return i;
            if (jv.TryGetValue(out long l)) return (int)l;
            if (jv.TryGetValue(out double d)) return (int)d;
            if (jv.TryGetValue(out string? s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p)) return p;
        }
        return 0;
    }

    /// <summary>A text field; null when absent. Numbers and booleans read as their text.</summary>
    public string? GetString(string key)
    {
        if (!_fields.TryGetValue(key, out var v) || v is not JsonValue jv) return null;
        if (jv.TryGetValue(out string? s)) return s;
        return jv.ToJsonString();
    }

    public bool GetBool(string key) =>
        _fields.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out bool b) && b;

    /// <summary>A date-time field in UTC; null when absent or unreadable.</summary>
    public DateTime? GetDate(string key)
    {
        var s = GetString(key);
        return s != null && DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d) ? d : null;
    }

    internal static string FormatDate(DateTime d) =>
        d.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>The fields changed since the last save (all fields for a new record).</summary>
    internal JsonObject ChangedFields()
    {
        var o = new JsonObject();
        foreach (var k in ObjectId.Length == 0 ? (IEnumerable<string>)_fields.Keys : _dirty)
            o[k] = _fields[k]?.DeepClone();
        return o;
    }

    internal void ClearDirty() => _dirty.Clear();

    /// <summary>Marks fields as changed again (a save that failed sends them next time).</summary>
    internal void MarkDirty(IEnumerable<string> keys) { foreach (var k in keys) if (_fields.ContainsKey(k)) _dirty.Add(k); }

    /// <summary>Takes over a record as the server sent it.</summary>
    internal void Load(JsonObject record)
    {
        _fields.Clear();
        _dirty.Clear();
        foreach (var (k, v) in record)
        {
            switch (k)
            {
                case "objectId": ObjectId = v?.GetValue<string>() ?? ""; break;
                case "createDate": CreateDate = ParseDate(v); break;
                case "updateDate": UpdateDate = ParseDate(v); break;
                default: _fields[k] = v?.DeepClone(); break;
            }
        }
    }

    /// <summary>Takes over the object id and the dates of a record the server sent, leaving the fields alone.</summary>
    internal void LoadServiceFields(JsonObject record)
    {
        if (record["objectId"] is JsonValue id && id.TryGetValue(out string? s)) ObjectId = s;
        if (record.ContainsKey("createDate")) CreateDate = ParseDate(record["createDate"]);
        if (record.ContainsKey("updateDate")) UpdateDate = ParseDate(record["updateDate"]);
    }

    private static DateTime? ParseDate(JsonNode? v) =>
        v is JsonValue jv && jv.TryGetValue(out string? s) &&
        DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d) ? d : null;
}

/// <summary>A query on one class: conditions (all must hold), a descending order and a result limit.</summary>
public sealed class BackendQuery
{
    private readonly JsonArray _where = new();
    private string? _order;
    private int _limit = 100;

    public BackendQuery(string className) { ClassName = className; }
    public string ClassName { get; }

    public BackendQuery WhereEqualTo(string field, object value) => Where(field, "eq", value);
    public BackendQuery WhereNotEqualTo(string field, object value) => Where(field, "ne", value);
    public BackendQuery WhereGreaterThan(string field, object value) => Where(field, "gt", value);
    public BackendQuery WhereLessThan(string field, object value) => Where(field, "lt", value);
    public BackendQuery OrderByDescending(string field) { _order = "-" + field; return this; }
    public BackendQuery Limit(int limit) { _limit = Math.Clamp(limit, 1, 1000); return this; }

    private BackendQuery Where(string field, string op, object value)
    {
        JsonNode v = value switch
        {
            int i => JsonValue.Create(i),
            bool b => JsonValue.Create(b),
            DateTime d => JsonValue.Create(BackendObject.FormatDate(d)),
            string s => JsonValue.Create(s),
            _ => throw new ArgumentException($"unsupported condition value {value.GetType().Name}"),
        };
        _where.Add(new JsonObject { ["field"] = field, ["op"] = op, ["value"] = v });
        return this;
    }

    internal JsonObject ToJson() => new()
    {
        ["where"] = _where.DeepClone(),
        ["order"] = _order,
        ["limit"] = _limit,
    };
}

/// <summary>
/// The game's client of the back-end records and users. Every operation completes on the main thread with an
/// error or none. The log-in outlives the run: the session token is handed to <see cref="TokenStore"/>.
/// </summary>
public sealed class ObjectBackend
{
    private readonly BackendHttp _http;

    public ObjectBackend(BackendHttp http, IBackendTokenStore? tokenStore = null)
    {
        _http = http;
        TokenStore = tokenStore;
        if (tokenStore != null)
        {
            _http.SessionToken = tokenStore.LoadToken();
            CurrentUserName = tokenStore.LoadUserName();
        }
    }

    public IBackendTokenStore? TokenStore { get; }
    public BackendHttp Http => _http;

    /// <summary>The logged-in user's name; empty when nobody is logged in.</summary>
    public string CurrentUserName { get; private set; } = "";
    /// <summary>The logged-in user's object id, known after a sign-up or log-in of this run.</summary>
    public string CurrentUserId { get; private set; } = "";
    public bool IsLoggedIn => _http.SessionToken.Length > 0;

    public void SignUp(string userName, string password, Action<BackendError?> done) =>
        Auth("users/signup", userName, password, done);

    public void LogIn(string userName, string password, Action<BackendError?> done) =>
        Auth("users/login", userName, password, done);

    private void Auth(string path, string userName, string password, Action<BackendError?> done)
    {
        var body = new JsonObject { ["userName"] = userName, ["password"] = password };
        _http.Send(HttpMethod.Post, path, BackendHttp.Json(body), (err, bytes) =>
        {
            if (err == null)
            {
                try
                {
                    var o = JsonNode.Parse(bytes)!.AsObject();
                    _http.SessionToken = o["sessionToken"]!.GetValue<string>();
                    CurrentUserId = o["objectId"]?.GetValue<string>() ?? "";
                    CurrentUserName = o["userName"]?.GetValue<string>() ?? userName;
                    TokenStore?.SaveSession(_http.SessionToken, CurrentUserName);
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException)
                {
                    err = new BackendError(0, "unreadable answer: " + e.Message);
                }
            }
            done(err);
        });
    }

    /// <summary>
    /// Asks the server whether the kept session is still live (a session kept from an earlier run may have been
    /// revoked, or the server's data replaced). A session the server refuses is forgotten; a network failure
    /// answers false and keeps it.
    /// </summary>
    public void CheckLoggedIn(Action<bool> done)
    {
        if (!IsLoggedIn) { done(false); return; }
        _http.Send(HttpMethod.Get, "users/me", null, (err, bytes) =>
        {
            if (err == null)
            {
                try
                {
                    var o = JsonNode.Parse(bytes)!.AsObject();
                    CurrentUserId = o["objectId"]?.GetValue<string>() ?? CurrentUserId;
                    CurrentUserName = o["userName"]?.GetValue<string>() ?? CurrentUserName;
                    done(true);
                    return;
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException) { }
            }
            else if (err.Status == 401)
            {
                _http.SessionToken = "";
                CurrentUserName = CurrentUserId = "";
                TokenStore?.SaveSession("", "");
            }
            done(false);
        });
    }

    /// <summary>Ends the session on the server and forgets the token.</summary>
    public void LogOut(Action<BackendError?>? done = null)
    {
        if (!IsLoggedIn) { done?.Invoke(null); return; }
        _http.Send(HttpMethod.Post, "users/logout", null, (err, _) => done?.Invoke(err));
        _http.SessionToken = "";
        CurrentUserName = CurrentUserId = "";
        TokenStore?.SaveSession("", "");
    }

    /// <summary>Creates the record (no object id yet) or saves its changed fields.</summary>
    public void Save(BackendObject obj, Action<BackendError?>? done = null)
    {
        bool create = obj.ObjectId.Length == 0;
        var path = create ? $"classes/{Uri.EscapeDataString(obj.ClassName)}"
                          : $"classes/{Uri.EscapeDataString(obj.ClassName)}/{Uri.EscapeDataString(obj.ObjectId)}";
        var sent = obj.ChangedFields();
        obj.ClearDirty();
        _http.Send(create ? HttpMethod.Post : HttpMethod.Put, path, BackendHttp.Json(sent), (err, bytes) =>
        {
            // Only the service fields are taken from the answer: the local fields are as new as the ones sent
            // or newer (changed while the save was under way), and answers of overlapping saves may arrive in
            // any order.
            if (err == null) err = TakeServiceFields(obj, bytes);
            else obj.MarkDirty(sent.Select(kv => kv.Key));
            done?.Invoke(err);
        });
    }

    /// <summary>Reloads the record of the object's class and id.</summary>
    public void Fetch(BackendObject obj, Action<BackendError?>? done = null)
    {
        if (obj.ObjectId.Length == 0) { done?.Invoke(new BackendError(404, "no object id")); return; }
        var path = $"classes/{Uri.EscapeDataString(obj.ClassName)}/{Uri.EscapeDataString(obj.ObjectId)}";
        _http.Send(HttpMethod.Get, path, null, (err, bytes) =>
        {
            if (err == null) err = TakeRecord(obj, bytes);
            done?.Invoke(err);
        });
    }

    /// <summary>Runs a query; the list is empty on error.</summary>
    public void Find(BackendQuery query, Action<BackendError?, List<BackendObject>> done)
    {
        var path = $"classes/{Uri.EscapeDataString(query.ClassName)}/query";
        _http.Send(HttpMethod.Post, path, BackendHttp.Json(query.ToJson()), (err, bytes) =>
        {
            var list = new List<BackendObject>();
            if (err == null)
            {
                try
                {
                    foreach (var r in JsonNode.Parse(bytes)!["results"]!.AsArray())
                    {
                        var o = new BackendObject(query.ClassName);
                        o.Load(r!.AsObject());
                        list.Add(o);
                    }
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException)
                {
                    list.Clear();
                    err = new BackendError(0, "unreadable answer: " + e.Message);
                }
            }
            done(err, list);
        });
    }

    private static BackendError? TakeServiceFields(BackendObject obj, byte[] bytes)
    {
        try { obj.LoadServiceFields(JsonNode.Parse(bytes)!.AsObject()); return null; }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException)
        {
            return new BackendError(0, "unreadable answer: " + e.Message);
        }
    }

    private static BackendError? TakeRecord(BackendObject obj, byte[] bytes)
    {
        try { obj.Load(JsonNode.Parse(bytes)!.AsObject()); return null; }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException)
        {
            return new BackendError(0, "unreadable answer: " + e.Message);
        }
    }
}

/// <summary>Keeps the session across runs (the game keeps it in the encrypted store).</summary>
public interface IBackendTokenStore
{
    string LoadToken();
    string LoadUserName();
    void SaveSession(string token, string userName);
}
