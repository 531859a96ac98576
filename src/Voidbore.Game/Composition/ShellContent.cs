using System.Numerics;
using Voidbore.Game.Input;
using Voidbore.Game.Pictures;
using Voidbore.Game.Shell;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Composition;

/// <summary>
/// Builds the shell's part of the game scene: the canvas with the menu cover, the title overlay,
/// the screen flash, the space backdrop behind the camera's view and the controller, which knows
/// every window.
/// </summary>
public static class ShellContent
{
    public const string CanvasName = "Canvas";
    public const string CoverName = "Cover";

    private static readonly Color OverlayScoreColor = new(0.86f, 0.97f, 1f, 0f);

    /// <summary>
    /// The screen-space root that every window hangs under, as context.Named["Canvas"]. Its first child
    /// is the overlay's cover, so that it darkens the world behind every window built after it.
    /// </summary>
    public static void BuildCanvas(GameContext context)
    {
        var scene = context.Scene;
        scene.CreateEntity("EventSystem").AddComponent<EventSystem>();

        var canvas = scene.CreateEntity(CanvasName);
        canvas.AddComponent<Canvas>();
        context.Named[CanvasName] = canvas;

        var cover = Stretched(canvas, CoverName).AddComponent<Image>();
        cover.Sprite = ShellArt.Cover;
        cover.Color = Color.White with { A = 0f };
        cover.RaycastTarget = false;
        context.Named[CoverName] = cover.Entity;
    }

    public static void Build(GameContext context)
    {
        var canvas = context.Named[CanvasName];
        BuildOverlay(context, canvas);
        BuildFlash(canvas);
        BuildBackdrop(context.Scene);

        var root = context.Scene.CreateEntity("GameController");
        var controller = root.AddComponent<GameController>();
        root.AddComponent<Controller>();
        root.AddComponent<AttractMode>();
        context.Named["GameController"] = root;
        controller.states = WindowsInHierarchyOrder(context.Scene);
    }

    private static void BuildOverlay(GameContext context, Entity canvas)
    {
        var entity = Stretched(canvas, "ScoreAndTitle");
        var overlay = entity.AddComponent<ScoreAndTitleUI>();

        var logo = Placed(entity, "Logo", new Vector2(0.5f, 1f), new Vector2(0f, -58f), new Vector2(920f, 230f)).AddComponent<Image>();
        logo.Sprite = ShellArt.Logo;
        logo.PreserveAspect = true;
        logo.RaycastTarget = false;
        logo.Color = Color.White with { A = 0f };

        // Kept in the strip above the ship's circle, so the ship is never hidden under it at the top of the tube.
        var score = Placed(entity, "Score", new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(240f, 60f)).AddComponent<Text>();
        score.Value = "0";
        score.FontSize = 48;
        score.Bold = true;
        score.SetAlignment(HorizontalAlign.Center, VerticalAlign.Middle);
        score.Color = OverlayScoreColor;

        overlay.logo = logo;
        overlay.cover = context.Named[CoverName].GetComponent<Image>();
        overlay.score = score;
        context.Named["ScoreAndTitle"] = entity;
    }

    /// <summary>The space behind the tube hangs from the camera, so it stays put on screen while the rig flies and shakes.</summary>
    private static void BuildBackdrop(Scene scene)
    {
        var camera = scene.FindComponent<Camera>(includeInactive: true);
        if (camera is null) return;
        var entity = camera.Entity.AddChild("Backdrop");
        entity.AddComponent<SpriteRenderer>().Sprite = ShellArt.Backdrop;
        entity.AddComponent<SpaceBackdrop>();
    }

    private static void BuildFlash(Entity canvas)
    {
        var entity = Stretched(canvas, "RedFlash");
        var image = entity.AddComponent<Image>();
        image.Sprite = ShellArt.White;
        image.Color = Color.Red;
        image.RaycastTarget = false;
        entity.AddComponent<RedFlash>();
    }

    /// <summary>Every window of the scene, active or not, depth first in hierarchy order.</summary>
    private static FadeInUI[] WindowsInHierarchyOrder(Scene scene)
    {
        var windows = new List<FadeInUI>();
        foreach (var root in scene.Roots)
        {
            if (!root.IsDestroyed) root.GetComponentsInChildren(windows, includeInactive: true);
        }
        return windows.ToArray();
    }

    // ---- layout ----

    private static Entity Stretched(Entity parent, string name)
    {
        var entity = parent.AddChild(name);
        entity.AddComponent<RectTransform>().Stretch();
        return entity;
    }

    private static Entity Placed(Entity parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var entity = parent.AddChild(name);
        // The pivot sits at the anchor, so a position is an offset from the edge it hangs on.
        entity.AddComponent<RectTransform>().Set(anchor, anchor, anchor, position, size);
        return entity;
    }
}
