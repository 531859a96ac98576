using System.Numerics;
using Voidbore.Game.Shell;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Tests.Shell;

/// <summary>What a player does to the windows of a booted game, and what they see.</summary>
internal static class WindowSteps
{
    public static string Current(TestGame game) => game.Game?.currentState?.Entity.Name ?? "";

    public static void Enter(TestGame game, string window)
    {
        game.Game.SwapState(window);
        game.Frames(2);
    }

    public static T Window<T>(TestGame game, string name) where T : FadeInUI =>
        (T)game.Game.states.First(w => w.Entity.Name == name);

    /// <summary>A key that goes down in the next frame; then that frame and one more run.</summary>
    public static void Tap(TestGame game, Key key)
    {
        game.Press(key);
        game.Frames(2);
    }

    public static void TapPad(TestGame game, PadButton button)
    {
        var pad = game.Input.GetPad(0);
        pad.Connected = true;
        pad.SetButton(button, true);
        game.Frame();
        pad.SetButton(button, false);
        game.Frames(2);
    }

    public static Vector2 CenterOf(Entity element) => UiLayout.GetScreenRect(element).Center;

    /// <summary>A mouse click (press and release) on an element, as a desktop player makes it.</summary>
    public static void Click(TestGame game, Entity element)
    {
        var at = CenterOf(element);
        game.Mouse(at, held: false);
        game.Frame();
        game.Mouse(at, held: true);
        game.Frame();
        game.Mouse(at, held: false);
        game.Frames(2);
    }

    /// <summary>A finger tap on an element, as a phone player makes it.</summary>
    public static void TouchTap(TestGame game, Entity element)
    {
        var at = CenterOf(element);
        game.Touch(0, at);
        game.Frame();
        game.Touch(0, at, lifted: true);
        game.Frame();
        game.Input.ClearTouches();
        game.Frames(2);
    }

    /// <summary>Frames until the condition holds; real HTTP needs wall-clock time, so each frame waits a little.</summary>
    public static bool FramesUntil(TestGame game, Func<bool> condition, double wallSeconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            game.Frame();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Lets more than five seconds of real time pass, the highscore window's refresh interval.</summary>
    public static void PassRealSeconds(TestGame game, double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / 0.1);
        game.Frames(frames, 0.1);
    }

    public static string[] Lines(Text label) => label.Value.Split('\n');
}
