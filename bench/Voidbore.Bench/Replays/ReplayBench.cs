using System.Diagnostics;
using Voidbore.Game.Composition;
using Voidbore.Game.Replays;
using Voidbore.Runtime;
using Voidbore.Runtime.Hosting;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Services;

namespace Voidbore.Bench.Replays;

/// <summary>
/// Replays: how fast a run verifies on one core, in simulated seconds per wall second, and how many
/// bytes a minute of play takes. The runs are flown headless by a restless keyboard pilot (steering
/// changes every third of a second or so, shots, shield and booster now and then), recorded as the game
/// records them, then verified as <c>--verify</c> does. The baseline, measured in the same run, plays the
/// same replays the way the headless host plays any run: with every step's sound mixed.
/// </summary>
public static class ReplayBench
{
    public static void Run(TextWriter o)
    {
        o.WriteLine("Replays: verification speed and size");
        var content = new GameOptions().ContentRoot;
        var replays = new List<ReplayFile>();
        for (var style = 1; replays.Count < 4 && style < 40; style++)
        {
            var replay = Record(style);
            if (replay is not null && replay.Result.Steps > 1200) replays.Add(replay);
        }
        long bytes = 0, steps = 0;
        foreach (var r in replays)
        {
            bytes += r.Write().Length;
            steps += r.Result.Steps;
        }
        var minutes = steps / 3600.0;
        o.WriteLine(FormattableString.Invariant($"  {replays.Count} runs, {steps / 60.0:0} s of play, {bytes} bytes: {bytes / minutes:0} bytes per minute of play; a 10-minute run ≈ {bytes / minutes * 10 / 1024.0:0.0} KB (goal ≤ 20 KB)"));

        // Warm: the first verification in a process also loads the synthesized sounds and paints the pictures.
        var warm = Stopwatch.StartNew();
        ReplayVerifier.Verify(replays[0], content);
        o.WriteLine(FormattableString.Invariant($"  first verification in a process (sounds and pictures made once): {warm.Elapsed.TotalMilliseconds:0} ms"));

        var verifyClock = Stopwatch.StartNew();
        var verified = 0;
        foreach (var r in replays) if (ReplayVerifier.Verify(r, content).Verified) verified++;
        var verifySeconds = verifyClock.Elapsed.TotalSeconds;

        var bootClock = Stopwatch.StartNew();
        for (var i = 0; i < replays.Count; i++) BootToMenu(mix: false).Dispose();
        var bootSeconds = bootClock.Elapsed.TotalSeconds / replays.Count;

        var mixedClock = Stopwatch.StartNew();
        foreach (var r in replays) PlayMixed(r);
        var mixedSeconds = mixedClock.Elapsed.TotalSeconds;

        var played = steps / 60.0;
        var speed = played / verifySeconds;
        var perStep = (verifySeconds - bootSeconds * replays.Count) / steps;
        o.WriteLine(FormattableString.Invariant($"  verify: {verified}/{replays.Count} verified, {speed:0} simulated s per wall s ({verifySeconds * 1000:0} ms for {played:0} s), boot to the menu {bootSeconds * 1000:0} ms, then {perStep * 1e6:0.0} µs per step"));
        o.WriteLine(FormattableString.Invariant($"  baseline, every step's sound mixed: {played / mixedSeconds:0} simulated s per wall s; verify is {mixedSeconds / verifySeconds:0.0} × faster"));
        o.WriteLine(FormattableString.Invariant($"  a 10-minute run verifies in ≈ {(bootSeconds + 36000 * perStep):0.00} s: {600 / (bootSeconds + 36000 * perStep):0} simulated s per wall s (goal ≥ 1000)"));
        ListFolder(o, replays);
    }

    /// <summary>
    /// A year of daily runs kept, beside the recent ones: the demo's start, each save and each entry of the
    /// highscore window list the folder. The baseline is a store's first listing, which reads every file,
    /// as every listing did before the store remembered what it had read.
    /// </summary>
    private static void ListFolder(TextWriter o, List<ReplayFile> replays)
    {
        const int files = 400;
        var folder = Path.Combine(Path.GetTempPath(), $"voidbore-bench-replays-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            for (var i = 0; i < files; i++)
                File.WriteAllBytes(Path.Combine(folder, FormattableString.Invariant($"2026{i:D5}T000000000-daily-{i}{ReplayStore.Extension}")), replays[i % replays.Count].Write());
            var store = new ReplayStore(folder, () => DateTime.UtcNow);
            var first = Stopwatch.StartNew();
            store.Best();
            var firstMs = first.Elapsed.TotalMilliseconds;
            const int again = 10;
            var later = Stopwatch.StartNew();
            for (var i = 0; i < again; i++) store.Best();
            var laterMs = later.Elapsed.TotalMilliseconds / again;
            o.WriteLine(FormattableString.Invariant($"  best of {files} kept replays: {laterMs:0.00} ms a listing once read; baseline, a first listing that reads every file: {firstMs:0.0} ms ({firstMs / laterMs:0}x)"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Engine BootToMenu(bool mix, ReplayFile? playback = null)
    {
        var log = new DebugLog(echoToStderr: false);
        var engine = new Engine(new EngineOptions { Seed = 1, Log = log, Settings = new SettingsStore(), Analytics = new Analytics(log: log) });
        GameBoot.Start(engine, new GameOptions { ScoreHost = "", Playback = playback });
        var driver = new FrameDriver(engine);
        var raw = new RawInput();
        var audio = new SimulatedAudioClock(engine.Audio);
        for (var i = 0; i < ReplayVerifier.MenuFrames; i++)
        {
            driver.RunStep(raw);
            if (mix) audio.Advance(FrameDriver.Step);
        }
        return engine;
    }

    /// <summary>A run flown by the keyboard pilot of <paramref name="style"/>, as the game records it.</summary>
    private static ReplayFile? Record(int style)
    {
        using var engine = BootToMenu(mix: false);
        var driver = new FrameDriver(engine);
        var raw = new RawInput();
        var director = engine.ActiveScene!.Services.Get<ReplayDirector>();
        ReplayVerifier.PressPlay(engine.ActiveScene!);
        driver.RunStep(raw);
        var pattern = new Random(style);
        var steer = 0;
        for (var frame = 0; frame < 60 * 60 * 10 && director.LastReplay is null; frame++)
        {
            if (pattern.Next(20) == 0) steer = pattern.Next(3) - 1;
            raw.SetKey(Key.A, steer < 0);
            raw.SetKey(Key.D, steer > 0);
            if (pattern.Next(25) == 0) raw.PressKey(Key.Space);
            if (pattern.Next(200) == 0) raw.PressKey(Key.Q);
            if (pattern.Next(150) == 0) raw.PressKey(Key.E);
            driver.RunStep(raw);
        }
        return director.LastReplay;
    }

    private static void PlayMixed(ReplayFile file)
    {
        using var engine = BootToMenu(mix: true, playback: file);
        var driver = new FrameDriver(engine);
        var raw = new RawInput();
        var audio = new SimulatedAudioClock(engine.Audio);
        var director = engine.ActiveScene!.Services.Get<ReplayDirector>();
        ReplayVerifier.PressPlay(engine.ActiveScene!);
        for (var i = 0; i < file.Result.Steps + 600 && director.LastPlaybackResult is null; i++)
        {
            driver.RunStep(raw);
            audio.Advance(FrameDriver.Step);
        }
    }
}
