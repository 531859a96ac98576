/*
 * Boots the game in a headless host, switches its scene through the submit-score, highscore and
 * settings windows, and records where chosen elements land on screen. Measure does it all on one
 * host and one scene: its local RectOf opens a window and reads one rectangle, and the score
 * text's font figures are read last. The host is disposed when Measure returns, so the scene must
 * not be used after that.
 */
using Voidbore.Game.Composition;
using Voidbore.Game.Shell;
using Voidbore.Runtime.Hosting;
using Voidbore.Runtime.UI;

namespace Voidbore.Desktop.Tests.EndToEnd;

/// <summary>Where the score and settings windows put their parts at 1280×720, measured on the game itself, headless.</summary>
public sealed class WindowLayout
{
    public UiRect GameOverTitle { get; private set; }
    public UiRect NameField { get; private set; }
    public UiRect Scores { get; private set; }
    public float RowPitch { get; private set; }
    public int ScoreFontSize { get; private set; }
    public UiRect SfxTile { get; private set; }
    public UiRect MusicTile { get; private set; }

    public static WindowLayout Measure()
    {
        var options = new GameOptions { ScoreHost = "" };
        using var host = new HeadlessHost(new HeadlessOptions(), engine => GameBoot.Start(engine, options));
        host.RunFrames(3);
        var scene = host.Engine.ActiveScene!;
        UiRect RectOf(string path, string window)
        {
            // The window is switched to first and given three frames, so the rectangle is read
            // after the switch has run; a wrong path throws with its name.
            scene.Services.Get<GameController>().SwapState(window);
            host.RunFrames(3);
            var entity = scene.Find(path) ?? throw new InvalidOperationException($"the scene has no {path}");
            return UiLayout.GetScreenRect(entity);
        }

        var layout = new WindowLayout
        {
            GameOverTitle = RectOf("Canvas/SubmitScore/Title", GameController.SubmitScoreWindow),
            NameField = RectOf("Canvas/SubmitScore/NameEntry/NameField", GameController.SubmitScoreWindow),
            Scores = RectOf("Canvas/Highscore/List/Block/Scores", GameController.HighscoreWindow),
            SfxTile = RectOf("Canvas/Settings/Sfx", WindowsContent.SettingsName),
            MusicTile = RectOf("Canvas/Settings/Music", WindowsContent.SettingsName),
        };
        var scores = scene.Find("Canvas/Highscore/List/Block/Scores")!.GetComponent<Text>()!;
        layout.ScoreFontSize = scores.FontSize;
        // Font size times line spacing: size 20 at spacing 1.5 gives a pitch of 30.
        layout.RowPitch = scores.FontSize * scores.LineSpacing;
        return layout;
    }
}
