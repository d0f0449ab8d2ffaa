using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Kerbhopper.TestSupport;

namespace Kerbhopper.Server.Tests;

/// <summary>A bare protocol client of the room service: sends JSON messages and waits for received ones.</summary>
public sealed class RoomsClient : IAsyncDisposable
{
    private readonly ClientWebSocket _ws = new();
    private readonly BlockingCollection<JsonObject> _inbox = new();
    private readonly List<JsonObject> _seen = new();
    private Task? _reader;

    /// <param name="via">Connects through this handler (another source address); null: straight from 127.0.0.1.</param>
    /// <param name="reads">False makes a client that never reads what it is sent (it still sends).</param>
    public static async Task<RoomsClient> ConnectAsync(string baseUrl, string? token, string version = "1.0", HttpMessageInvoker? via = null, bool reads = true)
    {
        var c = new RoomsClient();
        if (token != null) c._ws.Options.SetRequestHeader("Authorization", "Bearer " + token);
        c._ws.Options.CollectHttpResponseDetails = true;
        var uri = new Uri(baseUrl.Replace("http://", "ws://") + "/rooms?v=" + version);
        if (via != null) await c._ws.ConnectAsync(uri, via, CancellationToken.None);
        else await c._ws.ConnectAsync(uri, CancellationToken.None);
        if (reads) c._reader = c.ReadLoop();
        return c;
    }

    /// <summary>The status the server refused an upgrade with (after a failed connect).</summary>
    public static async Task<HttpStatusCode> RefusalAsync(string baseUrl, string? token, HttpMessageInvoker? via = null)
    {
        var ws = new ClientWebSocket();
        if (token != null) ws.Options.SetRequestHeader("Authorization", "Bearer " + token);
        ws.Options.CollectHttpResponseDetails = true;
        var uri = new Uri(baseUrl.Replace("http://", "ws://") + "/rooms?v=1.0");
        await Assert.ThrowsAsync<WebSocketException>(() => via != null ? ws.ConnectAsync(uri, via, CancellationToken.None) : ws.ConnectAsync(uri, CancellationToken.None));
        ws.Dispose();
        return ws.HttpStatusCode;
    }

    public WebSocketState State => _ws.State;

    /// <summary>The reason the server gave when it closed the connection.</summary>
    public string? CloseReason => _ws.CloseStatusDescription;
    public WebSocketCloseStatus? CloseStatus => _ws.CloseStatus;

    private async Task ReadLoop()
    {
        await RoomSocketReader.ReadAllAsync(_ws, _inbox.Add);
        _inbox.CompleteAdding();
    }

    public Task SendAsync(JsonObject msg) => SendTextAsync(msg.ToJsonString());

    public Task SendTextAsync(string text) => SendBytesAsync(Encoding.UTF8.GetBytes(text));

    /// <summary>Sends bytes as a text frame as they stand (for text that is not valid UTF-8).</summary>
    public Task SendBytesAsync(byte[] bytes) =>
        _ws.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>The next received message of that kind (earlier unmatched ones are kept for later waits).</summary>
    public JsonObject Next(string kind, Func<JsonObject, bool>? match = null, double seconds = 10)
    {
        bool Ok(JsonObject m) => (string?)m["t"] == kind && (match == null || match(m));
        var kept = _seen.FirstOrDefault(Ok);
        if (kept != null) { _seen.Remove(kept); return kept; }
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_inbox.TryTake(out var m, left)) throw new TimeoutException("no \"" + kind + "\" message");
            if (Ok(m)) return m;
            _seen.Add(m);
        }
    }

    /// <summary>Every message of that kind received so far, in order (others are kept for later waits).</summary>
    public List<JsonObject> TakeAll(string kind)
    {
        while (_inbox.TryTake(out var m)) _seen.Add(m);
        var taken = _seen.Where(m => (string?)m["t"] == kind).ToList();
        _seen.RemoveAll(m => (string?)m["t"] == kind);
        return taken;
    }

    /// <summary>True when no message of that kind arrives within a short while.</summary>
    public bool NoneOf(string kind, double seconds = 0.4)
    {
        try { Next(kind, null, seconds); return false; }
        catch (TimeoutException) { return true; }
    }

    /// <summary>Waits until the server has closed the connection.</summary>
    public bool WaitClosed()
    {
        while (_inbox.TryTake(out var m, TimeSpan.FromSeconds(10))) _seen.Add(m);
        return _inbox.IsCompleted;
    }

    /// <summary>Every message received so far of that kind (kept for later waits).</summary>
    public List<JsonObject> AllOf(string kind)
    {
        while (_inbox.TryTake(out var m)) _seen.Add(m);
        return _seen.Where(m => (string?)m["t"] == kind).ToList();
    }

    public void Forget() { while (_inbox.TryTake(out _)) { } _seen.Clear(); }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_ws.State == WebSocketState.Open) await _ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or InvalidOperationException) { }
        if (_reader != null) await _reader;
        _ws.Dispose();
    }
}
