/*
 * Checks the public board page as a visitor meets it: what it shows, how it works by keyboard, and
 * whether it is accessible and fits small screens. Each test starts a service on its own database,
 * posts recorded runs through RunClient and waits until they are verified before opening the page.
 * Launch then starts a headless Chromium, and BrowserHandle keeps it and its Playwright driver
 * together for disposal. Locals are released in reverse order, so the browser closes before the
 * server, and the server before its database.
 */
using Deque.AxeCore.Commons;
using Deque.AxeCore.Playwright;
using Microsoft.Playwright;
using Voidbore.ScoreService.Tests.Support;

namespace Voidbore.ScoreService.Tests.Browser;

/// <summary>The board page in a real browser: Chromium driven by Playwright, the service real, over loopback.</summary>
public sealed class BoardPageBrowserTests
{
    // Short enough for the name rules (24 characters), hostile enough to run if it were not escaped.
    private const string ImageName = "<img src=x onerror=h()>";
    /// <summary>
    /// The id gives the test something to look for: if the name became markup, #pwn would match an
    /// element.
    /// </summary>
    private const string MarkupName = "<b id=pwn>X</b>";

    [ChromiumFact]
    public async Task A_verified_run_appears_with_its_mark_and_replay_and_hostile_names_are_inert_text()
    {
        // Today's daily board: a run of this test across midnight (UTC) is run again within the new day.
        await RecordedRuns.WithinOneUtcDay(async () =>
        {
            await using var backend = new SqliteBackend();
            await using var server = await RunningServer.StartAsync(backend.Options());
            using var runs = new RunClient(server.Server.BaseAddress);
            var ann = RecordedRuns.Normal("Ann");
            string annId = await runs.PostAcceptedAsync(ann.Write());
            // Two of the runs are normal and one is today's daily, so the all-time board should
            // hold three rows and the daily board one.
            string imageId = await runs.PostAcceptedAsync(RecordedRuns.Normal(ImageName, flight: 1).Write());
            string markupId = await runs.PostAcceptedAsync(RecordedRuns.TodaysDaily(MarkupName).Write());
            // Verification finishes after the post is accepted, so each run is awaited here;
            // otherwise the page could be loaded before the mark is there.
            foreach (string id in new[] { annId, imageId, markupId })
                Assert.Equal("verified", (await runs.SettledAsync(id)).Status);

            await using var browser = await Launch();
            var page = await browser.NewPageAsync();
            var errors = new List<string>();
            // Both listeners are attached before navigation, because errors and requests during
            // the first load would otherwise be missed.
            page.PageError += (_, error) => errors.Add(error);
            var foreignRequests = new List<string>();
            page.Request += (_, request) =>
            {
                // A request counts as foreign when its URL does not start with the service's own
                // address, so the page must bring no fonts, styles or scripts from elsewhere.
                if (!request.Url.StartsWith(server.Server.BaseAddress.ToString(), StringComparison.Ordinal))
                    foreignRequests.Add(request.Url);
            };
            await page.GotoAsync(server.Server.BaseAddress.ToString());

            var allTime = page.Locator("#all-time-board tbody tr");
            Assert.Equal(3, await allTime.CountAsync());
            // The text filter matches substrings, and neither of the other names contains "Ann".
            // That matters because reading the text of a locator that matches several rows throws.
            var annRow = page.Locator("#all-time-board tbody tr", new() { HasText = "Ann" });
            Assert.Contains(ann.Result.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), await annRow.InnerTextAsync());
            Assert.Contains("verified", await annRow.InnerTextAsync());
            Assert.Equal($"/runs/{annId}/replay", await annRow.Locator("a").GetAttributeAsync("href"));
            Assert.Equal(1, await page.Locator("#daily-board tbody tr").CountAsync());

            // The names show as the text they are; nothing of them became markup.
            foreach (string board in new[] { "#all-time-board", "#recent-board" })
            {
                Assert.Equal(1, await page.Locator(board).GetByText(ImageName, new() { Exact = true }).CountAsync());
                Assert.Equal(1, await page.Locator(board).GetByText(MarkupName, new() { Exact = true }).CountAsync());
            }
            Assert.Equal(1, await page.Locator("#daily-board").GetByText(MarkupName, new() { Exact = true }).CountAsync());
            // Counting elements complements the text checks: a name could be shown correctly once
            // and still be inserted as markup elsewhere. The page has no script either, so an
            // image handler that did run would call an undefined h() and appear among the page
            // errors.
            Assert.Equal(0, await page.Locator("main img").CountAsync());
            Assert.Equal(0, await page.Locator("#pwn").CountAsync());
            Assert.Equal(0, await page.Locator("script").CountAsync());
            Assert.Empty(errors);
            Assert.Empty(foreignRequests);
        });
    }

    [ChromiumFact]
    public async Task The_page_works_with_the_keyboard_alone_and_a_replay_downloads()
    {
        await using var backend = new SqliteBackend();
        await using var server = await RunningServer.StartAsync(backend.Options());
        using var runs = new RunClient(server.Server.BaseAddress);
        byte[] bytes = RecordedRuns.Normal("Ann").Write();
        string id = await runs.PostAcceptedAsync(bytes);
        Assert.Equal("verified", (await runs.SettledAsync(id)).Status);

        await using var browser = await Launch();
        var context = await browser.NewContextAsync(new() { AcceptDownloads = true });
        var page = await context.NewPageAsync();
        await page.GotoAsync(server.Server.BaseAddress.ToString());

        // The order of Tab presses is part of the check: the skip link comes first, and with a
        // single run stored the next stop is its replay link.
        await page.Keyboard.PressAsync("Tab");
        Assert.Equal("Skip to the boards", await page.EvaluateAsync<string>("document.activeElement.textContent"));
        await page.Keyboard.PressAsync("Tab");
        Assert.Equal($"/runs/{id}/replay", await page.EvaluateAsync<string>("document.activeElement.getAttribute('href')"));
        // The key press is passed in as the action so that waiting for the download begins before
        // Enter is sent; a fast download cannot slip by.
        var download = await page.RunAndWaitForDownloadAsync(() => page.Keyboard.PressAsync("Enter"));
        string saved = Path.Combine(Path.GetTempPath(), "voidbore-download-" + Guid.NewGuid().ToString("N"));
        try
        {
            await download.SaveAsAsync(saved);
            // The replay must come back byte for byte as it was uploaded, not merely as an
            // equivalent run.
            Assert.Equal(bytes, await File.ReadAllBytesAsync(saved));
        }
        finally
        {
            // Runs even when the comparison fails, and File.Delete does not throw if the file was
            // never saved.
            File.Delete(saved);
        }
    }

    [ChromiumFact]
    public async Task The_page_has_no_serious_accessibility_violations_and_fits_a_phone()
    {
        await using var backend = new SqliteBackend();
        await using var server = await RunningServer.StartAsync(backend.Options());
        using var runs = new RunClient(server.Server.BaseAddress);
        // A daily run is used so that the daily board has a row to examine too, not just an empty
        // state.
        string id = await runs.PostAcceptedAsync(RecordedRuns.TodaysDaily("Ann").Write());
        Assert.Equal("verified", (await runs.SettledAsync(id)).Status);

        await using var browser = await Launch();
        // One desktop and one phone size; each gets a new page, so layout and scan start fresh at
        // that width.
        foreach (var (width, height) in new[] { (1280, 720), (390, 844) })
        {
            var page = await browser.NewPageAsync(new() { ViewportSize = new() { Width = width, Height = height } });
            await page.GotoAsync(server.Server.BaseAddress.ToString());

            AxeResult result = await page.RunAxe();
            // Violations of lesser impact are let through. The rule id and help text are kept so
            // that a failure says what to look at.
            var serious = result.Violations.Where(v => v.Impact is "serious" or "critical").Select(v => $"{v.Id}: {v.Help}").ToList();
            Assert.True(serious.Count == 0, $"at {width}x{height}: " + string.Join("; ", serious));
            // Content wider than the viewport makes scrollWidth exceed clientWidth, which is what
            // a sideways scrollbar means.
            bool fits = await page.EvaluateAsync<bool>("document.documentElement.scrollWidth <= document.documentElement.clientWidth");
            Assert.True(fits, $"the page scrolls sideways at {width}x{height}");
        }
    }

    private static async Task<BrowserHandle> Launch()
    {
        var playwright = await Playwright.CreateAsync();
        var browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = ChromiumFactAttribute.ChromiumPath, Headless = true });
        return new BrowserHandle(playwright, browser);
    }

    /// <summary>
    /// Owns both objects, so a test needs a single await using. Pages and contexts made through it
    /// end with the browser.
    /// </summary>
    private sealed class BrowserHandle(IPlaywright playwright, IBrowser browser) : IAsyncDisposable
    {
        public Task<IPage> NewPageAsync(BrowserNewPageOptions? options = null) => browser.NewPageAsync(options);

        public Task<IBrowserContext> NewContextAsync(BrowserNewContextOptions options) => browser.NewContextAsync(options);

        public async ValueTask DisposeAsync()
        {
            // The browser goes first because closing it still needs the driver connection that
            // Playwright holds.
            await browser.DisposeAsync();
            playwright.Dispose();
        }
    }
}
