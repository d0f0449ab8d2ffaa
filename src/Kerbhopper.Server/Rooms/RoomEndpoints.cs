using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Kerbhopper.Server.Users;

namespace Kerbhopper.Server.Rooms;

/// <summary>
/// The room service's WebSocket at /rooms?v=game-version. The upgrade request must carry the bearer token of a
/// logged-in session (the one the records use); messages are JSON text frames of at most
/// <see cref="RoomProtocol.MaxMessageBytes"/> bytes. A larger or non-text frame, or more than
/// <see cref="RoomProtocol.MaxMessagesPerSecond"/> messages in a second, closes the connection.
/// </summary>
internal static class RoomEndpoints
{
    public static void Map(WebApplication app)
    {
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(20) });
        app.Map(RoomProtocol.Path, Serve);
    }

    private static async Task Serve(HttpContext ctx, Sessions sessions, RoomNode node, ILoggerFactory logs)
    {
        if (!ctx.WebSockets.IsWebSocketRequest)
        {
            await Http.Error(400, "a WebSocket upgrade is expected").ExecuteAsync(ctx);
            return;
        }
        var user = await sessions.ResolveAsync(ctx);
        if (user == null)
        {
            await Http.Error(401, "not logged in").ExecuteAsync(ctx);
            return;
        }
        var version = ctx.Request.Query["v"].ToString();
        if (!RoomProtocol.IsName(version, RoomProtocol.MaxVersionLength))
        {
            await Http.Error(400, "a game version is expected").ExecuteAsync(ctx);
            return;
        }
        using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
        var peer = new RoomConnection(user.ObjectId, user.UserName, version);
        var log = logs.CreateLogger("Kerbhopper.Server.Rooms");
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted);
        var writer = WriteLoop(ws, peer, stop.Token);
        Task? processor = null;
        try
        {
            await node.ConnectAsync(peer);
            processor = node.ProcessAsync(peer);
            await ReadLoop(ws, peer, stop.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            log.LogDebug("room connection ended: {Message}", e.Message);
        }
        catch (Exception e) when (e is OrleansException or TimeoutException)
        {
            log.LogWarning("room connection ended, the rooms could not be reached: {Message}", e.Message);
        }
        finally
        {
            peer.EndIncoming();
            if (processor != null) await processor;
            await node.DisconnectAsync(peer);
            stop.Cancel();
            try { await writer; } catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        }
    }

    private static async Task ReadLoop(WebSocket ws, RoomConnection peer, CancellationToken ct)
    {
        var buffer = new byte[RoomProtocol.MaxMessageBytes];
        long second = Environment.TickCount64 / 1000;
        int inSecond = 0;
        while (ws.State == WebSocketState.Open && !peer.Overflowed)
        {
            long now = Environment.TickCount64 / 1000;
            if (now != second) { second = now; inSecond = 0; }
            if (++inSecond > RoomProtocol.MaxMessagesPerSecond)
            {
                await ws.CloseOutputAsync(WebSocketCloseStatus.PolicyViolation, "too many messages", ct);
                return;
            }
            int used = 0;
            WebSocketReceiveResult r;
            do
            {
                if (used == buffer.Length)
                {
                    await ws.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "message too large", ct);
                    return;
                }
                r = await ws.ReceiveAsync(new ArraySegment<byte>(buffer, used, buffer.Length - used), ct);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", ct);
                    return;
                }
                if (r.MessageType != WebSocketMessageType.Text)
                {
                    await ws.CloseOutputAsync(WebSocketCloseStatus.InvalidMessageType, "text frames only", ct);
                    return;
                }
                used += r.Count;
            } while (!r.EndOfMessage);

            // Every message, good or bad, takes its turn in the connection's queue: answers keep the order of the messages.
            string? kind;
            try
            {
                using var doc = JsonDocument.Parse(buffer.AsMemory(0, used), new JsonDocumentOptions { MaxDepth = 8 });
                kind = doc.RootElement.ValueKind == JsonValueKind.Object ? RoomProtocol.Str(doc.RootElement, "t") : null;
            }
            catch (JsonException)
            {
                await peer.QueueAsync("", null, ct);
                continue;
            }
            await peer.QueueAsync(kind ?? "", Encoding.UTF8.GetString(buffer, 0, used), ct);
        }
    }

    private static async Task WriteLoop(WebSocket ws, RoomConnection peer, CancellationToken ct)
    {
        await foreach (var text in peer.Outgoing.ReadAllAsync(ct))
        {
            if (ws.State != WebSocketState.Open) break;
            await ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, ct);
        }
        if (peer.Overflowed && ws.State == WebSocketState.Open)
            await ws.CloseOutputAsync(WebSocketCloseStatus.PolicyViolation, "too slow", ct);
    }
}
