using System.Numerics;
using Voidbore.Game.Content.Art;
using Voidbore.Game.Input;
using Voidbore.Game.Shell;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Content;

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
    private static readonly Color LabelColor = new(0.88f, 0.97f, 1f, 1f);

    /// <summary>Class-wide state belongs to one scene; a fresh scene starts from clean values.</summary>
    public static void ResetStatics()
    {
        GameController.ResetStatics();
        Controller.ResetStatics();
        ScoreAndTitleUI.ResetStatics();
        RedFlash.ResetStatics();
    }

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
        BuildStandInWindows(context);
        BuildOverlay(context, canvas);
        BuildFlash(canvas);
        BuildBackdrop(context.Scene);

        var root = context.Scene.CreateEntity("GameController");
        var controller = root.AddComponent<GameController>();
        root.AddComponent<Controller>();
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

        var score = Placed(entity, "Score", new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(640f, 80f)).AddComponent<Text>();
        score.Value = "0";
        score.FontSize = 60;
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

    // ---- stand-in windows ----

    /// <summary>
    /// A plain run screen while no builder has made the real one yet, so that the main menu's
    /// Play button leads somewhere.
    /// </summary>
    private static void BuildStandInWindows(GameContext context)
    {
        var scene = context.Scene;
        var canvas = context.Named[CanvasName];
        var windows = WindowsInHierarchyOrder(scene);
        foreach (var window in windows)
        {
            if (window is GameRunningUI || window.Entity.Name == WindowsContent.RunScreenName) return;
        }
        var run = StandInWindow(canvas, WindowsContent.RunScreenName);
        var score = Placed(run.Entity, "Score", new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(640f, 80f)).AddComponent<Text>();
        score.Value = "0";
        score.FontSize = 60;
        score.Bold = true;
        score.SetAlignment(HorizontalAlign.Center, VerticalAlign.Middle);
        score.Color = LabelColor;
        CornerButton(run, "Menu", "MENU", GameController.MainMenuWindow);
    }

    private static FadeInUI StandInWindow(Entity canvas, string name)
    {
        var entity = Stretched(canvas, name);
        entity.SetActive(false);
        return entity.AddComponent<FadeInUI>();
    }

    private static Button CornerButton(FadeInUI window, string name, string label, string target) =>
        ButtonAt(window, name, label, target, new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(180f, 60f));

    private static Button ButtonAt(FadeInUI window, string name, string label, string target, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var entity = Placed(window.Entity, name, anchor, position, size);
        var frame = entity.AddComponent<Image>();
        frame.Sprite = ShellArt.Panel;
        frame.SliceBorder = new Vector4(ShellArt.PanelBorder);
        frame.SliceScale = 0.75f;
        var button = entity.AddComponent<Button>();
        button.OnClick = () => window.ButtonPress(target);

        var text = Stretched(entity, "Label").AddComponent<Text>();
        text.Value = label;
        text.FontSize = 32;
        text.Bold = true;
        text.SetAlignment(HorizontalAlign.Center, VerticalAlign.Middle);
        text.Color = LabelColor;
        return button;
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
