using System.Net.WebSockets;
using System.Text.Json.Nodes;

namespace Kerbhopper.TestSupport;

/// <summary>The receiving half of a bare room-protocol test client: whole text messages parsed as JSON objects.</summary>
public static class RoomSocketReader
{
    /// <summary>Hands every received message to <paramref name="received"/> until the socket closes.</summary>
    public static async Task ReadAllAsync(ClientWebSocket ws, Action<JsonObject> received)
    {
        var buf = new byte[256 * 1024];
        try
        {
            while (ws.State == WebSocketState.Open)
            {
                var r = await ws.ReceiveAsync(buf, CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close) break;
                int used = r.Count;
                while (!r.EndOfMessage)
                {
                    r = await ws.ReceiveAsync(new ArraySegment<byte>(buf, used, buf.Length - used), CancellationToken.None);
                    used += r.Count;
                }
                received((JsonObject)JsonNode.Parse(buf.AsSpan(0, used))!);
            }
        }
        catch (WebSocketException) { }
    }
}
