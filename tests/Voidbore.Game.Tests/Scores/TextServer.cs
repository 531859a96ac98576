using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Voidbore.Game.Tests.Scores;

/// <summary>
/// A loopback HTTP server that answers every request with one fixed reply, or never answers at all:
/// the misbehaving score services that the real one cannot be made to imitate.
/// </summary>
internal sealed class TextServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly List<TcpClient> held = new();
    private volatile byte[]? reply;

    private TextServer(byte[]? reply)
    {
        this.reply = reply;
        listener.Start();
        _ = AcceptLoop();
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/qumo/score.php";

    public int Requests;

    private readonly System.Collections.Concurrent.ConcurrentQueue<string> paths = new();

    /// <summary>Requests read so far whose path is <paramref name="path"/> (the score path, the verified boards).</summary>
    public int RequestsTo(string path)
    {
        var count = 0;
        foreach (var seen in paths) if (seen == path) count++;
        return count;
    }

    private volatile TaskCompletionSource gate = Open();

    private static TaskCompletionSource Open()
    {
        var open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        open.SetResult();
        return open;
    }

    /// <summary>Replies wait from now on until <see cref="Release"/>: a service that is slow, but not past the time-out.</summary>
    public void Hold() => gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release() => gate.TrySetResult();

    public static TextServer Answering(int status, string body, string contentType = "text/plain; charset=utf-8") =>
        new(Encode(status, body, contentType));

    /// <summary>Changes the reply for the requests that come after this call.</summary>
    public void Answer(int status, string body, string contentType = "text/plain; charset=utf-8") =>
        reply = Encode(status, body, contentType);

    private static byte[] Encode(int status, string body, string contentType)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {status} X\r\nContent-Type: {contentType}\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        return Encoding.ASCII.GetBytes(head).Concat(bytes).ToArray();
    }

    /// <summary>Accepts connections and reads the request, but never writes a byte back.</summary>
    public static TextServer Silent() => new(null);

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            Interlocked.Increment(ref Requests);
            var current = reply;
            if (current is null)
            {
                lock (held) held.Add(client);
                continue;
            }
            _ = Reply(client, current);
        }
    }

    private async Task Reply(TcpClient client, byte[] bytes)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                await ReadRequest(stream);
                await gate.Task.WaitAsync(stop.Token);
                await stream.WriteAsync(bytes, stop.Token);
            }
            catch (Exception) { /* the client went away */ }
        }
    }

    private async Task ReadRequest(NetworkStream stream)
    {
        var seen = new StringBuilder();
        var buffer = new byte[4096];
        var contentLength = -1;
        while (true)
        {
            var read = await stream.ReadAsync(buffer, stop.Token);
            if (read == 0) return;
            seen.Append(Encoding.ASCII.GetString(buffer, 0, read));
            var text = seen.ToString();
            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0) continue;
            if (contentLength < 0)
            {
                var requestLine = text[..text.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
                if (requestLine.Length >= 2) paths.Enqueue(requestLine[1]);
                contentLength = 0;
                foreach (var line in text[..end].Split("\r\n"))
                    if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                        contentLength = int.Parse(line["Content-Length:".Length..].Trim());
            }
            if (text.Length - end - 4 >= contentLength) return;
        }
    }

    public void Dispose()
    {
        gate.TrySetResult();
        stop.Cancel();
        listener.Stop();
        lock (held) foreach (var c in held) c.Dispose();
    }
}
