/*
 * Checks how the service treats requests that a normal game client would not send: broken form
 * bodies, posts from pages of other sites, and a connection that stays silent. Refusals must come
 * as plain text and leave the list unchanged, and each group has a counterpart showing that valid
 * requests still pass. The malformed bodies go through the shared check in ProtocolChecks, the
 * rest talk to a server started here. The tests use a SQLite storage that belongs to the test
 * instance, so no scores carry over from one to the next.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Voidbore.ScoreService.Tests.Support;

namespace Voidbore.ScoreService.Tests;

public sealed class RequestSafetyTests : IAsyncLifetime
{
    private readonly SqliteBackend backend = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync() => backend.DisposeAsync().AsTask();

    /// <summary>Label, raw body, content type, a fragment of the reason.</summary>
    public static TheoryData<string, string, string, string> MalformedBodies => new()
    {
        { "form in UTF-7", "name=Eve&score=5", "application/x-www-form-urlencoded; charset=utf-7", "unsupported charset" },
        {
            "multipart section in UTF-7",
            "--b\r\nContent-Disposition: form-data; name=\"name\"\r\nContent-Type: text/plain; charset=utf-7\r\n\r\nEve\r\n--b\r\nContent-Disposition: form-data; name=\"score\"\r\n\r\n5\r\n--b--\r\n",
            "multipart/form-data; boundary=b",
            "malformed form body"
        },
        {
            "multipart cut off in a section",
            "--b\r\nContent-Disposition: form-data; name=\"name\"\r\n\r\nEve\r\n--b\r\nContent-Disposition: form-da",
            "multipart/form-data; boundary=b",
            "malformed form body"
        },
        { "multipart without its boundary", "name=Eve&score=5", "multipart/form-data", "malformed form body" },
        { "multipart with no sections", "garbage", "multipart/form-data; boundary=b", "malformed form body" },
    };

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public async Task A_malformed_body_gets_400_with_one_line_and_stores_nothing(string label, string body, string contentType, string reason)
    {
        // The label is there to tell the cases apart in the test output; the discard marks it as
        // deliberately unused.
        _ = label;
        await ProtocolChecks.BadInputIsRefusedAndChangesNothing(backend, body, 400, reason, contentType);
    }

    /// <summary>
    /// Without this, a service that refused multipart bodies altogether would pass the malformed
    /// cases.
    /// </summary>
    [Fact]
    public async Task A_multipart_form_that_is_whole_is_still_taken()
    {
        await using var running = await RunningServer.StartAsync(backend.Options());

        var answer = await running.Client.PostRawAsync(
            "--b\r\nContent-Disposition: form-data; name=\"name\"\r\n\r\nEve\r\n--b\r\nContent-Disposition: form-data; name=\"score\"\r\n\r\n5\r\n--b--\r\n",
            "multipart/form-data; boundary=b");

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal("Eve__%%__5\n", answer.Body);
    }

    /// <summary>
    /// The origin has to match as a whole. The value null is what browsers send for a page without
    /// a usable origin, the third case begins with the allowed origin and would pass a prefix
    /// comparison, and the fourth differs from it in the scheme alone.
    /// </summary>
    [Theory]
    [InlineData("https://evil.example")]
    [InlineData("null")]
    [InlineData("https://scores.example.org.evil.example")]
    [InlineData("http://scores.example.org")]
    public async Task A_post_from_a_page_of_another_site_gets_403_and_stores_nothing(string origin)
    {
        var options = backend.Options();
        options.AllowedOrigins = "https://scores.example.org";
        await using var running = await RunningServer.StartAsync(options);

        var refused = await running.Client.PostWithHeadersAsync("Eve", 5, ("Origin", origin));
        var list = await running.Client.GetAsync();

        Assert.Equal(HttpStatusCode.Forbidden, refused.Status);
        Assert.Contains("other sites", refused.Body);
        Assert.Equal("", list.Body);
    }

    [Fact]
    public async Task Posts_without_an_origin_and_from_an_allowed_one_are_taken_and_none_is_allowed_by_default()
    {
        var options = backend.Options();
        // The origin used below is the second entry, so the list must be split at the semicolon
        // and the blank after it ignored.
        options.AllowedOrigins = "https://scores.example.org; https://mirror.example.net";
        await using (var running = await RunningServer.StartAsync(options))
        {
            // Sent without an Origin header, as a program that is no browser would do.
            var game = await running.Client.PostAsync("Ann", 5);
            var page = await running.Client.PostWithHeadersAsync("Bob", 6, ("Origin", "https://mirror.example.net"));

            Assert.Equal(HttpStatusCode.OK, game.Status);
            Assert.Equal("Bob__%%__6\nAnn__%%__5\n", page.Body);
        }

        // Started from options without a list of origins, so even the origin accepted a moment ago
        // is refused.
        await using var byDefault = await RunningServer.StartAsync(backend.Options());
        Assert.Equal(HttpStatusCode.Forbidden, (await byDefault.Client.PostWithHeadersAsync("Cid", 7, ("Origin", "https://scores.example.org"))).Status);
    }

    [Fact]
    public async Task Every_answer_tells_browsers_not_to_sniff_it()
    {
        await using var running = await RunningServer.StartAsync(backend.Options());

        // Covers a refused post, an accepted one, the list and both status addresses, so the
        // header cannot depend on the kind of answer. The refused body carries script markup,
        // which a browser guessing the type might treat as a page.
        var answers = new[]
        {
            await running.Client.PostRawAsync("name=<script>alert(1)</script>&score=x"),
            await running.Client.PostAsync("Ann", 5),
            await running.Client.GetAsync(),
            await running.Client.GetAsync("/healthz"),
            await running.Client.GetAsync("/readyz"),
        };

        Assert.All(answers, answer => Assert.Equal("nosniff", answer.Headers["X-Content-Type-Options"]));
        Assert.Equal("text/plain; charset=utf-8", answers[0].ContentType);
    }

    [Fact]
    public async Task A_connection_that_sends_nothing_is_closed_within_the_idle_time()
    {
        var options = backend.Options();
        options.IdleTimeoutSeconds = 1;
        await using var running = await RunningServer.StartAsync(options);
        // A bare socket is needed, because an HTTP client would send a request and the connection
        // would not be silent.
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, running.Server.BaseAddress.Port);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var buffer = new byte[16];
        // Ends the wait with an exception if the server never closes, so the test fails instead of
        // hanging.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        int read = await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token);

        // The server closes it (a read of 0 bytes, or a 408 on some versions) well before the old 130 s.
        Assert.True(read == 0 || Encoding.ASCII.GetString(buffer, 0, read).StartsWith("HTTP/1.1 408", StringComparison.Ordinal), $"read {read} bytes");
        // With an idle time of 1 second, less than 0.5 would mean that the connection was dropped
        // at once, and more than 10 that the setting had no effect.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.5, 10);
    }
}
