using System.Net;
using System.Net.Sockets;

namespace Kerbhopper.Server.Limits;

/// <summary>
/// The key under which per-address limits count a client: its IPv4 address, or the /64 network of an IPv6
/// address (one subscriber holds a whole /64, so single IPv6 addresses would make the limits empty).
/// </summary>
public static class ClientAddress
{
    public static string Of(HttpContext ctx) => Of(ctx.Connection.RemoteIpAddress);

    public static string Of(IPAddress? ip)
    {
        if (ip is null) return "?";
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily != AddressFamily.InterNetworkV6 || IPAddress.IsLoopback(ip)) return ip.ToString();
        var bytes = ip.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
