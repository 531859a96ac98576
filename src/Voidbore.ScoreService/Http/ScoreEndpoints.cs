using System.Text;
using Microsoft.AspNetCore.Http;
using Voidbore.ScoreService.Board;
using Voidbore.ScoreService.Storage;

namespace Voidbore.ScoreService.Http;

internal sealed class ScoreEndpoints
{
    public const string TextContentType = "text/plain; charset=utf-8";

    private static readonly byte[] HealthyText = "ok\n"u8.ToArray();

    private readonly ScoreBoard board;
    private readonly ScoreWriter writer;
    private readonly string addressSalt;
    private readonly int maxBodyBytes;
    private readonly byte[] baselineText;

    public ScoreEndpoints(ScoreBoard board, ScoreWriter writer, string addressSalt, int maxBodyBytes, string? baselineText)
    {
        this.board = board;
        this.writer = writer;
        this.addressSalt = addressSalt;
        this.maxBodyBytes = maxBodyBytes;
        this.baselineText = Encoding.UTF8.GetBytes(baselineText ?? "");
    }

    /// <summary>The cached list: no query, no encoding, just the bytes.</summary>
    public Task GetList(HttpContext context) => WriteText(context, StatusCodes.Status200OK, board.Text);

    public async Task PostScore(HttpContext context)
    {
        var request = context.Request;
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
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException)
        {
            await Reject(context, StatusCodes.Status400BadRequest, "malformed form body: " + e.Message.ReplaceLineEndings(" "));
            return;
        }

        string? error = SubmissionRules.Check(form, out string name, out int score);
        if (error is not null)
        {
            await Reject(context, StatusCodes.Status400BadRequest, error);
            return;
        }

        var submission = new Submission(name, score, ClientAddress.Hash(addressSalt, ClientAddress.Of(context)), DateTime.UtcNow);
        byte[] text;
        try
        {
            text = await writer.SubmitAsync(submission);
        }
        catch (ScoreStoreException)
        {
            await Reject(context, StatusCodes.Status503ServiceUnavailable, "scores cannot be stored right now; try again later");
            return;
        }
        await WriteText(context, StatusCodes.Status200OK, text);
    }

    public Task Health(HttpContext context) => WriteText(context, StatusCodes.Status200OK, HealthyText);

    public Task Baseline(HttpContext context) => WriteText(context, StatusCodes.Status200OK, baselineText);

    public static Task Reject(HttpContext context, int status, string reason) =>
        WriteText(context, status, Encoding.UTF8.GetBytes(reason + "\n"));

    private static Task WriteText(HttpContext context, int status, byte[] text)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = TextContentType;
        response.ContentLength = text.Length;
        return text.Length == 0 ? Task.CompletedTask : response.Body.WriteAsync(text, 0, text.Length, context.RequestAborted);
    }
}
