/*
 * Checks the score list over HTTP: what a post answers, what a get answers, how entries are
 * ordered and which bodies are refused. Each check takes a storage backend, starts a service from
 * its options, talks to it through the running server's client and compares exact text. A list
 * line is the name, the separator __%%__, the score and a line feed, best score first. The checks
 * expect a storage without scores at the start, since they compare whole lists. BadInputs supplies
 * rows for BadInputIsRefusedAndChangesNothing, which the two shorthand checks below it also call.
 */
using System.Net;
using Voidbore.ScoreService.Tests.Support;

namespace Voidbore.ScoreService.Tests;

/// <summary>
/// The wire behaviour every storage engine must give. The engine test classes run each check
/// against their own storage.
/// </summary>
public static class ProtocolChecks
{
    /// <summary>
    /// Longer than the 4096 byte limit by itself, so a body that carries it is too large whatever
    /// the other fields hold.
    /// </summary>
    private static readonly string Pad = new('x', 5000);

    /// <summary>Label, raw form body, expected status, a fragment of the reason.</summary>
    public static TheoryData<string, string, int, string> BadInputs => new()
    {
        { "no name field", "score=5", 400, "missing field: name" },
        { "no score field", "name=Eve", 400, "missing field: score" },
        { "name given twice", "name=Eve&name=Bob&score=5", 400, "more than once" },
        { "empty name", "name=&score=5", 400, "empty" },
        { "blank name", "name=%20%20%20&score=5", 400, "empty" },
        { "25 characters", "name=" + new string('a', 25) + "&score=5", 400, "longer than 24" },
        { "line feed", "name=Ev%0Ae&score=5", 400, "line feed" },
        { "trailing line feed", "name=Eve%0A&score=5", 400, "line feed" },
        { "carriage return", "name=Ev%0De&score=5", 400, "carriage return" },
        { "tab", "name=Ev%09e&score=5", 400, "control" },
        { "NUL, refused by the form reader itself", "name=Ev%00e&score=5", 400, "malformed form body" },
        { "DEL", "name=Ev%7Fe&score=5", 400, "control" },
        { "next line U+0085", "name=Ev%C2%85e&score=5", 400, "control" },
        { "zero width space", "name=Ev%E2%80%8Be&score=5", 400, "format" },
        { "right-to-left override", "name=Ev%E2%80%AEe&score=5", 400, "format" },
        { "byte order mark", "name=%EF%BB%BFEve&score=5", 400, "format" },
        { "line separator U+2028", "name=Ev%E2%80%A8e&score=5", 400, "line or paragraph separator" },
        { "paragraph separator U+2029", "name=Ev%E2%80%A9e&score=5", 400, "line or paragraph separator" },
        { "only a Hangul filler U+3164", "name=%E3%85%A4&score=5", 400, "no visible character" },
        { "only the blank Braille pattern U+2800", "name=%E2%A0%80&score=5", 400, "no visible character" },
        { "only a grapheme joiner U+034F", "name=%CD%8F&score=5", 400, "no visible character" },
        { "a lone combining mark", "name=%CC%81&score=5", 400, "no visible character" },
        { "fillers between blanks", "name=%20%E3%85%A4%E2%A0%80%20&score=5", 400, "no visible character" },
        { "ideographic space only", "name=%E3%80%80&score=5", 400, "empty" },
        { "24 letters that compose to 24, plus one", "name=" + string.Concat(Enumerable.Repeat("e%CC%81", 25)) + "&score=5", 400, "longer than 24" },
        { "separator inside", "name=Ev__%25%25__e&score=5", 400, "separator" },
        { "separator alone", "name=__%25%25__&score=5", 400, "separator" },
        { "ends in __%%", "name=Eve__%25%25&score=5", 400, "runs into the separator" },
        { "ends in __%%_", "name=Eve__%25%25_&score=5", 400, "runs into the separator" },
        { "empty score", "name=Eve&score=", 400, "score is empty" },
        { "negative score", "name=Eve&score=-1", 400, "digits" },
        { "plus sign", "name=Eve&score=%2B5", 400, "digits" },
        { "leading blank", "name=Eve&score=%205", 400, "digits" },
        { "trailing blank", "name=Eve&score=5%20", 400, "digits" },
        { "decimal point", "name=Eve&score=1.5", 400, "digits" },
        { "exponent", "name=Eve&score=1e3", 400, "digits" },
        { "hexadecimal", "name=Eve&score=0x10", 400, "digits" },
        { "Arabic-Indic digits", "name=Eve&score=%D9%A1%D9%A2", 400, "digits" },
        { "full-width digit", "name=Eve&score=%EF%BC%91", 400, "digits" },
        { "2147483648", "name=Eve&score=2147483648", 400, "larger than 2147483647" },
        { "thirty digits", "name=Eve&score=" + new string('9', 30), 400, "larger than 2147483647" },
        { "body over 4 KiB", "name=Eve&score=5&pad=" + Pad, 413, "larger than 4096 bytes" },
    };

    /// <summary>
    /// No scores is a normal answer: status 200 and a body of zero length, without even a line
    /// feed.
    /// </summary>
    public static async Task GetOfEmptyListIsEmptyText(IScoreBackend backend)
    {
        await using var running = await RunningServer.StartAsync(backend.Options());

        var response = await running.Client.GetAsync();

        Assert.Equal(HttpStatusCode.OK, response.Status);
        Assert.Equal("text/plain; charset=utf-8", response.ContentType);
        Assert.Equal("", response.Body);
    }

    /// <summary>
    /// A poster needs no second request, because the answer to a post is the list with that post
    /// already in it. The get afterwards must return the same text as the last post.
    /// </summary>
    public static async Task PostAnswersTheUpdatedListAndGetAgrees(IScoreBackend backend)
    {
        await using var running = await RunningServer.StartAsync(backend.Options());

        var first = await running.Client.PostAsync("Ann", 5230);
        var second = await running.Client.PostAsync("Bob", 6100);
        var get = await running.Client.GetAsync();

        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal("text/plain; charset=utf-8", first.ContentType);
        Assert.Equal("Ann__%%__5230\n", first.Body);
        Assert.Equal("Bob__%%__6100\nAnn__%%__5230\n", second.Body);
        Assert.Equal(second.Body, get.Body);
        Assert.Equal("text/plain; charset=utf-8", get.ContentType);
    }

    /// <summary>
    /// Ties go to whoever got to the score first, so the order of the posts below is part of the
    /// check. Bob reaches 300 before Cid and must stay above him.
    /// </summary>
    public static async Task OrdersBestFirstAndTiesByWhoReachedTheScoreFirst(IScoreBackend backend)
    {
        await using var running = await RunningServer.StartAsync(backend.Options());
        var client = running.Client;

        await client.PostAsync("Bob", 300);
        await client.PostAsync("Ann", 500);
        await client.PostAsync("Cid", 300);
        await client.PostAsync("Dan", 700);
        var ordered = await client.GetAsync();
        // Reaching an equal score again does not make Cid the earlier achiever of 300.
        await client.PostAsync("Cid", 300);
        // Bob and Cid have now both repeated their 300. If a repeat renewed the time of the
        // achievement, the order of the two could change here.
        await client.PostAsync("Bob", 300);
        var unchanged = await client.GetAsync();
        // One point more is a real improvement, so Cid moves from 300 to 301 and passes Bob.
        await client.PostAsync("Cid", 301);
        var raised = await client.GetAsync();

        Assert.Equal("Dan__%%__700\nAnn__%%__500\nBob__%%__300\nCid__%%__300\n", ordered.Body);
        Assert.Equal(ordered.Body, unchanged.Body);
        Assert.Equal("Dan__%%__700\nAnn__%%__500\nCid__%%__301\nBob__%%__300\n", raised.Body);
    }

    /// <summary>
    /// Five posts must end as two entries. Ann holds 500, the 300 and the padded 450 are lower and
    /// change nothing, and the 800 with a trailing blank raises her. Without trimming, the padded
    /// names would be entries of their own and the list would have four lines.
    /// </summary>
    public static async Task KeepsOneEntryPerNameWithItsBest(IScoreBackend backend)
    {
        await using var running = await RunningServer.StartAsync(backend.Options());
        var client = running.Client;

        await client.PostAsync("Ann", 500);
        await client.PostAsync("Ann", 300);
        await client.PostAsync("ann", 400);
        await client.PostAsync("  Ann  ", 450);
        await client.PostAsync("Ann ", 800);
        var list = await client.GetAsync();

        // Names are compared exactly (ann is someone else); blanks around a name are not part of it.
        Assert.Equal([new("Ann", 800), new("ann", 400)], list.Lines);
        Assert.Equal("Ann__%%__800\nann__%%__400\n", list.Body);
    }

    public static async Task HoldsOnlyTheTopListSize(IScoreBackend backend)
    {
        var options = backend.Options();
        options.ListSize = 3;
        // The block ends the first service before the second one starts on the same storage, so
        // the later answer cannot come from the first one's memory.
        await using (var running = await RunningServer.StartAsync(options))
        {
            var client = running.Client;
            await client.PostAsync("Ann", 10);
            await client.PostAsync("Bob", 20);
            await client.PostAsync("Cid", 30);
            // The fourth name exceeds the size of 3, so the lowest entry, Ann with 10, drops out.
            var full = await client.PostAsync("Dan", 40);
            // A score of 5 is below all three listed ones, so the answer is the unchanged list and
            // does not show Eve.
            var outside = await client.PostAsync("Eve", 5);
            // Having dropped out does not bar a name: with 50 Ann comes back on top and Bob with
            // 20 leaves.
            var back = await client.PostAsync("Ann", 50);

            Assert.Equal("Dan__%%__40\nCid__%%__30\nBob__%%__20\n", full.Body);
            Assert.Equal(full.Body, outside.Body);
            Assert.Equal("Ann__%%__50\nDan__%%__40\nCid__%%__30\n", back.Body);
        }

        // A restarted service answers the same list from storage.
        var again = backend.Options();
        // Both services cut the list at the same size, so the comparison is about what was stored.
        again.ListSize = 3;
        await using (var restarted = await RunningServer.StartAsync(again))
            Assert.Equal("Ann__%%__50\nDan__%%__40\nCid__%%__30\n", (await restarted.Client.GetAsync()).Body);
    }

    /// <summary>
    /// Names that come close to the separator must survive the trip through the text format. For
    /// a_%%__ the line starts a_%%____%%__, where the first full separator begins after the sixth
    /// character, so splitting there gives the name back. Eve__%% would give Eve__%%__%%__, which
    /// splits after Eve, and BadInputs lists that name as refused. The 24 rockets take 48 UTF-16
    /// units and still pass the limit of 24, so length is not counted in those units.
    /// </summary>
    public static async Task EveryAcceptedNameReadsBackInTheGame(IScoreBackend backend)
    {
        string[] names = ["a_%%__", "__%%x", "%%__", "_", "Zoë", "李小龍", "O'Brien & co", "🚀🚀🚀", new string('w', 24), string.Concat(Enumerable.Repeat("🚀", 24))];
        await using var running = await RunningServer.StartAsync(backend.Options());

        ScoreResponse last = null!;
        // Scores fall from 1000 to 991 in array order, so the expected list is simply the array.
        // The final answer must hold all ten names, which needs a default list size of at least
        // ten.
        for (int i = 0; i < names.Length; i++)
        {
            last = await running.Client.PostAsync(names[i], 1000 - i);
            Assert.Equal(HttpStatusCode.OK, last.Status);
        }

        Assert.Equal(names.Select((name, i) => new ScoreLine(name, 1000 - i)), last.Lines);
    }

    public static async Task OneNameTypedInTwoNormalFormsIsOnePlayer(IScoreBackend backend)
    {
        // The same visible name in two encodings: here é is one code point, below it is an e
        // followed by a combining accent. Compared without normalising, they would be two players.
        const string composed = "Ren\u00e9";
        const string decomposed = "Rene\u0301";
        await using var running = await RunningServer.StartAsync(backend.Options());

        await running.Client.PostAsync(composed, 300);
        var answer = await running.Client.PostAsync(decomposed, 500);
        // The second form must also find the stored best, so 400 after 500 changes nothing.
        await running.Client.PostAsync(decomposed, 400);
        var list = await running.Client.GetAsync();

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        // Stored and answered composed, however it was typed.
        Assert.Equal($"{composed}__%%__500\n", list.Body);
        // Composed, 24 characters fit although the decomposed text is 48 UTF-16 units long.
        var long24 = await running.Client.PostAsync(string.Concat(Enumerable.Repeat("e\u0301", 24)), 1);
        Assert.Equal(HttpStatusCode.OK, long24.Status);
    }

    /// <summary>
    /// Zero is a score like any other and must be listed, leading zeros are dropped so that 007
    /// reads as 7, and 2147483647 is the highest value taken. One more is refused, as BadInputs
    /// shows.
    /// </summary>
    public static async Task AcceptsScoresAtTheEdgesOfTheRange(IScoreBackend backend)
    {
        await using var running = await RunningServer.StartAsync(backend.Options());

        var zero = await running.Client.PostRawAsync("name=Zed&score=0");
        var padded = await running.Client.PostRawAsync("name=Pat&score=007");
        var max = await running.Client.PostRawAsync("name=Max&score=2147483647");

        Assert.Equal(HttpStatusCode.OK, zero.Status);
        Assert.Equal(HttpStatusCode.OK, padded.Status);
        Assert.Equal("Max__%%__2147483647\nPat__%%__7\nZed__%%__0\n", max.Body);
    }

    /// <summary>
    /// Puts one known entry in the list, sends the bad body, and reads the list again; equal text
    /// before and after shows that nothing was stored. The storage must be empty beforehand, or the
    /// first answer would hold more than Ann. The reason is matched as a fragment, so the wording
    /// around it may change without breaking the rows.
    /// </summary>
    public static async Task BadInputIsRefusedAndChangesNothing(
        IScoreBackend backend, string body, int status, string reason, string contentType = "application/x-www-form-urlencoded", bool chunked = false)
    {
        await using var running = await RunningServer.StartAsync(backend.Options());
        var before = await running.Client.PostAsync("Ann", 100);

        var refused = await running.Client.PostRawAsync(body, contentType, chunked);
        var after = await running.Client.GetAsync();

        Assert.Equal((HttpStatusCode)status, refused.Status);
        Assert.Equal("text/plain; charset=utf-8", refused.ContentType);
        Assert.Contains(reason, refused.Body);
        Assert.EndsWith("\n", refused.Body);
        // Together with the line feed required at the end, this fixes the reason to exactly one
        // line that is not empty.
        Assert.Single(refused.Body.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("Ann__%%__100\n", before.Body);
        Assert.Equal(before.Body, after.Body);
    }

    /// <summary>
    /// The text itself would be a valid form, so the refusal can come from the content type alone.
    /// </summary>
    public static Task BodyThatIsNoFormIsRefused(IScoreBackend backend) =>
        BadInputIsRefusedAndChangesNothing(backend, "name=Eve&score=5", 400, "expected a form body", contentType: "text/plain");

    /// <summary>
    /// A chunked request announces no length in advance, so the limit has to hold while the body is
    /// being read and not just by looking at a Content-Length header.
    /// </summary>
    public static Task ChunkedBodyOver4KiBIsRefused(IScoreBackend backend) =>
        BadInputIsRefusedAndChangesNothing(backend, "name=Eve&score=5&pad=" + Pad, 413, "larger than 4096 bytes", chunked: true);

    /// <summary>
    /// Guards against a lost update, where a lower score that read the old best overwrites a higher
    /// one written in the meantime.
    /// </summary>
    public static async Task ParallelPostsForOneNameKeepTheHighest(IScoreBackend backend)
    {
        await using var running = await RunningServer.StartAsync(backend.Options());
        // The values 10 to 500 in random order, so that the highest is not simply the last one
        // sent.
        int[] scores = Enumerable.Range(1, 50).Select(i => i * 10).OrderBy(_ => Random.Shared.Next()).ToArray();

        // The posts are started together and not one after the other. WhenAll returns results in
        // the order of its tasks, so answers[i] belongs to scores[i] in the loop below.
        var answers = await Task.WhenAll(scores.Select(score => running.Client.PostAsync("Ann", score)));
        var list = await running.Client.GetAsync();

        Assert.All(answers, answer => Assert.Equal(HttpStatusCode.OK, answer.Status));
        // Every answer already holds the poster's own score or better.
        for (int i = 0; i < scores.Length; i++)
            Assert.True(Assert.Single(answers[i].Lines).Score >= scores[i], $"answer to {scores[i]}: {answers[i].Body}");
        Assert.Equal("Ann__%%__500\n", list.Body);
    }
}
