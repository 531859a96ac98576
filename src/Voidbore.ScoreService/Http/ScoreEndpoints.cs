using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Voidbore.ScoreService.Board;
using Voidbore.ScoreService.Storage;

namespace Voidbore.ScoreService.Http;

internal sealed class ScoreEndpoints
{
    public const string TextContentType = "text/plain; charset=utf-8";

    /// <summary>Seconds a client or load balancer is asked to wait after a 503.</summary>
    public const int RetryAfterSeconds = 5;

    private static readonly TimeSpan ProbeWait = TimeSpan.FromSeconds(3);

    private static readonly byte[] HealthyText = "ok\n"u8.ToArray();
    private static readonly byte[] ReadyText = "ready\n"u8.ToArray();

    private readonly ScoreBoard board;
    private readonly ScoreWriter writer;
    private readonly string addressSalt;
    private readonly int maxBodyBytes;
    private readonly HashSet<string> allowedOrigins;
    private readonly ILogger logger;
    private readonly Action<string>? lineLog;

    public ScoreEndpoints(ScoreBoard board, ScoreWriter writer, string addressSalt, ScoreServiceOptions options, ILogger logger)
    {
        this.board = board;
        this.writer = writer;
        this.addressSalt = addressSalt;
        maxBodyBytes = options.MaxBodyBytes;
        allowedOrigins = new HashSet<string>(options.Origins(), StringComparer.OrdinalIgnoreCase);
        this.logger = logger;
        // Inside the game the errors go to the game's own log instead of the console.
        lineLog = options.LogRequestErrorsToStderr ? null : options.Log;
    }

    /// <summary>Set in verified mode: holds a post as a claim (true) until a verified replay backs it.</summary>
    public Func<Submission, Task<bool>>? HoldAsClaim { get; init; }

    /// <summary>The cached list: no query, no encoding, just the bytes.</summary>
    public Task GetList(HttpContext context) => WriteText(context, StatusCodes.Status200OK, board.Text);

    public async Task PostScore(HttpContext context)
    {
        var request = context.Request;
        // A browser names the page that sends a form; the game sends no Origin at all.
        string? origin = request.Headers.Origin;
        if (origin is not null && !allowedOrigins.Contains(origin))
        {
            await Reject(context, StatusCodes.Status403Forbidden, "posts from web pages of other sites are not accepted");
            return;
        }
        if (request.ContentLength > maxBodyBytes)
        {
            await Reject(context, StatusCodes.Status413PayloadTooLarge, $"request body is larger than {maxBodyBytes} bytes");
            return;
        }
        if (!request.HasFormContentType)
        {
            await Reject(context, StatusCodes.Status400BadRequest, "expected a form body (application/x-www-form-urlencoded)");
            return;
        }

        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(context.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await Reject(context, StatusCodes.Status413PayloadTooLarge, $"request body is larger than {maxBodyBytes} bytes");
            return;
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
        {
            // Whatever the body does wrong (a charset no one supports, a cut-off multipart body, bad
            // percent-escapes), it is the client's fault and gets its 400; the text is ours, never the body's.
            await Reject(context, StatusCodes.Status400BadRequest, "malformed form body: " + FormFault(e));
            return;
        }

        string? error = SubmissionRules.Check(form, out string name, out int score);
        if (error is not null)
        {
            await Reject(context, StatusCodes.Status400BadRequest, error);
            return;
        }
        if (writer.IsBanned(name))
        {
            await Reject(context, StatusCodes.Status403Forbidden, "this name is banned from the board");
            return;
        }

        var submission = new Submission(name, score, ClientAddress.Hash(addressSalt, ClientAddress.Of(context)), DateTime.UtcNow);
        byte[] text;
        try
        {
            if (HoldAsClaim is not null && await HoldAsClaim(submission))
            {
                await WriteText(context, StatusCodes.Status200OK, board.Text);
                return;
            }
            text = await writer.SubmitAsync(submission);
        }
        catch (ScoreStoreException)
        {
            await Reject(context, StatusCodes.Status503ServiceUnavailable, "scores cannot be stored right now; try again later");
            return;
        }
        await WriteText(context, StatusCodes.Status200OK, text);
    }

    /// <summary>Liveness: the process answers. Never rate limited.</summary>
    public Task Health(HttpContext context) => WriteText(context, StatusCodes.Status200OK, HealthyText);

    /// <summary>Readiness: the storage took its last write (a commit, or a probe made now if none is recent). A load balancer takes a 503 as "send no players here".</summary>
    public async Task Ready(HttpContext context)
    {
        try
        {
            await writer.CheckHealthAsync().WaitAsync(ProbeWait, context.RequestAborted);
        }
        catch (TimeoutException)
        {
            // A storage that takes this long to answer one small write is not ready either.
            await Reject(context, StatusCodes.Status503ServiceUnavailable, "not ready: the score storage did not answer a probe in time");
            return;
        }
        var health = writer.Health;
        if (health.IsReady)
            await WriteText(context, StatusCodes.Status200OK, ReadyText);
        else
            await Reject(context, StatusCodes.Status503ServiceUnavailable, "not ready: the score storage does not take writes: " + health.Reason);
    }

    /// <summary>Answers an unexpected fault with a plain 500 and one log line (no body, no headers of the client).</summary>
    public async Task Guard(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
        {
            logger.LogError("{Method} {Path} failed: {Error}: {Message}", context.Request.Method, context.Request.Path.Value,
                e.GetType().Name, e.Message.ReplaceLineEndings(" "));
            lineLog?.Invoke($"Score service: {context.Request.Method} {context.Request.Path.Value} failed: {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");
            if (!context.Response.HasStarted)
            {
                context.Response.Clear();
                await Reject(context, StatusCodes.Status500InternalServerError, "internal error; it has been logged");
            }
        }
    }

    public static Task Reject(HttpContext context, int status, string reason)
    {
        if (status == StatusCodes.Status503ServiceUnavailable)
            context.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return WriteText(context, status, Encoding.UTF8.GetBytes(reason + "\n"));
    }

    private static Task WriteText(HttpContext context, int status, byte[] text)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = TextContentType;
        // Reasons can quote what the client sent: no browser may take them for a page or a script.
        response.Headers.XContentTypeOptions = "nosniff";
        response.ContentLength = text.Length;
        return text.Length == 0 ? Task.CompletedTask : response.Body.WriteAsync(text, 0, text.Length, context.RequestAborted);
    }

    private static string FormFault(Exception e) => e switch
    {
        _ when e.Message.Contains("encoding", StringComparison.OrdinalIgnoreCase) || e.Message.Contains("UTF-7", StringComparison.OrdinalIgnoreCase)
            => "unsupported charset",
        BadHttpRequestException => "the body could not be read as a form",
        InvalidDataException or IOException => "the body is cut off or its parts are malformed",
        _ => "the body could not be read as a form",
    };
}
