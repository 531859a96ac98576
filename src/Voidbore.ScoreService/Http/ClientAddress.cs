using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Voidbore.ScoreService.Http;

internal static class ClientAddress
{
    /// <summary>The client's address (after a trusted proxy's forwarded header), IPv4-mapped IPv6 folded to IPv4.</summary>
    public static IPAddress Of(HttpContext context) => Normalize(context.Connection.RemoteIpAddress);

    public static IPAddress Normalize(IPAddress? address)
    {
        if (address is null)
            return IPAddress.None;
        return address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
    }

    /// <summary>
    /// Whose budget a request spends: the IPv4 address, or the IPv6 /64, since one subscriber is
    /// usually handed a whole /64 and could otherwise take a fresh address for every request.
    /// </summary>
    public static IPAddress BudgetKey(IPAddress address)
    {
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address;
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes);
    }

    /// <summary>Salted so that the audit table cannot be turned back into addresses by a lookup table.</summary>
    public static string Hash(string salt, IPAddress address) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(salt + "\n" + address)));
}
