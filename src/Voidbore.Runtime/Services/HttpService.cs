using System.Net;
using System.Text;

namespace Voidbore.Runtime.Services;

/// <summary>
/// The game's HTTP client: GET and POST of a URL-encoded form. Bodies larger than
/// <see cref="MaxResponseBytes"/> and requests that take longer than <see cref="Timeout"/> count as failed,
/// so a misbehaving server can neither exhaust memory nor hold a request open for ever.
/// </summary>
public sealed class HttpService : IDisposable
{
    public const int MaxResponseBytes = 1 << 20;

    private readonly HttpClient client;
    private readonly object flightGate = new();
    private int inFlight;
    private int sent;

    public HttpService(TimeSpan? timeout = null)
    {
        Timeout = timeout ?? TimeSpan.FromSeconds(10);
        // The score service closes idle connections after a few seconds; a shorter idle time here means a
        // request never goes out on a connection the server is closing at that very moment.
        client = new HttpClient(new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(2),
        })
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Voidbore/1.0");
    }

    public TimeSpan Timeout { get; set; }

    /// <summary>Requests sent since the service was made (refused addresses do not count).</summary>
    public int Sent
    {
        get { lock (flightGate) return sent; }
    }

    /// <summary>Requests sent that have not yet completed or failed.</summary>
    public int InFlight
    {
        get { lock (flightGate) return inFlight; }
    }

    /// <summary>Waits until no request is in flight, at most <paramref name="limit"/>; false if some still were.</summary>
    public bool WaitForIdle(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        lock (flightGate)
        {
            while (inFlight > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(flightGate, left);
            }
            return true;
        }
    }

    public HttpRequest Get(string url) => Send(new HttpRequest("GET", url), null);

    public HttpRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) =>
        Send(new HttpRequest("POST", url), new FormUrlEncodedContent(fields));

    /// <summary>Posts a file's bytes as they are, for example a replay.</summary>
    public HttpRequest PostBytes(string url, byte[] body, string contentType)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(contentType);
        return Send(new HttpRequest("POST", url), content);
    }

    private HttpRequest Send(HttpRequest request, HttpContent? content)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            content?.Dispose();
            request.Fail(0, "not an http or https address");
            return request;
        }
        lock (flightGate)
        {
            sent++;
            inFlight++;
        }
        _ = Run(request, uri, content);
        return request;
    }

    private async Task Run(HttpRequest request, Uri uri, HttpContent? content)
    {
        using var cancel = new CancellationTokenSource(Timeout);
        try
        {
            using var message = new HttpRequestMessage(content is null ? HttpMethod.Get : HttpMethod.Post, uri);
            if (content is not null) message.Content = content;
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            if (response.Content.Headers.ContentLength > MaxResponseBytes)
            {
                request.Fail((int)response.StatusCode, "response too large");
                return;
            }
            await using var body = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16384];
            int read;
            while ((read = await body.ReadAsync(chunk, cancel.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > MaxResponseBytes)
                {
                    request.Fail((int)response.StatusCode, "response too large");
                    return;
                }
                buffer.Write(chunk, 0, read);
            }
            var text = DecodeUtf8(buffer);
            if (!response.IsSuccessStatusCode) request.Fail((int)response.StatusCode, $"HTTP {(int)response.StatusCode}");
            else request.Complete((int)response.StatusCode, text);
        }
        catch (OperationCanceledException)
        {
            request.Fail(0, "timed out");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            request.Fail(0, e.Message);
        }
        finally
        {
            lock (flightGate)
            {
                inFlight--;
                Monitor.PulseAll(flightGate);
            }
        }
    }

    private static string DecodeUtf8(MemoryStream buffer)
    {
        var span = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public void Dispose() => client.Dispose();
}
