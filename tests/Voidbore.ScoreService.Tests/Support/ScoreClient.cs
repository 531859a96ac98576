/*
 * Sends score requests through one HttpClient and turns each answer into a ScoreResponse. The
 * public calls differ only in the request they build; all of them end in SendAsync, which disposes
 * the request and response after copying out status, body and headers. A failing status code does
 * not throw, so tests can assert on refusals.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Voidbore.ScoreService.Tests.Support;

/// <summary>Plain HTTP against a running service, as the game and a curious player would send it.</summary>
public sealed class ScoreClient : IDisposable
{
    private readonly HttpClient http;

    public ScoreClient(Uri baseAddress, SocketsHttpHandler? handler = null)
    {
        // A handler passed in is changed here and then belongs to the HttpClient, so it is
        // disposed along with this client.
        handler ??= new SocketsHttpHandler();
        handler.MaxConnectionsPerServer = 64;
        http = new HttpClient(handler)
        {
            BaseAddress = baseAddress,
            Timeout = TimeSpan.FromSeconds(30),
        };
    }

    public Task<ScoreResponse> GetAsync(string path = "/qumo/score.php") => SendAsync(new HttpRequestMessage(HttpMethod.Get, path));

    public Task<ScoreResponse> PostAsync(string name, int score) =>
        PostAsync(new FormUrlEncodedContent([new("name", name), new("score", score.ToString())]));

    /// <summary>A form post with extra request headers (Origin, X-Forwarded-For).</summary>
    public Task<ScoreResponse> PostWithHeadersAsync(string name, int score, params (string Name, string Value)[] headers)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/qumo/score.php")
        {
            Content = new FormUrlEncodedContent([new("name", name), new("score", score.ToString())]),
        };
        // Values go out without a format check, so a test can also send malformed headers.
        foreach (var (header, value) in headers)
            request.Headers.TryAddWithoutValidation(header, value);
        return SendAsync(request);
    }

    /// <summary>Posts a body exactly as given, for input no well-behaved client would send.</summary>
    public Task<ScoreResponse> PostRawAsync(string body, string contentType = "application/x-www-form-urlencoded", bool chunked = false)
    {
        HttpContent content;
        if (chunked)
        {
            // The stream alone does not make the body chunked: a MemoryStream has a known length.
            // PostAsync has to set the transfer encoding as well.
            content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(body)));
            content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }
        else
        {
            content = new StringContent(body, Encoding.UTF8);
            // Replaces the type StringContent sets by itself, so the header carries just what the
            // caller gave, with no added charset.
            content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }
        return PostAsync(content, chunked);
    }

    public void Dispose() => http.Dispose();

    private Task<ScoreResponse> PostAsync(HttpContent content, bool chunked = false)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/qumo/score.php") { Content = content };
        // Null leaves the header unset, and the body then goes out with a Content-Length.
        request.Headers.TransferEncodingChunked = chunked ? true : null;
        return SendAsync(request);
    }

    private async Task<ScoreResponse> SendAsync(HttpRequestMessage request)
    {
        using (request)
        using (var response = await http.SendAsync(request))
        {
            string body = await response.Content.ReadAsStringAsync();
            string? retryAfter = response.Headers.TryGetValues("Retry-After", out var values) ? values.First() : null;
            // HttpClient keeps content headers such as Content-Type apart from the response
            // headers, so both sets are merged to make each one findable by name.
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var header in response.Headers.Concat(response.Content.Headers))
                headers[header.Key] = string.Join(", ", header.Value);
            return new ScoreResponse(response.StatusCode, body, response.Content.Headers.ContentType?.ToString(), retryAfter) { Headers = headers };
        }
    }
}
