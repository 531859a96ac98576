using Voidbore.Game.Composition;
using Voidbore.Game.Shell;
using Voidbore.Runtime.Hosting;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.UI;

namespace Voidbore.Desktop.Tests.EndToEnd;

/// <summary>
/// Where the game-over, highscore and settings windows put what the screenshots are checked for, at
/// 1280×720 (screen pixels, origin bottom-left), read from the game's own layout run headless.
/// </summary>
public sealed class RoadLayout
{
    public UiRect GameOverTitle { get; private init; }
    public UiRect HintTitle { get; private init; }
    public UiRect NameText { get; private init; }
    public UiRect Names { get; private init; }
    public UiRect Scores { get; private init; }
    public UiRect NamesMore { get; private init; }
    public UiRect ScoresMore { get; private init; }
    public int RowsPerBlock { get; private init; }

    /// <summary>The top of the highscore list and the bottom of the logo's rectangle, screen pixels from the bottom.</summary>
    public float ListTop { get; private init; }
    public float LogoBottom { get; private init; }

    /// <summary>The captions under the overlay's number in the game-over and highscore windows.</summary>
    public UiRect GameOverCaption { get; private init; }
    public UiRect ScoreCaption { get; private init; }
    public float RowPitch { get; private init; }
    public float RowHeight { get; private init; }
    public Tile Sfx { get; private init; }
    public Tile Music { get; private init; }
    public Tile Other { get; private init; }

    public readonly record struct Tile(UiRect Face, UiRect Label, UiRect State);

    /// <summary>Row <paramref name="row"/> (from 0) of a highscore column: one line of text high.</summary>
    public UiRect Row(UiRect column, int row) => new(column.X, column.YMax - row * RowPitch - RowHeight, column.Width, RowHeight);

    /// <summary>Row <paramref name="row"/> (from 0) of the list's names or scores, in whichever block shows it.</summary>
    public UiRect NameRow(int row) => row < RowsPerBlock ? Row(Names, row) : Row(NamesMore, row - RowsPerBlock);
    public UiRect ScoreRow(int row) => row < RowsPerBlock ? Row(Scores, row) : Row(ScoresMore, row - RowsPerBlock);

    public static RoadLayout Measure()
    {
        using var host = new HeadlessHost(new HeadlessOptions(), engine => GameBoot.Start(engine, new GameOptions { ScoreHost = "" }));
        host.RunFrames(3);
        var scene = host.Engine.ActiveScene!;
        Entity Open(string window, string path)
        {
            var controller = scene.Services.TryGet<GameController>() ?? throw new InvalidOperationException("the game scene has no GameController");
            controller.SwapState(window);
            host.RunFrames(2);
            return scene.Find($"Canvas/{window}/{path}") ?? throw new InvalidOperationException($"the scene has no Canvas/{window}/{path}");
        }
        UiRect Rect(string window, string path) => UiLayout.GetScreenRect(Open(window, path));
        Tile TileOf(string name) => new(Rect(WindowsContent.SettingsName, name), Rect(WindowsContent.SettingsName, name + "/Label"),
            Rect(WindowsContent.SettingsName, name + "/State"));

        var scores = Open(GameController.HighscoreWindow, "List/Block/Scores").GetComponent<Text>()
            ?? throw new InvalidOperationException("the highscore score column is not a text");
        return new RoadLayout
        {
            GameOverTitle = Rect(GameController.SubmitScoreWindow, "Title"),
            HintTitle = Rect(GameController.SubmitScoreWindow, "LaserHint/HintTitle"),
            NameText = Rect(GameController.SubmitScoreWindow, "NameEntry/NameField/Text"),
            Names = Rect(GameController.HighscoreWindow, "List/Block/Names"),
            Scores = Rect(GameController.HighscoreWindow, "List/Block/Scores"),
            NamesMore = Rect(GameController.HighscoreWindow, "List/BlockMore/Names"),
            ScoresMore = Rect(GameController.HighscoreWindow, "List/BlockMore/Scores"),
            RowsPerBlock = scores.MaxLines > 0 ? scores.MaxLines : 40,
            ListTop = Rect(GameController.HighscoreWindow, "List").YMax,
            ScoreCaption = Rect(GameController.HighscoreWindow, "ScoreCaption"),
            GameOverCaption = Rect(GameController.SubmitScoreWindow, "ScoreCaption"),
            LogoBottom = UiLayout.GetScreenRect(scene.Find("Canvas/ScoreAndTitle/Logo")!).Y,
            RowPitch = scores.FontSize * scores.LineSpacing,
            RowHeight = scores.FontSize,
            Sfx = TileOf("Sfx"),
            Music = TileOf("Music"),
            Other = TileOf("Other"),
        };
    }
}
