using System.Numerics;
using Voidbore.Game.Replays;
using Voidbore.Game.Shell;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Tests.Replays;

/// <summary>
/// Flies real runs in a headless game, as a restless player would: steering this way and that, firing,
/// shielding and boosting on a pattern drawn from its own seed, until the ship is destroyed.
/// </summary>
internal static class ReplayPilot
{
    public const int MaxRunFrames = 60 * 60 * 4;

    /// <summary>The real game, its own spawner and all, on the main menu once its buttons can be pressed.</summary>
    public static TestGame Boot(int seed = 1)
    {
        var game = TestGame.Boot(seed: seed);
        game.Frames(40);
        return game;
    }

    public static string? CurrentWindow(TestGame game) => game.Scene.Services.TryGet<GameController>()?.currentState?.Entity.Name;

    /// <summary>A mouse click on a button: pressed over it in one frame, released in the next.</summary>
    public static void Click(TestGame game, string path)
    {
        var rect = UiLayout.GetScreenRect(game.Entity(path));
        var centre = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        game.Mouse(centre, held: true);
        game.Frame();
        game.Mouse(centre, held: false);
        game.Frame();
        game.Mouse(new Vector2(5f, 5f), held: false);
    }

    /// <summary>Starts a run with a click on a main-menu button and flies it to its end; returns the replay.</summary>
    public static ReplayFile FlyRun(TestGame game, int style, string button = "Canvas/MainMenu/Play")
    {
        var director = game.Scene.Services.Get<ReplayDirector>();
        var before = director.LastReplay;
        Click(game, button);
        Assert.True(game.Run.isRunning, "the run did not start");
        Fly(game, style, () => !ReferenceEquals(director.LastReplay, before));
        Release(game);
        return director.LastReplay!;
    }

    /// <summary>Drives the input until <paramref name="done"/> holds.</summary>
    public static void Fly(TestGame game, int style, Func<bool> done)
    {
        var pattern = new Random(style);
        var steer = 0;
        for (var frame = 0; frame < MaxRunFrames && !done(); frame++)
        {
            if (pattern.Next(20) == 0) steer = pattern.Next(3) - 1;
            game.Hold(Key.A, steer < 0);
            game.Hold(Key.D, steer > 0);
            if (pattern.Next(25) == 0) game.Press(Key.Space);
            if (pattern.Next(200) == 0) game.Press(Key.Q);
            if (pattern.Next(150) == 0) game.Press(Key.E);
            game.Frame();
        }
        Assert.True(done(), "the run did not end in time");
    }

    public static void Release(TestGame game)
    {
        game.Hold(Key.A, false);
        game.Hold(Key.D, false);
        game.Frame();
    }

    /// <summary>From the game-over window back to the main menu, as Skip does.</summary>
    public static void BackToMenu(TestGame game)
    {
        Assert.True(game.RunUntil(() => CurrentWindow(game) == GameController.SubmitScoreWindow, 600));
        game.Frames(30);
        // A score good enough for the list is dropped only by a second press of Escape.
        game.Press(Key.Escape);
        game.Frames(2);
        if (CurrentWindow(game) == GameController.SubmitScoreWindow)
        {
            game.Press(Key.Escape);
            game.Frame();
        }
        Assert.True(game.RunUntil(() => CurrentWindow(game) == GameController.MainMenuWindow, 120));
        game.Frames(40);
    }
}
