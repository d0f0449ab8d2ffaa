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
/// that does not answer in time, that lets its queue overflow or whose send hangs.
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

    private static async Task Serve(HttpContext ctx, Sessions sessions, RoomHub hub, RoomLimits limits, ILoggerFactory logs,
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
        var admission = hub.Admit(session.SessionKey, session.User, version, ClientAddress.Of(ctx));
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
            hub.Disconnect(peer);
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
            hub.Connect(peer);
            var writer = WriteAsync(ws, peer, limits, stop.Token);
            try
            {
                await ReadLoop(ws, peer, hub, limits, stop.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
                log.LogDebug("room connection ended: {Message}", e.Message);
            }
            finally
            {
                hub.Disconnect(peer);
                if (peer.DropReason is { } why) log.LogInformation("room client {User} dropped: {Reason}", peer.UserName, why);
                await writer;
                stop.Cancel();
            }
        }
    }

    private static async Task ReadLoop(WebSocket ws, RoomPeer peer, RoomHub hub, RoomLimits limits, CancellationToken ct)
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
                Hand(peer, hub, idle.AsMemory(0, r.Count));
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
                Hand(peer, hub, whole.AsMemory(0, used));
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(whole);
            }
        }
    }

    /// <summary>Parses one message and hands it to the hub, or answers why it cannot.</summary>
    private static void Hand(RoomPeer peer, RoomHub hub, ReadOnlyMemory<byte> message)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(message, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException)
        {
            hub.Refuse(peer, "", "not valid JSON");
            return;
        }
        using (doc)
        {
            if (JsonText.Problem(doc.RootElement) is { } problem) hub.Refuse(peer, KindOf(doc.RootElement), problem);
            else hub.Handle(peer, doc.RootElement);
        }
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
