using System.Numerics;
using Voidbore.Game.Pictures;
using Voidbore.Game.Pictures.ShipArt;
using Voidbore.Game.Replays;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Composition;

/// <summary>
/// The run screen's banner: at the foot, while a replay is watched, a thin progress bar and the
/// speed, pause and keys; at the head, during a daily run, its day and whether the attempt counts.
/// </summary>
public static class ReplayContent
{
    public const string BannerName = "RunBanner";

    private static readonly Color BarBack = new(0.35f, 0.86f, 1f, 0.18f);
    private static readonly Color BarFill = new(0.35f, 0.86f, 1f, 0.9f);
    private static readonly Color Label = new(0.93f, 0.97f, 1f, 0.92f);
    private static readonly Color DailyColor = new(1f, 0.78f, 0.36f, 1f);

    public static void Build(GameContext context)
    {
        if (!context.Named.TryGetValue(RunScreenContent.WindowName, out var window)) return;
        var root = window.AddChild(BannerName);
        root.AddComponent<RectTransform>().Stretch();
        var banner = root.AddComponent<RunBanner>();
        banner.touch = context.Engine.Device.IsMobilePlatform;

        // Below the pause hint (and the pause symbol on a touch screen), clear of the bars at the sides.
        var top = banner.touch ? -202f : -168f;
        var replay = root.AddChild("Replay");
        replay.AddComponent<RectTransform>().Stretch();
        var track = Bar(replay, "Track", BarBack, 1f);
        track.Entity.GetComponent<RectTransform>()!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(1240, 6));
        banner.progress = Bar(replay, "Progress", BarFill, 0f);
        banner.progress.Entity.GetComponent<RectTransform>()!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(1240, 6));
        banner.replayLabel = Text(replay, "Keys", 18, Label, Vector2.Zero, new Vector2(900, 26));
        banner.replayLabel.Layout().Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, top - 30), new Vector2(900, 26));
        banner.replayGroup = replay;
        replay.SetActive(false);

        BuildGhost(context);

        var daily = Text(root, "Daily", 18, DailyColor, Vector2.Zero, new Vector2(900, 26));
        daily.Layout().Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, top), new Vector2(900, 26));
        daily.Entity.SetActive(false);
        banner.dailyLabel = daily;
    }

    /// <summary>The ghost: the ship's hull picture, pale and see-through, beside the ship in a practice daily run.</summary>
    private static void BuildGhost(GameContext context)
    {
        var ghost = context.Scene.CreateEntity("Ghost");
        var flyer = ghost.AddComponent<GhostFlyer>();
        var hull = ghost.AddChild("GhostHull");
        var sprite = hull.AddComponent<SpriteRenderer>();
        sprite.Sprite = ShipPictures.Hull;
        sprite.Color = new Color(0.7f, 0.9f, 1f, 0.35f);
        sprite.SortOrder = 1;
        flyer.hull = hull;
        // Hidden until a practice run has a best of the day to follow.
        hull.SetActive(false);
    }

    private static Image Bar(Entity parent, string name, Color color, float fill)
    {
        var node = parent.AddChild(name);
        node.AddComponent<RectTransform>().Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 6));
        var image = node.AddComponent<Image>();
        image.Sprite = ShellArt.White;
        image.Color = color;
        image.FillAmount = fill;
        image.FillMethod = FillMethod.Horizontal;
        image.RaycastTarget = false;
        return image;
    }

    private static Text Text(Entity parent, string name, int size, Color color, Vector2 position, Vector2 box)
    {
        var node = parent.AddChild(name);
        node.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), position, box);
        var text = node.AddComponent<Text>();
        text.FontSize = size;
        text.Color = color;
        text.Bold = true;
        text.Wrap = false;
        text.SetAlignment(HorizontalAlign.Center, VerticalAlign.Middle);
        return text;
    }

}
