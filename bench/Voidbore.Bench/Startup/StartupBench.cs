namespace Voidbore.Bench.Startup;

/// <summary>
/// Launch to the first drawn frame of the main menu, in a real window on a private X display, with the
/// soundtrack cache and the embedded score service's database already made by a first start. Beside
/// it, measured in the same run: the .NET runtime alone (the host printing its help), the game's boot
/// without a window (headless, to the main menu), and a bare Raylib window's first frame. Then the
/// first start's peak resident memory against a warm start's, and the first run's worst frame.
/// </summary>
public static class StartupBench
{
    private const int Runs = 5;
    private const double GoalMs = 1000;
    private const double GoalMemoryRatio = 1.3;
    private const int ColdRuns = 2;
    private const string MenuDrawnLine = "First menu frame drawn:";
    private const string MenuLine = "Switching state: MainMenu (from: )";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    public static void Run(TextWriter o)
    {
        o.WriteLine($"Start-up: launch to the first drawn frame of the main menu, warm caches, median of {Runs} starts");
        InHostWindow(o, 450, "vb-startup-", Measure);
    }

    /// <summary>
    /// Finds the built desktop host, starts a private X display from <paramref name="firstDisplay"/> on and a
    /// scratch folder for the player's folders, and measures in them; says why and returns when either is missing.
    /// </summary>
    public static void InHostWindow(TextWriter o, int firstDisplay, string folderPrefix, Action<TextWriter, string, string, string> measure)
    {
        var host = FindHost(out var configuration);
        if (host is null)
        {
            o.WriteLine("  skipped: src/Voidbore.Desktop is not built (dotnet build -c Release src/Voidbore.Desktop)");
            return;
        }
        o.WriteLine($"  host: {configuration} build, {File.GetLastWriteTime(host):yyyy-MM-dd HH:mm}");
        using var display = Voidbore.Testing.XvfbServer.TryStart(firstDisplay, out var problem);
        if (display is null)
        {
            o.WriteLine($"  skipped: {problem}");
            return;
        }
        var home = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        try
        {
            measure(o, host, display.Display, home);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    private static void Measure(TextWriter o, string host, string display, string home)
    {
        var environment = new Dictionary<string, string>
        {
            ["DISPLAY"] = display,
            ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"),
            ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
            ["XDG_STATE_HOME"] = Path.Combine(home, "state"),
            ["XDG_CACHE_HOME"] = Path.Combine(home, "cache"),
        };
        string[] windowed = ["--frames", "5", "--score-host", "embedded"];

        // The first start synthesizes the soundtrack into the cache and creates the score database; the
        // second finds the database but not the sound.
        var coldPeaks = new List<double>();
        var coldMenu = new List<double>();
        for (var i = 0; i < ColdRuns; i++)
        {
            if (i > 0) Directory.Delete(environment["XDG_CACHE_HOME"], recursive: true);
            var cold = TimedLaunch.Run(host, WithStats(environment, home, out var coldStats), MenuDrawnLine, Timeout, windowed);
            if (double.IsNaN(cold.Milliseconds))
            {
                o.WriteLine($"  failed: the host never reported its first menu frame (exit code {cold.ExitCode})");
                foreach (var line in LastLines(cold.Output, 8)) o.WriteLine("    " + line);
                return;
            }
            o.WriteLine($"  cold start (fills the caches)          {cold.Milliseconds,7:F0} ms");
            var figures = ReadStats(coldStats);
            coldPeaks.Add(figures.Peak);
            coldMenu.Add(figures.End);
        }

        var menu = new List<double>();
        var menuByHost = new List<double>();
        var warmPeaks = new List<double>();
        var warmMenu = new List<double>();
        var runtime = new List<double>();
        var headless = new List<double>();
        // Interleaved, so a busy patch of the machine falls on every kind of start alike.
        for (var i = 0; i < Runs; i++)
        {
            var start = TimedLaunch.Run(host, WithStats(environment, home, out var warmStats), MenuDrawnLine, Timeout, windowed);
            menu.Add(start.Milliseconds);
            var figures = ReadStats(warmStats);
            warmPeaks.Add(figures.Peak);
            warmMenu.Add(figures.End);
            menuByHost.Add(start.HostMilliseconds);
            runtime.Add(TimedLaunch.Run(host, environment, null, Timeout, "--help").Milliseconds);
            headless.Add(TimedLaunch.Run(host, environment, MenuLine, Timeout, "--headless", "--frames", "5").Milliseconds);
        }

        var failed = Failed(menu) + Failed(runtime) + Failed(headless);
        if (failed > 0) o.WriteLine($"  ({failed} of {3 * Runs} measured starts never reported and are left out)");
        var menuMs = Median(menu);
        o.WriteLine($"  first main-menu frame drawn            {menuMs,7:F0} ms   (range {Min(menu):F0}-{Max(menu):F0}; the host's own count {Median(menuByHost):F0} ms)");
        o.WriteLine($"  baseline: runtime alone (--help)       {Median(runtime),7:F0} ms");
        o.WriteLine($"  baseline: game boot headless to menu   {Median(headless),7:F0} ms   (no window, no score service, no audio device)");
        o.WriteLine($"  goal <= {GoalMs:F0} ms                          {(menuMs <= GoalMs ? "met" : "NOT met")}");
        var warmPeak = Median(warmPeaks);
        var coldRatio = Max(coldPeaks) / warmPeak;
        o.WriteLine($"  peak resident memory, cold start       {Min(coldPeaks),7:F0}-{Max(coldPeaks):F0} MB   (resident once the menu shows: {Median(coldMenu):F0} MB)");
        o.WriteLine($"  baseline: peak, warm start             {warmPeak,7:F0} MB   (range {Min(warmPeaks):F0}-{Max(warmPeaks):F0}; once the menu shows: {Median(warmMenu):F0} MB)");
        o.WriteLine($"  cold peak / warm peak                  {coldRatio,7:F2}x   goal <= {GoalMemoryRatio:F1}: {(coldRatio <= GoalMemoryRatio ? "met" : "NOT met")}");
        o.Flush();
        FirstRunFrames.Run(o, host, environment, home);
        // The bare window opens in this process, after the figures above are out: a crash in the GL driver cannot take them along.
        o.Flush();
        using (var bare = BareWindow.TryLoad(host, display, out var problem))
        {
            if (bare is null) o.WriteLine($"  (no bare window baseline: {problem})");
            else
            {
                var window = bare.OpenDrawClose();
                o.WriteLine($"  baseline: bare Raylib window, 1 frame  {window,7:F0} ms   (one open, GL driver loaded cold)");
                o.WriteLine($"  ratio menu / (runtime + bare window)   {menuMs / (Median(runtime) + window),7:F2}");
            }
        }
    }

    private static Dictionary<string, string> WithStats(Dictionary<string, string> environment, string home, out string file)
    {
        file = Path.Combine(home, $"start-{Guid.NewGuid():N}.txt");
        return new Dictionary<string, string>(environment) { ["VOIDBORE_FRAME_STATS"] = file };
    }

    /// <summary>Peak and final resident memory in MB, as the host wrote them when it stopped; NaN when it wrote none.</summary>
    private static (double Peak, double End) ReadStats(string file)
    {
        if (!File.Exists(file)) return (double.NaN, double.NaN);
        var figures = Render.FrameFile.Read(file);
        return (figures.PeakRssKb > 0 ? figures.PeakRssKb / 1024.0 : double.NaN, figures.EndRssKb > 0 ? figures.EndRssKb / 1024.0 : double.NaN);
    }

    /// <summary>The desktop host built in the bench's own configuration, else in the other one.</summary>
    internal static string? FindHost(out string configuration)
    {
        var from = Path.GetDirectoryName(typeof(StartupBench).Assembly.Location) ?? AppContext.BaseDirectory;
        var own = new DirectoryInfo(from).Parent?.Name ?? "Release";
        foreach (var candidate in new[] { own, own == "Release" ? "Debug" : "Release" })
        {
            for (var dir = new DirectoryInfo(from); dir is not null; dir = dir.Parent)
            {
                var path = Path.Combine(dir.FullName, "src", "Voidbore.Desktop", "bin", candidate, "net10.0", "Voidbore.Desktop.dll");
                if (!File.Exists(path)) continue;
                configuration = candidate;
                return path;
            }
        }
        configuration = "";
        return null;
    }

    /// <summary>The median of the starts that reported; a start that never did is left out (and counted by <see cref="Failed"/>).</summary>
    private static double Median(List<double> values)
    {
        var sorted = new List<double>(values.Count);
        foreach (var v in values) if (!double.IsNaN(v)) sorted.Add(v);
        sorted.Sort();
        if (sorted.Count == 0) return double.NaN;
        var mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    private static int Failed(List<double> values)
    {
        var failed = 0;
        foreach (var v in values) if (double.IsNaN(v)) failed++;
        return failed;
    }

    private static double Min(List<double> values)
    {
        var min = double.PositiveInfinity;
        foreach (var v in values) if (!double.IsNaN(v)) min = Math.Min(min, v);
        return min;
    }

    private static double Max(List<double> values)
    {
        var max = double.NegativeInfinity;
        foreach (var v in values) if (!double.IsNaN(v)) max = Math.Max(max, v);
        return max;
    }

    private static IEnumerable<string> LastLines(string text, int count)
    {
        var lines = text.TrimEnd().Split('\n');
        for (var i = Math.Max(0, lines.Length - count); i < lines.Length; i++) yield return lines[i].TrimEnd('\r');
    }
}
