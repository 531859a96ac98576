/*
 * Drives replay verification over HTTP through one shared HttpClient. A test posts replay bytes,
 * keeps the id from the 202 answer, polls that id until its status is no longer "pending", and can
 * then fetch paths as bytes or text. PostAsync and GetBytesAsync hand back whatever status came,
 * so refusals can be asserted on, while the other requests fail the test on an unexpected status
 * and put the body in the message.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Voidbore.ScoreService.Tests.Support;

/// <summary>The runs side of the service over real HTTP: post a replay, ask how it stands, fetch it back.</summary>
public sealed class RunClient : IDisposable
{
    private readonly HttpClient http;

    public RunClient(Uri baseAddress)
    {
        http = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    public async Task<(HttpStatusCode Status, string Body, string? Id)> PostAsync(byte[] replay, string contentType = "application/octet-stream")
    {
        var content = new ByteArrayContent(replay);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        using var response = await http.PostAsync("/runs", content);
        string body = await response.Content.ReadAsStringAsync();
        string? id = null;
        // The body is parsed only for 202; with any other status the id stays null, so a refusal
        // need not be JSON.
        if (response.StatusCode == HttpStatusCode.Accepted)
        {
            using var json = JsonDocument.Parse(body);
            id = json.RootElement.GetProperty("id").GetString();
        }
        return (response.StatusCode, body, id);
    }

    public async Task<string> PostAcceptedAsync(byte[] replay)
    {
        var (status, body, id) = await PostAsync(replay);
        Assert.True(status == HttpStatusCode.Accepted, $"POST /runs answered {(int)status}: {body}");
        // The assert above means PostAsync took its 202 branch, the one that reads the id.
        return id!;
    }

    public async Task<RunStatus> StatusAsync(string id)
    {
        using var response = await http.GetAsync($"/runs/{id}");
        string body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"GET /runs/{id} answered {(int)response.StatusCode}: {body}");
        using var json = JsonDocument.Parse(body);
        var root = json.RootElement;
        // A missing score or reason becomes null. A score that is present must be a JSON number,
        // because GetInt32 throws on a JSON null.
        return new RunStatus(
            root.GetProperty("status").GetString()!,
            root.TryGetProperty("score", out var score) ? score.GetInt32() : null,
            root.TryGetProperty("reason", out var reason) ? reason.GetString() : null);
    }

    /// <summary>Waits until the run is no longer pending.</summary>
    public async Task<RunStatus> SettledAsync(string id, double seconds = 120)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        // The deadline is checked after a pending answer, so even with seconds = 0 the run is
        // asked about once before the test fails.
        while (true)
        {
            var status = await StatusAsync(id);
            if (status.Status != "pending")
                return status;
            Assert.True(DateTime.UtcNow < deadline, $"run {id} still pending after {seconds} s");
            await Task.Delay(50);
        }
    }

    public async Task<(HttpStatusCode Status, byte[] Body, string? ContentType)> GetBytesAsync(string path)
    {
        using var response = await http.GetAsync(path);
        return (response.StatusCode, await response.Content.ReadAsByteArrayAsync(), response.Content.Headers.ContentType?.ToString());
    }

    public async Task<string> GetTextAsync(string path)
    {
        using var response = await http.GetAsync(path);
        string body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"GET {path} answered {(int)response.StatusCode}: {body}");
        return body;
    }

    public void Dispose() => http.Dispose();
}

public sealed record RunStatus(string Status, int? Score, string? Reason);
