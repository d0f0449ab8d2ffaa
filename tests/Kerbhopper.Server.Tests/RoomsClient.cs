using System.Collections.Concurrent;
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

    public static async Task<RoomsClient> ConnectAsync(string baseUrl, string? token, string version = "1.0")
    {
        var c = new RoomsClient();
        if (token != null) c._ws.Options.SetRequestHeader("Authorization", "Bearer " + token);
        await c._ws.ConnectAsync(new Uri(baseUrl.Replace("http://", "ws://") + "/rooms?v=" + version), CancellationToken.None);
        c._reader = c.ReadLoop();
        return c;
    }

    public WebSocketState State => _ws.State;

    private async Task ReadLoop()
    {
        await RoomSocketReader.ReadAllAsync(_ws, _inbox.Add);
        _inbox.CompleteAdding();
    }

    public Task SendAsync(JsonObject msg) => SendTextAsync(msg.ToJsonString());

    public Task SendTextAsync(string text) =>
        _ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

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

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_ws.State == WebSocketState.Open) await _ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        }
        catch (WebSocketException) { }
        if (_reader != null) await _reader;
        _ws.Dispose();
    }
}
