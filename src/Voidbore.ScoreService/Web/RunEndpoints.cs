/*
 * Handles the HTTP side of runs: taking in replays, reporting on them, handing them back and
 * showing the boards. PostRun checks the request from the cheapest test to the dearest, parses the
 * replay, and stores it through RunStore, even when it already knows a reason to refuse it. The
 * GET handlers fetch through Read, which answers 503 itself when the store fails, so they must
 * look at whether the response has started before writing their own. The handlers share the store,
 * the options and one BoardPage, whose cache lasts as long as this object.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Voidbore.Game.Replays;
using Voidbore.ScoreProtocol;
using Voidbore.ScoreService.Http;
using Voidbore.ScoreService.Runs;
using Voidbore.ScoreService.Storage;
using Voidbore.ScoreService.Verification;

namespace Voidbore.ScoreService.Web;

/// <summary>
/// POST /runs takes a replay and queues it; GET /runs/{id} tells how it stands; GET /runs/{id}/replay
/// gives the file back. The boards come as score text for the game and as the page for people.
/// </summary>
internal sealed class RunEndpoints
{
    public const string ReplayContentType = "application/octet-stream";
    public const string JsonContentType = "application/json; charset=utf-8";

    private readonly RunStore store;
    private readonly ScoreWriter writer;
    private readonly string addressSalt;
    private readonly RunOptions options;
    /// <summary>
    /// Compared without regard to case, so an origin configured in capitals still matches the
    /// lower-case form browsers send.
    /// </summary>
    private readonly HashSet<string> allowedOrigins;
    private readonly BoardPage page;

    public RunEndpoints(RunStore store, ScoreWriter writer, string addressSalt, ScoreServiceOptions serviceOptions)
    {
        this.store = store;
        this.writer = writer;
        this.addressSalt = addressSalt;
        options = serviceOptions.Runs;
        allowedOrigins = new HashSet<string>(serviceOptions.Origins(), StringComparer.OrdinalIgnoreCase);
        // Created once here rather than per request, because the page cache lives inside it.
        page = new BoardPage(store, options);
    }

    /// <summary>
    /// A malformed request gets a 4xx and is not stored. A file with the right magic that fails to
    /// parse, or breaks a run rule, is stored with its reason and answered with 202. A bad or
    /// banned name is the exception: it is rejected without being stored.
    /// </summary>
    public async Task PostRun(HttpContext context)
    {
        var request = context.Request;
        // Null when the header is missing, as with clients that are not browsers, and those pass.
        // Only an origin that is present and not on the list is turned away.
        string? origin = request.Headers.Origin;
        if (origin is not null && !allowedOrigins.Contains(origin))
        {
            await ScoreEndpoints.Reject(context, StatusCodes.Status403Forbidden, "posts from web pages of other sites are not accepted");
            return;
        }
        // A chunked body declares no length; the comparison with null is then false, and ReadBody
        // does the counting instead.
        if (request.ContentLength > options.MaxReplayBytes)
        {
            await ScoreEndpoints.Reject(context, StatusCodes.Status413PayloadTooLarge, $"a replay has at most {options.MaxReplayBytes} bytes");
            return;
        }
        // Parameters after a semicolon are ignored, so "application/octet-stream; x=1" passes. A
        // missing content type compares as null and gets the 415.
        if (!string.Equals(request.ContentType?.Split(';')[0].Trim(), ReplayContentType, StringComparison.OrdinalIgnoreCase))
        {
            await ScoreEndpoints.Reject(context, StatusCodes.Status415UnsupportedMediaType, $"expected a replay file as {ReplayContentType}");
            return;
        }
        // The service-wide body limit is sized for score forms; a replay gets its own.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = options.MaxReplayBytes;
        // Must come after the limit is raised, since the limit becomes read-only once reading
        // starts. Null means the body was too large.
        byte[]? bytes = await ReadBody(request, options.MaxReplayBytes, context.RequestAborted);
        if (bytes is null)
        {
            await ScoreEndpoints.Reject(context, StatusCodes.Status413PayloadTooLarge, $"a replay has at most {options.MaxReplayBytes} bytes");
            return;
        }
        // The length test comes first because reading four bytes from a shorter array would throw.
        if (bytes.Length < 4 || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != ReplayFile.Magic)
        {
            await ScoreEndpoints.Reject(context, StatusCodes.Status400BadRequest, "not a Voidbore replay (the body does not start with \"VBRP\")");
            return;
        }

        // Taken once, so the stored time and the date check below agree even across midnight.
        var received = DateTime.UtcNow;
        // The run carries a salted hash in place of the address itself.
        string address = ClientAddress.Hash(addressSalt, ClientAddress.Of(context));
        NewRun run;
        try
        {
            var file = ReplayFile.Read(bytes);
            // Gives back an error text or null, and passes out the name that the ban check and the
            // stored run use from here on.
            string? nameError = SubmissionRules.CheckName(file.PlayerName, out string name);
            if (nameError is not null)
            {
                await ScoreEndpoints.Reject(context, StatusCodes.Status400BadRequest, "the replay's " + nameError);
                return;
            }
            if (writer.IsBanned(name))
            {
                await ScoreEndpoints.Reject(context, StatusCodes.Status403Forbidden, "this name is banned from the board");
                return;
            }
            bool daily = file.Mode == ReplayMode.Daily;
            // A reason set here does not end the request; it travels with the run into the store.
            // Only the first one found is kept, the step limit before the date.
            string? reason = null;
            if (file.Result.Steps > options.MaxRunSteps)
                reason = GameRunVerifier.TooLong(file.Result.Steps, options.MaxRunSteps);
            else if (daily && file.Date > DateOnly.FromDateTime(received).AddDays(1))
                reason = RefusalReason.Of(RefusalReason.AlteredInput, $"a daily run of {file.Date:yyyy-MM-dd} posted on {received:yyyy-MM-dd}, before its day");
            run = new NewRun(bytes, address, received, name, file.Result.Score, daily, file.Date, reason) { Fingerprint = Fingerprint(file) };
        }
        catch (ReplayFormatException e)
        {
            // Kept, refused, so that its poster can ask why and fetch what was received.
            run = new NewRun(bytes, address, received, "", 0, false, null, GameRunVerifier.ReadFault(e.Message));
        }

        string id;
        // Comes from the store, not from the reason above, and decides between "pending" and
        // "refused" in the answer.
        string? refused;
        try
        {
            (id, refused) = await store.AddAsync(run, context.RequestAborted);
        }
        catch (ScoreStoreException)
        {
            await ScoreEndpoints.Reject(context, StatusCodes.Status503ServiceUnavailable, "runs cannot be stored right now; try again later");
            return;
        }
        // Points at the path GetRun serves, where the poster can ask again for the outcome.
        context.Response.Headers.Location = $"{RunService.RunsPath}/{id}";
        await WriteJson(context, StatusCodes.Status202Accepted, json =>
        {
            json.WriteString("id", id);
            json.WriteString("status", refused is null ? "pending" : "refused");
            if (refused is not null)
                json.WriteString("reason", refused);
        });
    }

    /// <summary>
    /// The verified score appears only in the Verified state and the reason only in the Refused
    /// state, while claimedScore is what the replay said and is sent in each state.
    /// </summary>
    public async Task GetRun(HttpContext context)
    {
        if (!TryId(context, out string id))
        {
            await ScoreEndpoints.Reject(context, StatusCodes.Status404NotFound, "no such run");
            return;
        }
        var run = await Read(context, () => store.GetAsync(id, context.RequestAborted));
        // Read also returns null after sending its 503, so this test must come before the null
        // check; otherwise a second answer would be written onto the first.
        if (context.Response.HasStarted)
            return;
        if (run is null)
        {
            await ScoreEndpoints.Reject(context, StatusCodes.Status404NotFound, "no such run");
            return;
        }
        // The state can still change, so a cached copy has to be checked with the server before
        // reuse.
        context.Response.Headers.CacheControl = "no-cache";
        await WriteJson(context, StatusCodes.Status200OK, json =>
        {
            json.WriteString("id", run.Id);
            json.WriteString("status", run.State.ToString().ToLowerInvariant());
            if (run.State == RunState.Verified && run.Score is { } score)
                json.WriteNumber("score", score);
            if (run.State == RunState.Refused)
                json.WriteString("reason", run.Reason ?? "");
            json.WriteString("name", run.Name);
            json.WriteNumber("claimedScore", run.ClaimedScore);
            json.WriteString("mode", run.Daily ? "daily" : "normal");
            if (run.RunDate is { } date)
                json.WriteString("date", date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
            // The Z is written as a literal with no conversion, so the stored time must already be
            // UTC.
            json.WriteString("received", run.ReceivedUtc.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture));
        });
    }

    /// <summary>
    /// Works for runs in any state, as it does not look at the state before sending the file.
    /// </summary>
    public async Task GetReplay(HttpContext context)
    {
        if (!TryId(context, out string id))
        {
            await ScoreEndpoints.Reject(context, StatusCodes.Status404NotFound, "no such run");
            return;
        }
        var replay = await Read(context, () => store.GetReplayAsync(id, context.RequestAborted));
        if (context.Response.HasStarted)
            return;
        if (replay is null)
        {
            await ScoreEndpoints.Reject(context, StatusCodes.Status404NotFound, "no such run");
            return;
        }
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = ReplayContentType;
        // TryId has let through only 32 hex digits, so the id needs no escaping inside the quoted
        // file name.
        response.Headers.ContentDisposition = $"attachment; filename=\"voidbore-{id}.vbreplay\"";
        response.Headers.XContentTypeOptions = "nosniff";
        // A run's file never changes once posted.
        response.Headers.CacheControl = "public, max-age=31536000, immutable";
        // The cache lifetime above is one year in seconds: 365 × 86,400 = 31,536,000.
        response.ContentLength = replay.Length;
        await response.Body.WriteAsync(replay, context.RequestAborted);
    }

    /// <summary>Each name's best verified run, as score text (the format of the game's list).</summary>
    public Task GetVerifiedBoard(HttpContext context) => WriteBoard(context, null);

    /// <summary>Today's (UTC) daily board as score text.</summary>
    public Task GetDailyBoard(HttpContext context) => WriteBoard(context, DateOnly.FromDateTime(DateTime.UtcNow));

    public async Task GetPage(HttpContext context)
    {
        // The array belongs to the page's cache and is sent to other requests as well, so it must
        // not be changed here.
        byte[]? html = await Read<byte[]>(context, async () => await page.RenderAsync(context.RequestAborted));
        if (html is null || context.Response.HasStarted)
            return;
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "text/html; charset=utf-8";
        response.Headers.XContentTypeOptions = "nosniff";
        // Nothing from other hosts, no script at all: the page is what the server wrote.
        response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";
        // Browsers ask again on each visit; the load on the store is held down by BoardPage's own
        // cache instead.
        response.Headers.CacheControl = "no-cache";
        response.ContentLength = html.Length;
        await response.Body.WriteAsync(html, context.RequestAborted);
    }

    /// <summary>
    /// A null day selects the all-time board, a date that day's daily board. Unlike the page, this
    /// reads the store on each request.
    /// </summary>
    private async Task WriteBoard(HttpContext context, DateOnly? daily)
    {
        var rows = await Read<List<BoardRow>>(context, async () => await store.BoardAsync(daily, options.BoardSize, context.RequestAborted));
        if (rows is null || context.Response.HasStarted)
            return;
        // Lines follow the store's order. With no rows the answer is still 200, with an empty
        // body.
        var text = new StringBuilder();
        foreach (var row in rows)
            ScoreLine.Append(text, row.Name, row.Score);
        byte[] bytes = Encoding.UTF8.GetBytes(text.ToString());
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = ScoreEndpoints.TextContentType;
        response.Headers.XContentTypeOptions = "nosniff";
        response.ContentLength = bytes.Length;
        await response.Body.WriteAsync(bytes, context.RequestAborted);
    }

    /// <summary>
    /// Turns a store failure into a sent 503 and a null result. Since null may also mean that
    /// nothing was found, callers tell the two apart by Response.HasStarted. Other exceptions,
    /// cancellation among them, pass through.
    /// </summary>
    private static async Task<T?> Read<T>(HttpContext context, Func<Task<T?>> read) where T : class
    {
        try
        {
            return await read();
        }
        catch (ScoreStoreException)
        {
            await ScoreEndpoints.Reject(context, StatusCodes.Status503ServiceUnavailable, "runs cannot be read right now; try again later");
            return null;
        }
    }

    // The name is left out, so that a run renamed and posted again is known for the copy it is.
    private static string Fingerprint(ReplayFile file)
    {
        // The result is 64 lower-case hex digits. Changing the fields, their order or their widths
        // changes the fingerprint of the same run, so it would no longer match ones stored
        // earlier.
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        Span<byte> number = stackalloc byte[8];
        // The buffer is eight bytes for the double further down; integers fill the first four, and
        // only those are hashed. Little-endian is spelled out so that the result does not depend
        // on the machine.
        BinaryPrimitives.WriteInt32LittleEndian(number, file.Seed);
        hash.AppendData(number[..4]);
        BinaryPrimitives.WriteInt32LittleEndian(number, DailySeed.Encode(file.Date));
        hash.AppendData(number[..4]);
        hash.AppendData([(byte)file.Mode]);
        BinaryPrimitives.WriteDoubleLittleEndian(number, file.StartTime);
        hash.AppendData(number);
        foreach (byte[] part in new[] { file.Baseline, file.Input })
        {
            // The length goes in before the bytes so that the boundary counts: without it, parts
            // "AB" and "C" would hash the same as "A" and "BC".
            BinaryPrimitives.WriteInt32LittleEndian(number, part.Length);
            hash.AppendData(number[..4]);
            hash.AppendData(part);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>
    /// Accepts exactly 32 lower-case hex digits, so other ids get a 404 without a store read. A
    /// missing route value becomes an empty string and fails on length.
    /// </summary>
    private static bool TryId(HttpContext context, out string id)
    {
        id = context.Request.RouteValues["id"] as string ?? "";
        if (id.Length != 32)
            return false;
        foreach (char c in id)
        {
            if (!char.IsAsciiHexDigitLower(c))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Returns the whole body, or null when it exceeds maxBytes, whether this loop notices or the
    /// server's own limit throws a 413 first. Other read errors pass through.
    /// </summary>
    private static async Task<byte[]?> ReadBody(HttpRequest request, int maxBytes, CancellationToken ct)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        try
        {
            while (true)
            {
                // A read may return less than a full chunk; only zero marks the end of the body.
                int read = await request.Body.ReadAsync(chunk, ct);
                if (read == 0)
                    return buffer.ToArray();
                // Tested before the write, so the buffer never holds more than maxBytes. With a
                // limit of 100,000, six full chunks make 98,304; another 1,696 bytes still fit,
                // and 1,697 give null.
                if (buffer.Length + read > maxBytes)
                    return null;
                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return null;
        }
    }

    /// <summary>
    /// Builds the object in memory before touching the response, so the exact length is known and
    /// an exception in the callback leaves the response unwritten. The callback writes only the
    /// properties; the braces are added here.
    /// </summary>
    private static async Task WriteJson(HttpContext context, int status, Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        // The inner using flushes the writer into the buffer; the newline below must come after
        // that, or it would land ahead of the JSON.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            body(json);
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = JsonContentType;
        response.Headers.XContentTypeOptions = "nosniff";
        response.ContentLength = buffer.Length;
        // GetBuffer returns the whole backing array, which is often larger than the content, so it
        // is cut to the written length.
        await response.Body.WriteAsync(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), context.RequestAborted);
    }
}
