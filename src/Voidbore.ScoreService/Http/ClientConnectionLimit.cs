/*
 * Counts a client in before the rest of the connection pipeline runs and out when that returns or
 * throws. The counts sit in one dictionary shared by concurrent connections, and an entry goes
 * once it reaches zero. Connections without an IP endpoint and those from known proxies pass
 * uncounted.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Voidbore.ScoreService.Http;

/// <summary>
/// At most so many open connections per client address (an IPv6 /64), so one client cannot take all
/// the connections the server can hold. Known proxies carry many players and are not capped.
/// </summary>
internal sealed class ClientConnectionLimit
{
    private readonly int perClient;
    private readonly TrustedProxies proxies;
    private readonly ConcurrentDictionary<IPAddress, int> open = new();

    public ClientConnectionLimit(int perClient, TrustedProxies proxies)
    {
        this.perClient = perClient;
        this.proxies = proxies;
    }

    public Func<ConnectionDelegate, ConnectionDelegate> Middleware => next => context => RunAsync(next, context);

    private async Task RunAsync(ConnectionDelegate next, ConnectionContext context)
    {
        if (context.RemoteEndPoint is not IPEndPoint remote)
        {
            await next(context);
            return;
        }
        var address = ClientAddress.Normalize(remote.Address);
        if (proxies.Contains(address))
        {
            await next(context);
            return;
        }

        var key = ClientAddress.BudgetKey(address);
        // The count includes this connection: with a limit of 2, the third gets 3 and is refused.
        // Its increment is undone here because the finally below is not reached.
        if (open.AddOrUpdate(key, 1, static (_, count) => count + 1) > perClient)
        {
            Release(key);
            context.Abort(new ConnectionAbortedException("too many connections from one client"));
            return;
        }
        try
        {
            await next(context);
        }
        finally
        {
            Release(key);
        }
    }

    /// <summary>
    /// Retries until no other connection changed the count between the read and the write. The key
    /// is present because the caller's own increment is still in it.
    /// </summary>
    private void Release(IPAddress key)
    {
        while (true)
        {
            int count = open[key];
            if (count == 1 ? open.TryRemove(new KeyValuePair<IPAddress, int>(key, 1)) : open.TryUpdate(key, count - 1, count))
                return;
        }
    }
}
