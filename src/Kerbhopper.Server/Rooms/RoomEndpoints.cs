using System.Buffers;
using System.Net.WebSockets;
using System.Text.Json;
using Kerbhopper.Server.Limits;
using Microsoft.AspNetCore.Connections.Features;
using Kerbhopper.Server.Users;

namespace Kerbhopper.Server.Rooms;

/// <summary>
/// The room service's WebSocket at /rooms?v=game-version. The upgrade request must carry the bearer token of a
/// logged-in session (the one the records use) and fit the connection limits (<see cref="RoomLimits"/>);
/// messages are JSON text frames of at most <see cref="RoomProtocol.MaxMessageBytes"/> bytes. A larger or
/// non-text frame, or more messages in a second than the limit, closes the connection; a message that is not
/// JSON or holds text that is not valid is answered with an error. The server pings every client and drops one
/// that does not answer in time, that lets its queue overflow or whose send hangs. The connection's messages
/// go to <see cref="RoomNode"/> in order, which relays them to the player's room wherever it lives.
/// </summary>
internal static class RoomEndpoints
{
    /// <summary>What a connection keeps for receiving while it waits; longer messages borrow a full-size buffer.</summary>
    private const int IdleBufferBytes = 2048;

    public static void Map(WebApplication app)
    {
        app.UseWebSockets();
        app.Map(RoomProtocol.Path, Serve);
    }

    /// <summary>The reason a stopping server gives the room clients it closes.</summary>
    public const string ServerStopping = "the server is stopping";

    /// <summary>How long a stopping server waits for a client to answer its close before it cuts the connection.</summary>
    private static readonly TimeSpan StopCloseTime = TimeSpan.FromSeconds(1);

    private static async Task Serve(HttpContext ctx, Sessions sessions, RoomNode node, RoomLimits limits, ILoggerFactory logs,
        IHostApplicationLifetime lifetime)
    {
        if (!ctx.WebSockets.IsWebSocketRequest)
        {
            await Http.Error(400, "a WebSocket upgrade is expected").ExecuteAsync(ctx);
            return;
        }
        if (await sessions.ResolveSessionAsync(ctx) is not { } session)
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
        var admission = node.Admit(session.SessionKey, session.User, version, ClientAddress.Of(ctx));
        if (admission.Peer is not { } peer)
        {
            await Http.Error(admission.Status, admission.Refusal!).ExecuteAsync(ctx);
            return;
        }

        // A client's bytes wait in our bounded queue, not in a large buffer of the operating system.
        if (ctx.Features.Get<IConnectionSocketFeature>()?.Socket is { } socket) socket.SendBufferSize = limits.SocketSendBufferBytes;
        WebSocket ws;
        try
        {
            ws = await ctx.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext
            {
                KeepAliveInterval = limits.PingInterval,
                KeepAliveTimeout = limits.PingTimeout,
            });
        }
        catch
        {
            await node.DisconnectAsync(peer);
            throw;
        }
        var log = logs.CreateLogger("Kerbhopper.Server.Rooms");
        using (ws)
        using (var stop = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted))
        {
            // A client that does not read cannot take a close frame: it is cut off at once.
            peer.OnDrop(atOnce => { if (atOnce) ws.Abort(); });
            // A stopping server closes its room connections itself instead of waiting out its grace period for them.
            using var stopping = lifetime.ApplicationStopping.Register(() =>
            {
                peer.Drop(ServerStopping, atOnce: false);
                stop.CancelAfter(StopCloseTime);
            });
            var writer = WriteAsync(ws, peer, limits, stop.Token);
            Task? processor = null;
            try
            {
                await node.ConnectAsync(peer);
                processor = node.ProcessAsync(peer);
                await ReadLoop(ws, peer, limits, stop.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
                log.LogDebug("room connection ended: {Message}", e.Message);
            }
            catch (Exception e) when (RoomNode.IsTransient(e))
            {
                log.LogWarning("room connection ended, the rooms could not be reached: {Message}", e.Message);
            }
            finally
            {
                peer.EndIncoming();
                if (processor != null) await processor;
                await node.DisconnectAsync(peer);
                if (peer.DropReason is { } why) log.LogInformation("room client {User} dropped: {Reason}", peer.UserName, why);
                await writer;
                stop.Cancel();
            }
        }
    }

    private static async Task ReadLoop(WebSocket ws, RoomPeer peer, RoomLimits limits, CancellationToken ct)
    {
        var idle = new byte[IdleBufferBytes];
        long second = Environment.TickCount64 / 1000;
        int inSecond = 0;
        while (ws.State == WebSocketState.Open && peer.DropReason == null)
        {
            long now = Environment.TickCount64 / 1000;
            if (now != second) { second = now; inSecond = 0; }
            if (++inSecond > limits.MaxMessagesPerSecond)
            {
                await ws.CloseOutputAsync(WebSocketCloseStatus.PolicyViolation, "too many messages", ct);
                return;
            }
            var r = await ws.ReceiveAsync(idle.AsMemory(), ct);
            if (r.MessageType == WebSocketMessageType.Close)
            {
                if (ws.State == WebSocketState.CloseReceived) await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", ct);
                return;
            }
            if (r.MessageType != WebSocketMessageType.Text)
            {
                await ws.CloseOutputAsync(WebSocketCloseStatus.InvalidMessageType, "text frames only", ct);
                return;
            }
            if (r.EndOfMessage)
            {
                await HandAsync(peer, idle.AsMemory(0, r.Count), ct);
                continue;
            }
            var whole = ArrayPool<byte>.Shared.Rent(RoomProtocol.MaxMessageBytes);
            try
            {
                idle.AsSpan(0, r.Count).CopyTo(whole);
                int used = r.Count;
                do
                {
                    if (used >= RoomProtocol.MaxMessageBytes)
                    {
                        await ws.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "message too large", ct);
                        return;
                    }
                    r = await ws.ReceiveAsync(whole.AsMemory(used, RoomProtocol.MaxMessageBytes - used), ct);
                    if (r.MessageType != WebSocketMessageType.Text)
                    {
                        await ws.CloseOutputAsync(WebSocketCloseStatus.InvalidMessageType, "text frames only", ct);
                        return;
                    }
                    used += r.Count;
                } while (!r.EndOfMessage);
                await HandAsync(peer, whole.AsMemory(0, used), ct);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(whole);
            }
        }
    }

    /// <summary>
    /// Parses one message and queues it for the node, or the reason it cannot be taken. Bad ones take their turn
    /// too, so that the answers keep the order of the messages.
    /// </summary>
    private static async ValueTask HandAsync(RoomPeer peer, ReadOnlyMemory<byte> message, CancellationToken ct)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(message, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException)
        {
            await peer.QueueRefusalAsync("", "not valid JSON", ct);
            return;
        }
        string kind;
        string? problem;
        using (doc)
        {
            kind = KindOf(doc.RootElement);
            problem = JsonText.Problem(doc.RootElement);
        }
        if (problem != null) await peer.QueueRefusalAsync(kind, problem, ct);
        else await peer.QueueIncomingAsync(kind, System.Text.Encoding.UTF8.GetString(message.Span), ct);
    }

    /// <summary>The kind of a message whose other texts may not be valid; empty when it has none readable.</summary>
    private static string KindOf(JsonElement m)
    {
        if (m.ValueKind != JsonValueKind.Object) return "";
        foreach (var p in m.EnumerateObject())
        {
            try
            {
                if (p.Name == "t" && p.Value.ValueKind == JsonValueKind.String) return p.Value.GetString() ?? "";
            }
            catch (InvalidOperationException) { /* a name or kind that is not valid text */ }
        }
        return "";
    }

    /// <summary>Sends until the connection ends; a dropped client gets a close frame with the reason when it can still take one.</summary>
    private static async Task WriteAsync(WebSocket ws, RoomPeer peer, RoomLimits limits, CancellationToken ct)
    {
        try
        {
            await peer.WriteLoopAsync(ws, ct);
            if (peer.DropReason is { } reason && ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var closing = CancellationTokenSource.CreateLinkedTokenSource(ct);
                closing.CancelAfter(limits.WriteTimeout);
                await ws.CloseOutputAsync(WebSocketCloseStatus.PolicyViolation, reason, closing.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // The reader sees the socket go and ends the connection.
            ws.Abort();
        }
    }
}
