using System.Net;
using System.Net.Sockets;

namespace Voidbore.Bench.Score;

/// <summary>TCP connections that connect and never send a byte, from several loopback source addresses.</summary>
internal sealed class IdleFlood : IDisposable
{
    private readonly List<Socket> sockets = new();

    public int Attempted { get; private set; }

    public int Refused { get; private set; }

    public static async Task<IdleFlood> OpenAsync(IPEndPoint server, int connections, int sourceAddresses)
    {
        var flood = new IdleFlood();
        const int parallel = 256;
        for (int start = 0; start < connections; start += parallel)
        {
            var batch = new List<Task>();
            for (int i = start; i < Math.Min(connections, start + parallel); i++)
            {
                // 127.0.0.2 onwards: loopback answers every 127/8 address, so each is a client of its own.
                var source = new IPAddress(new byte[] { 127, 0, (byte)(2 + i % sourceAddresses / 250), (byte)(2 + i % sourceAddresses % 250) });
                batch.Add(flood.ConnectAsync(source, server));
            }
            await Task.WhenAll(batch);
        }
        return flood;
    }

    /// <summary>Connections the server still holds open (it has neither closed nor reset them).</summary>
    public int Held()
    {
        int held = 0;
        foreach (var socket in sockets)
        {
            try
            {
                // Readable with nothing to read means the server closed its end.
                if (!(socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0))
                    held++;
            }
            catch (SocketException)
            {
            }
        }
        return held;
    }

    public void Dispose()
    {
        foreach (var socket in sockets)
            socket.Dispose();
        sockets.Clear();
    }

    private async Task ConnectAsync(IPAddress source, IPEndPoint server)
    {
        Attempted++;
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(source, 0));
            await socket.ConnectAsync(server).WaitAsync(TimeSpan.FromSeconds(5));
            lock (sockets)
                sockets.Add(socket);
        }
        catch (Exception e) when (e is SocketException or TimeoutException)
        {
            Refused++;
            socket.Dispose();
        }
    }
}
