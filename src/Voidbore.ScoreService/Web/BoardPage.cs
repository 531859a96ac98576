/*
 * Builds the score boards into one HTML page and keeps the finished bytes in memory for a while.
 * RenderAsync answers from the cached page while it has not expired; otherwise one caller at a
 * time reads three lists from the store, turns them into markup with Render, and swaps in a new
 * cached page. Render writes the frame and calls Table once per list. The cached page and the
 * semaphore are the state that concurrent requests share, so one instance has to serve them all
 * for the cache to work.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Voidbore.ScoreService.Runs;

namespace Voidbore.ScoreService.Web;

/// <summary>
/// The boards as one plain HTML page: written on the server, no script, nothing from other hosts,
/// readable on a phone. Built at most once per cache period, however many ask for it.
/// </summary>
internal sealed class BoardPage
{
    /// <summary>
    /// Inlined into the page's head, because the page's content security policy allows inline
    /// styles and no outside stylesheet. The class names are used by Table and Render: vh hides
    /// text from sight but leaves it to screen readers, and date drops that column on narrow
    /// screens.
    /// </summary>
    private const string Style = """
        :root{color-scheme:dark;--bg:#0b0d1a;--fg:#eef0ff;--dim:#b8bedc;--accent:#7fe3ff;--ok:#8dffb0}
        *{box-sizing:border-box}
        body{margin:0;background:var(--bg);color:var(--fg);font:16px/1.45 system-ui,-apple-system,"Segoe UI",Roboto,sans-serif}
        header,main,footer{max-width:56rem;margin:0 auto;padding:1rem}
        h1{margin:.5rem 0 0;font-size:2rem;letter-spacing:.08em}
        header p,footer{color:var(--dim)}
        h2{margin:1.5rem 0 .5rem;font-size:1.3rem;color:var(--accent)}
        table{width:100%;border-collapse:collapse}
        th,td{padding:.45rem .5rem;text-align:left;border-bottom:1px solid #2a2f4d}
        th{color:var(--dim);font-weight:600;font-size:.9rem}
        td.num,th.num{text-align:right;font-variant-numeric:tabular-nums}
        td.name{overflow-wrap:anywhere}
        .ok{color:var(--ok)}
        a{color:var(--accent)}
        a:focus-visible{outline:3px solid var(--fg);outline-offset:2px}
        .skip{position:absolute;left:-999px}.skip:focus{left:1rem;top:1rem;background:var(--bg);padding:.5rem}
        .vh{position:absolute;width:1px;height:1px;overflow:hidden;clip:rect(0 0 0 0);white-space:nowrap}
        @media (max-width:34rem){body{font-size:15px}th,td{padding:.4rem .25rem}.date{display:none}}
        """;

    private readonly RunStore store;
    private readonly RunOptions options;
    /// <summary>
    /// One slot, used as a lock that may be held across awaits, which a lock statement does not
    /// allow.
    /// </summary>
    private readonly SemaphoreSlim building = new(1, 1);
    /// <summary>
    /// Read without the semaphore. Bytes and expiry sit in one immutable record swapped by a single
    /// reference write, so a reader cannot pair one page's bytes with another's expiry.
    /// </summary>
    private volatile CachedPage? cached;

    public BoardPage(RunStore store, RunOptions options)
    {
        this.store = store;
        this.options = options;
    }

    /// <summary>
    /// The returned array is the cached one, shared by concurrent requests, so callers must not
    /// write to it. If the store throws, the cache stays as it was, the slot is released, and the
    /// next caller tries again.
    /// </summary>
    public async Task<byte[]> RenderAsync(CancellationToken ct)
    {
        var now = DateTime.UtcNow;
        if (cached is { } fresh && now < fresh.ExpiresUtc)
            return fresh.Html;
        // Stands before the try: a wait that is cancelled never took the slot, so it must not
        // reach the Release in finally.
        await building.WaitAsync(ct);
        try
        {
            // Whoever waited for the builder takes what it just built.
            if (cached is { } built && DateTime.UtcNow < built.ExpiresUtc)
                return built.Html;
            var today = DateOnly.FromDateTime(now);
            var allTime = await store.BoardAsync(null, options.BoardSize, ct);
            var daily = await store.BoardAsync(today, options.BoardSize, ct);
            // The recent list is capped at 20 rows: a board size of 100 gives 20, a board size of
            // 10 gives 10.
            var recent = await store.RecentAsync(Math.Min(options.BoardSize, 20), ct);
            byte[] html = Encoding.UTF8.GetBytes(Render(today, allTime, daily, recent));
            // The expiry counts from the end of the build, so slow store reads do not eat into the
            // page's lifetime.
            cached = new CachedPage(html, DateTime.UtcNow.AddSeconds(options.PageCacheSeconds));
            return html;
        }
        finally
        {
            building.Release();
        }
    }

    internal static string Render(DateOnly today, List<BoardRow> allTime, List<BoardRow> daily, List<BoardRow> recent)
    {
        var html = new StringBuilder(8192);
        html.Append("<!DOCTYPE html>\n<html lang=\"en\">\n<head>\n<meta charset=\"utf-8\">\n")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n")
            .Append("<title>Voidbore scores</title>\n<style>").Append(Style).Append("</style>\n</head>\n<body>\n")
            .Append("<a class=\"skip\" href=\"#all-time\">Skip to the boards</a>\n")
            .Append("<header>\n<h1>VOIDBORE</h1>\n<p>Every run on these boards was flown again by the server from its replay, and its score checked.</p>\n</header>\n<main>\n");
        // The id passed here must stay "all-time", since the skip link above jumps to that anchor.
        // The three ids must differ, as Table derives its heading and table ids from them.
        Table(html, "all-time", "All time", "The best verified run of each pilot.", allTime, "No verified runs yet.");
        Table(html, "daily", "Today's daily run, " + today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + " (UTC)",
            "Everyone flies the same daily run; a new one starts at midnight UTC.", daily, "No verified daily runs today yet.");
        Table(html, "recent", "Recently verified", "The latest runs the server verified, newest first.", recent, "No verified runs yet.");
        html.Append("</main>\n<footer>Replays download as Voidbore replay files; the game can play them back.</footer>\n</body>\n</html>\n");
        return html.ToString();
    }

    /// <summary>
    /// Title, note and empty text are encoded here, but id goes in raw, so it has to be a plain
    /// literal.
    /// </summary>
    private static void Table(StringBuilder html, string id, string title, string note, List<BoardRow> rows, string empty)
    {
        html.Append("<section aria-labelledby=\"").Append(id).Append("-title\">\n<h2 id=\"").Append(id).Append("-title\"><a id=\"").Append(id)
            .Append("\"></a>").Append(Encode(title)).Append("</h2>\n<p>").Append(Encode(note)).Append("</p>\n");
        if (rows.Count == 0)
        {
            html.Append("<p>").Append(Encode(empty)).Append("</p>\n</section>\n");
            return;
        }
        html.Append("<table id=\"").Append(id).Append("-board\">\n<thead><tr><th scope=\"col\" class=\"num\">Rank</th><th scope=\"col\">Name</th>")
            .Append("<th scope=\"col\" class=\"num\">Score</th><th scope=\"col\" class=\"date\">Date</th><th scope=\"col\">Verified</th><th scope=\"col\">Replay</th></tr></thead>\n<tbody>\n");
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            string name = Encode(row.Name);
            // The rank is just the row's position, so the list must arrive already ordered; equal
            // scores still get successive ranks, such as 1, 2, 3.
            html.Append("<tr><td class=\"num\">").Append(i + 1).Append("</td><td class=\"name\">").Append(name)
                .Append("</td><td class=\"num\">").Append(row.Score.ToString(CultureInfo.InvariantCulture))
                .Append("</td><td class=\"date\">").Append(row.RunDate.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))
                .Append("</td><td><span class=\"ok\" aria-hidden=\"true\">&#10003;</span><span class=\"vh\">verified</span>")
                .Append("</td><td><a href=\"/runs/").Append(row.RunId).Append("/replay\" download>replay<span class=\"vh\"> of ")
                .Append(name).Append("'s run, ").Append(row.Score.ToString(CultureInfo.InvariantCulture)).Append(" points</span></a></td></tr>\n");
        }
        html.Append("</tbody>\n</table>\n</section>\n");
    }

    /// <summary>
    /// Turns markup characters in a player's name into entities, so "&lt;b&gt;" shows as text.
    /// Quotes are escaped too: the apostrophe in "Today's" becomes a character reference.
    /// </summary>
    private static string Encode(string text) => HtmlEncoder.Default.Encode(text);

    private sealed record CachedPage(byte[] Html, DateTime ExpiresUtc);
}
