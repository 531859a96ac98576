using Voidbore.Game.Composition;
using Voidbore.Game.Input;
using Voidbore.Game.Shell;
using Voidbore.Runtime.Services;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Replays;

/// <summary>
/// Plays a replay again without a window, as fast as the machine allows, and compares the result
/// with the one its header claims. It boots the game as a player would, presses Play on the main menu
/// and lets the recorded input fly the run; nothing is drawn, no sound is mixed, nothing is stored and
/// nothing is sent.
/// </summary>
public static class ReplayVerifier
{
    /// <summary>Frames the main menu gets to fade in before Play is pressed, as a person could press it.</summary>
    public const int MenuFrames = 40;

    /// <summary>How long past its recorded end a run may go on before verification gives up on it.</summary>
    public const int GraceSteps = 10 * 60;

    /// <summary>Reads <paramref name="bytes"/> and verifies them; a file that cannot be read is a problem too.</summary>
    public static ReplayVerification Verify(ReadOnlySpan<byte> bytes, string contentRoot)
    {
        ReplayFile file;
        try
        {
            file = ReplayFile.Read(bytes);
        }
        catch (ReplayFormatException e)
        {
            return new ReplayVerification(default, null, [e.Message]);
        }
        return Verify(file, contentRoot);
    }

    public static ReplayVerification Verify(ReplayFile file, string contentRoot)
    {
        var problems = new List<string>();
        if (!string.Equals(file.GameVersion, ReplayFile.CurrentGameVersion, StringComparison.Ordinal))
            problems.Add($"recorded by game version {file.GameVersion}, this is {ReplayFile.CurrentGameVersion}");
        byte[] hash;
        try
        {
            hash = ContentHash.Compute(contentRoot);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ReplayVerification(file.Result, null, [$"cannot read the content in {contentRoot}: {e.Message}"]);
        }
        if (!hash.AsSpan().SequenceEqual(file.ContentHash)) problems.Add("recorded with other content (the content hash differs)");
        if (file.Mode == ReplayMode.Daily && file.Seed != DailySeed.For(file.Date))
            problems.Add($"a daily run of {file.Date:yyyy-MM-dd} must have the seed {DailySeed.For(file.Date)}, not {file.Seed}");
        if (problems.Count > 0) return new ReplayVerification(file.Result, null, problems);

        var simulated = Simulate(file, contentRoot, out var fault);
        if (simulated is null)
        {
            problems.Add(fault);
            return new ReplayVerification(file.Result, null, problems);
        }
        problems.AddRange(simulated.Value.Differences(file.Result));
        return new ReplayVerification(file.Result, simulated, problems);
    }

    /// <summary>
    /// Presses the main menu's Play in the next frame, where a player's press starts a run: in the menu's
    /// input handling, which a replay relies on.
    /// </summary>
    public static bool PressPlay(Voidbore.Runtime.Scenes.Scene scene) =>
        Press(scene, ShellContent.CanvasName + "/" + GameController.MainMenuWindow + "/Play");

    /// <summary>Presses the button at <paramref name="path"/> in the next frame, as a click would.</summary>
    public static bool Press(Voidbore.Runtime.Scenes.Scene scene, string path)
    {
        var button = scene.Find(path)?.GetComponent<Selectable>();
        var events = EventSystem.Of(scene);
        if (button is null || events is null) return false;
        events.PressOnNextUpdate(button);
        return true;
    }

    private static ReplayResult? Simulate(ReplayFile file, string contentRoot, out string fault)
    {
        {
            // The player's own bindings go in as the settings they came from, so the tape's keys mean what they meant.
            var settings = new SettingsStore();
            PlayerBindings.RestoreChoices(settings, file.Bindings);
            using var game = HeadlessGame.Boot(contentRoot, seed: 1, settings, playback: file);
            var engine = game.Engine;
            game.Steps(MenuFrames);

            var scene = engine.ActiveScene;
            var director = scene?.Services.TryGet<ReplayDirector>();
            if (scene is null || director is null || !PressPlay(scene))
            {
                fault = "the game scene has no main menu to start the run from";
                return null;
            }
            game.Step();
            if (!director.IsPlaying)
            {
                fault = "the run did not start from the main menu";
                return null;
            }
            var limit = file.Result.Steps + GraceSteps;
            for (var step = 0; step < limit; step++)
            {
                game.Step();
                if (director.LastPlaybackResult is { } result)
                {
                    fault = "";
                    return result;
                }
                if (engine.QuitRequested) break;
            }
            fault = $"the run did not end within {limit} steps (it was recorded to end after {file.Result.Steps})";
            return null;
        }
    }
}
