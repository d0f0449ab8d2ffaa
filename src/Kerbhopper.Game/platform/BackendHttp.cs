using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>An error reported by the back end or the network; its <see cref="Message"/> is what the log shows.</summary>
public sealed class BackendError
{
    public BackendError(int status, string message) { Status = status; Message = message; }
    /// <summary>The HTTP status, or 0 when the request never got an answer (network, timeout).</summary>
    public int Status { get; }
    public string Message { get; }
    public bool IsNotFound => Status == 404;
    public override string ToString() => Status == 0 ? Message : $"{Status}: {Message}";
}

/// <summary>
/// The HTTP transport shared by the back-end, storage and function clients: one connection pool, a 10 s
/// timeout, the session's bearer token, and completions handed to the main thread. No exception leaves it:
/// every failure becomes a <see cref="BackendError"/>.
/// </summary>
public sealed class BackendHttp
{
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(5),
    }) { Timeout = Timeout.InfiniteTimeSpan };

    private readonly Uri? _base;
    private readonly MainThread? _mainThread;

    /// <param name="baseUrl">The server, e.g. "http://127.0.0.1:5180".</param>
    /// <param name="mainThread">Where completions run; null runs them on the calling thread of the completion (tests).</param>
    public BackendHttp(string baseUrl, MainThread? mainThread)
    {
        // An empty address means no back end is configured: every request then fails at once.
        _base = baseUrl.Length == 0 ? null : new Uri(baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/");
        _mainThread = mainThread;
    }

    public string BaseUrl => _base?.ToString() ?? "";

    /// <summary>The session token sent as a bearer token; empty when logged out.</summary>
    public string SessionToken { get; set; } = "";

    /// <summary>Sends a request; <paramref name="done"/> gets the status-2xx body or an error, on the main thread.</summary>
    public void Send(HttpMethod method, string path, HttpContent? content, Action<BackendError?, byte[]> done)
    {
        _mainThread?.BeginWork();
        _ = SendAsync(method, path, content, done);
    }

    private async Task SendAsync(HttpMethod method, string path, HttpContent? content, Action<BackendError?, byte[]> done)
    {
        BackendError? error = null;
        byte[] body = Array.Empty<byte>();
        if (_base == null)
        {
            content?.Dispose();
            Deliver(() => done(new BackendError(0, "no back end is configured"), Array.Empty<byte>()));
            return;
        }
        try
        {
            using var req = new HttpRequestMessage(method, new Uri(_base, path)) { Content = content };
            if (SessionToken.Length > 0) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", SessionToken);
            using var cts = new CancellationTokenSource(RequestTimeout);
            using var resp = await s_client.SendAsync(req, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            body = await resp.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode) error = new BackendError((int)resp.StatusCode, ErrorText(resp.StatusCode, body));
        }
        catch (OperationCanceledException) { error = new BackendError(0, "the request timed out"); }
        catch (HttpRequestException e) { error = new BackendError(0, "no connection: " + e.Message); }
        catch (Exception e) { error = new BackendError(0, e.Message); }
        finally { content?.Dispose(); }
        Deliver(() => done(error, error == null ? body : Array.Empty<byte>()));
    }

    private void Deliver(Action a)
    {
        if (_mainThread != null)
        {
            _mainThread.Post(a);
            _mainThread.EndWork();
        }
        else a();
    }

    private static string ErrorText(HttpStatusCode status, byte[] body)
    {
        try
        {
            if (body.Length > 0 && JsonNode.Parse(body) is JsonObject o && o["error"] is JsonValue v) return v.ToString();
        }
        catch (System.Text.Json.JsonException) { }
        return status.ToString();
    }

    public static HttpContent Json(JsonNode node) =>
        new StringContent(node.ToJsonString(), Encoding.UTF8, "application/json");
}
