/*
 * Opens many silent TCP connections to a local server and counts how many it still keeps.
 * OpenAsync connects in batches and returns the filled object, Held probes each socket without
 * waiting, and Dispose closes them. Parallel connects add to one list, so access to it goes
 * through a lock.
 */
using System.Net;
using System.Net.Sockets;

namespace Voidbore.ScoreService.Tests.Support;

/// <summary>TCP connections that never send a byte, each from a loopback source address of its own choosing (127.0.0.2 and up).</summary>
public sealed class IdleConnections : IDisposable
{
    private readonly List<Socket> sockets = new();

    public static async Task<IdleConnections> OpenAsync(int port, int count, int sourceAddresses)
    {
        var idle = new IdleConnections();
        // At most 200 connects are pending at once.
        for (int start = 0; start < count; start += 200)
        {
            var batch = new List<Task>();
            for (int i = start; i < Math.Min(count, start + 200); i++)
            {
                int source = i % sourceAddresses;
                // The last byte runs from 2 to 251 before the third one grows: source 0 ends in 2
                // and 2, source 251 in 3 and 3.
                batch.Add(idle.ConnectAsync(new IPAddress(new byte[] { 127, 0, (byte)(2 + source / 250), (byte)(2 + source % 250) }), port));
            }
            await Task.WhenAll(batch);
        }
        return idle;
    }

    /// <summary>Connections the server has neither closed nor reset.</summary>
    public int Held()
    {
        lock (sockets)
        {
            int held = 0;
            foreach (var socket in sockets)
            {
                try
                {
                    // Readable with no bytes available means the peer closed. A reset may throw
                    // instead, and that socket is not counted either.
                    if (!(socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0))
                        held++;
                }
                catch (SocketException)
                {
                }
            }
            return held;
        }
    }

    public void Dispose()
    {
        lock (sockets)
        {
            foreach (var socket in sockets)
                socket.Dispose();
            sockets.Clear();
        }
    }

    private async Task ConnectAsync(IPAddress source, int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(source, 0));
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port)).WaitAsync(TimeSpan.FromSeconds(10));
            lock (sockets)
                sockets.Add(socket);
        }
        catch (Exception e) when (e is SocketException or TimeoutException)
        {
            // A failed or timed-out connect is dropped silently, so Held can be below the
            // requested count from the start.
            socket.Dispose();
        }
    }
}
