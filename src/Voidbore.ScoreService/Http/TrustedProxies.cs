/*
 * Holds the known proxy addresses and networks and tells whether an address is one of them, by
 * exact match first and then by network range.
 */
using System.Net;

namespace Voidbore.ScoreService.Http;

/// <summary>The reverse proxies whose forwarded headers are believed; nobody else's are.</summary>
internal sealed class TrustedProxies
{
    private readonly IPAddress[] addresses;
    private readonly IPNetwork[] networks;

    public TrustedProxies(IPAddress[] addresses, IPNetwork[] networks)
    {
        this.addresses = addresses;
        this.networks = networks;
    }

    public bool Any => addresses.Length > 0 || networks.Length > 0;

    public IReadOnlyList<IPAddress> Addresses => addresses;

    public IReadOnlyList<IPNetwork> Networks => networks;

    /// <summary>
    /// Expects a normalized address: an IPv4-mapped IPv6 address does not equal its IPv4 form. With
    /// both lists empty the answer is false for every address.
    /// </summary>
    public bool Contains(IPAddress address)
    {
        foreach (var known in addresses)
        {
            if (known.Equals(address))
                return true;
        }
        foreach (var network in networks)
        {
            if (network.Contains(address))
                return true;
        }
        return false;
    }
}
