using System.Net;
using System.Net.Sockets;

namespace Kerbhopper.Server.Tests.Hostile;

/// <summary>What the attacks of the hostile suite share: other client addresses and waits on conditions.</summary>
public static class HostileKit
{
    /// <summary>
    /// A handler whose connections come from another loopback address (all of 127.0.0.0/8 is this machine), so a
    /// test can be two clients at two addresses.
    /// </summary>
    public static SocketsHttpHandler From(string sourceAddress) => new()
    {
        PooledConnectionLifetime = TimeSpan.FromSeconds(30),
        ConnectCallback = async (ctx, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse(sourceAddress), 0));
                await socket.ConnectAsync(ctx.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };

    /// <summary>Waits, with a generous bound, until a condition holds; false if it never did.</summary>
    public static async Task<bool> WaitUntil(Func<bool> condition, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            await Task.Delay(20);
        }
        return true;
    }

    /// <summary>Asserts the server still answers its health check and a plain request of a logged-in player.</summary>
    public static async Task AssertHealthy(TestServer t, Api player)
    {
        Assert.Equal(HttpStatusCode.OK, (await t.Anon.SendAsync(HttpMethod.Get, "/health")).Status);
        Assert.Equal(HttpStatusCode.OK, (await player.SendAsync(HttpMethod.Get, "/users/me")).Status);
    }
}
