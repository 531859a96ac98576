using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Voidbore.ScoreService.Http;

internal static class ClientAddress
{
    /// <summary>The peer's address, IPv4-mapped IPv6 folded to IPv4 so one client has one bucket.</summary>
    public static IPAddress Of(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress;
        if (address is null)
            return IPAddress.None;
        return address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
    }

    /// <summary>Salted so that the audit table cannot be turned back into addresses by a lookup table.</summary>
    public static string Hash(string salt, IPAddress address) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(salt + "\n" + address)));
}
