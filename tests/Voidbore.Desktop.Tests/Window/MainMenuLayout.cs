/*
 * Boots the game in a headless host, lets it run the given number of frames and reads the screen
 * rectangles of the logo and the menu's buttons from the live scene. Window tests use them to know
 * where to look in a screenshot. A missing or hidden menu, or a missing logo, throws, so a caller
 * never gets a half-filled layout.
 */
using Voidbore.Game.Composition;
using Voidbore.Runtime.Hosting;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.UI;

namespace Voidbore.Desktop.Tests.Window;

/// <summary>Where the main menu's logo and buttons lie at 1280×720, as the game's layout puts them (run headless).</summary>
public sealed class MainMenuLayout
{
    public UiRect Logo { get; private init; }
    public List<(string Name, UiRect Rect)> Buttons { get; } = new();

    public static MainMenuLayout Measure(int frames)
    {
        // The score host is a loopback address, so measuring does not depend on an outside
        // service.
        var options = new GameOptions { ScoreHost = "127.0.0.1:9" };
        using var host = new HeadlessHost(new HeadlessOptions(), engine => GameBoot.Start(engine, options));
        // The frames must run before the scene is read, because the menu's state and rectangles
        // are taken as they stand afterwards.
        host.RunFrames(frames);
        var scene = host.Engine.ActiveScene!;
        var menu = scene.Find("Canvas/MainMenu") ?? throw new InvalidOperationException("the scene has no Canvas/MainMenu window");
        if (!menu.ActiveInHierarchy) throw new InvalidOperationException("the main menu is not showing");
        var buttons = new List<Button>();
        menu.GetComponentsInChildren(buttons);
        var logo = FindLogo(scene) ?? throw new InvalidOperationException("the scene has no logo image");
        var layout = new MainMenuLayout { Logo = logo.ScreenRect };
        foreach (var b in buttons) layout.Buttons.Add((b.Entity.Name, b.ScreenRect));
        return layout;
    }

    private static Image? FindLogo(Scene scene)
    {
        // An image named Logo but without a sprite is passed over, as it would show no picture to
        // compare with.
        foreach (var image in scene.FindComponents<Image>())
            if (image.Entity.Name == "Logo" && image.Sprite is not null) return image;
        return null;
    }
}
