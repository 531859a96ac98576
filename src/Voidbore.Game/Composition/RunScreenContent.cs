/*
 * Assembles the run screen under the canvas and wires it to the components that drive it. Build
 * creates the window inactive, fills it with hints, power bars, the pause screen and the biome
 * title, then gives the three bars to the ship if one was built earlier. The bars are also
 * captured by an animator clip, which raises their animateValue during the intro. The canvas must
 * already be in the context's Named table; the finished window is put there for later builders.
 * Placement goes through Placed, which hangs an entity on an anchor point by an offset.
 */
using System.Numerics;
using Voidbore.Game.Composition.ShipParts;
using Voidbore.Game.Input;
using Voidbore.Game.Pictures.ShipArt;
using Voidbore.Game.Shell;
using Voidbore.Game.Ship;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Composition;

/// <summary>
/// Builds the run screen, the window "Game": the three power bars with frames and glows, the six
/// control hints over the touch zones with their touch pictures, and the pause screen. The score it
/// writes is the overlay's. The main menu's play button leads here by <see cref="WindowName"/>.
/// </summary>
public static class RunScreenContent
{
    /// <summary>
    /// Serves both as the entity's name and as its key in Named, where the replay banner's builder
    /// looks for it; without that entry the banner is not built.
    /// </summary>
    public const string WindowName = "Game";
    public const string PausedName = "Paused";

    /// <summary>Seconds of the intro fill; each bar fills up as its module unlocks.</summary>
    public const float IntroSeconds = ShipController.LazorUnlock;

    /// <summary>
    /// The pause screen's help line borrows this colour with a higher alpha, so a change of hue
    /// shows there as well.
    /// </summary>
    private static readonly Color HintColor = new(0.85f, 0.95f, 1f, 0.78f);
    private static readonly Color TouchColor = new(0.85f, 0.95f, 1f, 0.35f);
    private static readonly Color PauseTitleColor = new(0.55f, 0.9f, 1f, 1f);

    /// <summary>
    /// Needs the canvas entry in Named, and throws if it is missing. The ship is optional: without
    /// it the bars are still built and animated, but no ShipController holds them.
    /// </summary>
    public static void Build(GameContext context)
    {
        var canvas = context.Named[ShellContent.CanvasName];
        var window = canvas.AddChild(WindowName);
        // The window stays inactive through the whole build, and nothing in this class activates
        // it.
        window.SetActive(false);
        window.AddComponent<RectTransform>().Stretch();
        var run = window.AddComponent<GameRunningUI>();
        var mobile = context.Engine.Device.IsMobilePlatform;

        var hints = window.AddComponent<ControlsHelpText>();
        BuildHints(window, hints);

        // Shield hangs at the top left and fills rightward, boost mirrors it at the top right and
        // fills leftward, and the laser bar sits at the bottom centre. The module string also
        // names the entities and picks the colour-vision safe colour.
        var shieldBar = BuildBar(window, "Shield", PanelPictures.IconShield, ShipContent.ShieldColor,
            new Vector2(0f, 1f), new Vector2(40f, -84f), rightToLeft: false);
        var boostBar = BuildBar(window, "Boost", PanelPictures.IconBoost, ShipContent.BoostColor,
            new Vector2(1f, 1f), new Vector2(-40f, -84f), rightToLeft: true);
        var weaponBar = BuildBar(window, "Laser", PanelPictures.IconLaser, ShipContent.LaserColor,
            new Vector2(0.5f, 0f), new Vector2(0f, 76f), rightToLeft: false);

        var animator = window.AddComponent<Animator>();
        // The clip hands over its progress as a fraction, which is turned back into seconds so
        // that each bar can be measured against its own unlock time. If a module unlocked at 2 s
        // of a 4 s intro, its bar would be half full at t = 0.25 and full at t = 0.5; Clamp then
        // holds it at 1. The laser bar's value equals t, because its unlock time is the clip's
        // length.
        animator.AddClip(AnimatorClip.OnTrigger(GameRunningUI.StartGameTrigger, IntroSeconds, t =>
        {
            var seconds = t * IntroSeconds;
            shieldBar.animateValue = Math.Clamp(seconds / ShipController.ShieldUnlock, 0f, 1f);
            boostBar.animateValue = Math.Clamp(seconds / ShipController.BoostUnlock, 0f, 1f);
            weaponBar.animateValue = Math.Clamp(seconds / ShipController.LazorUnlock, 0f, 1f);
        }));

        run.pauseScreen = BuildPauseScreen(window, mobile, context.Engine.Device.IsTelevision);
        BuildBiomeTitle(context, window);

        // The ship's builder has to run before this one, since the bars are handed over here and
        // nowhere else in this class.
        if (context.Named.TryGetValue(ShipContent.ShipName, out var shipEntity))
        {
            var ship = shipEntity.GetComponent<ShipController>();
            if (ship is not null)
            {
                ship.shieldBar = shieldBar;
                ship.boostBar = boostBar;
                ship.weaponBar = weaponBar;
            }
        }
        // Published last, once the window is complete, for builders that run afterwards.
        context.Named[WindowName] = window;
    }

    // ---- hints ----

    private static void BuildHints(Entity window, ControlsHelpText hints)
    {
        // The ship's circle fills the middle of the screen: the hints keep to the corners, the strip along
        // the top and the strip along the bottom, where the ship never flies.
        hints.shield = Hint(window, "ShieldHint", "SHIELD\nREADY", new Vector2(0f, 1f), new Vector2(40f, -14f), new Vector2(280f, 62f), HorizontalAlign.Left, VerticalAlign.Top);
        // Right-hand and top anchors take negative offsets, as a position counts from the anchored
        // edge. The shield and boost boxes start 14 below the top and are 62 high, so they end at
        // 76, just clear of the bars at 84.
        hints.boost = Hint(window, "BoostHint", "BOOSTER\nREADY", new Vector2(1f, 1f), new Vector2(-40f, -14f), new Vector2(280f, 62f), HorizontalAlign.Right, VerticalAlign.Top);
        hints.pause = Hint(window, "PauseHint", "PAUSE", new Vector2(0.5f, 1f), new Vector2(-190f, -14f), new Vector2(110f, 46f), HorizontalAlign.Center, VerticalAlign.Top, 18);
        // Hangs on the bottom edge: 14 + 56 = 70, which leaves 6 units below the laser bar at 76.
        hints.shoot = Hint(window, "ShootHint", "LASER READY", new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(300f, 56f), HorizontalAlign.Center, VerticalAlign.Bottom, 22);
        // The side hints are anchored at 0.3 of the window's height, so they move with it when the
        // window's shape changes, instead of keeping a fixed distance from the bottom.
        hints.left = Hint(window, "LeftHint", "LEFT", new Vector2(0f, 0.3f), new Vector2(28f, 0f), new Vector2(300f, 60f), HorizontalAlign.Left, VerticalAlign.Middle);
        hints.right = Hint(window, "RightHint", "RIGHT", new Vector2(1f, 0.3f), new Vector2(-28f, 0f), new Vector2(300f, 60f), HorizontalAlign.Right, VerticalAlign.Middle);

        // The touch pictures are made whatever the device is; they are handed over in the images
        // list, apart from the text hints, and no choice by platform is made here.
        hints.images.Add(Picture(window, "TouchLeft", PanelPictures.TouchLeft, new Vector2(0f, 0.3f), new Vector2(36f, 60f), new Vector2(110f, 110f), TouchColor));
        hints.images.Add(Picture(window, "TouchRight", PanelPictures.TouchRight, new Vector2(1f, 0.3f), new Vector2(-36f, 60f), new Vector2(110f, 110f), TouchColor));
        hints.images.Add(Picture(window, "TouchShield", PanelPictures.TouchTap, new Vector2(0f, 1f), new Vector2(300f, -24f), new Vector2(96f, 96f), TouchColor));
        hints.images.Add(Picture(window, "TouchBoost", PanelPictures.TouchTap, new Vector2(1f, 1f), new Vector2(-300f, -24f), new Vector2(96f, 96f), TouchColor));
        hints.images.Add(Picture(window, "TouchShoot", PanelPictures.TouchTap, new Vector2(0.5f, 0f), new Vector2(175f, 8f), new Vector2(64f, 64f), TouchColor));
        hints.images.Add(Picture(window, "TouchPause", PanelPictures.TouchPause, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(80f, 80f), TouchColor));
    }

    /// <summary>
    /// The box and the alignment work together: text is pushed to the side of its box that faces
    /// the anchored edge, so a longer wording grows toward the middle of the screen.
    /// </summary>
    private static Text Hint(Entity window, string name, string value, Vector2 anchor, Vector2 position, Vector2 size,
        HorizontalAlign horizontal, VerticalAlign vertical, int fontSize = 24)
    {
        var text = Placed(window, name, anchor, position, size).AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Bold = true;
        text.Wrap = false;
        text.SetAlignment(horizontal, vertical);
        text.Color = HintColor;
        return text;
    }

    /// <summary>
    /// Shared by the touch pictures and the parts of the bars. Aspect is preserved by default; a
    /// caller that needs the picture to fill its box exactly, such as the well and the rim, turns
    /// that off on the returned image. It is no raycast target, so it does not catch pointer hits.
    /// </summary>
    private static Image Picture(Entity parent, string name, Picture picture, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var image = Placed(parent, name, anchor, position, size).AddComponent<Image>();
        image.Sprite = picture;
        image.Color = color;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    // ---- power bars ----

    /// <summary>The bars are drawn at three quarters of their pictures' size, to fit beside the ship's circle.</summary>
    private const float BarScale = 0.75f;
    /// <summary>
    /// Comes to 42 units, while the icon itself is drawn at 44 * 0.75 = 33, which leaves 9 between
    /// icon and bar.
    /// </summary>
    private const float IconSpace = 56f * BarScale;
    private const float BarWidth = PanelPictures.BarWidth * BarScale;
    private const float BarHeight = PanelPictures.BarHeight * BarScale;

    /// <summary>A panel of icon, dark well, the bar's fill (with its glow as first child) and the rim on top.</summary>
    private static PowerBar BuildBar(Entity window, string module, Picture icon, Color color, Vector2 anchor, Vector2 position, bool rightToLeft)
    {
        var width = IconSpace + BarWidth;
        var panel = Placed(window, module + "Power", anchor, position, new Vector2(width, 48f * BarScale));
        // Parts hang on the side where the icon sits, and inward turns their offsets toward the
        // other end, so one set of sums serves both the normal bar and the mirrored one.
        var side = rightToLeft ? new Vector2(1f, 0.5f) : new Vector2(0f, 0.5f);
        var inward = rightToLeft ? -1f : 1f;

        var iconImage = Picture(panel, "Icon", icon, side, Vector2.Zero, new Vector2(44f, 44f) * BarScale, color);
        var framePosition = new Vector2(inward * IconSpace, 0f);
        Picture(panel, "Well", PanelPictures.BarWell, side, framePosition, new Vector2(BarWidth, BarHeight), Color.White).PreserveAspect = false;

        // Centres the fill inside the frame: half the difference of the two picture widths,
        // scaled. A frame picture 20 wider than the fill would give 20 * 0.5 * 0.75 = 7.5 units.
        var fillInset = (PanelPictures.BarWidth - PanelPictures.FillWidth) * 0.5f * BarScale;
        var barEntity = Placed(panel, module + "Bar", side, framePosition + new Vector2(inward * fillInset, 0f),
            new Vector2(PanelPictures.FillWidth, PanelPictures.FillHeight) * BarScale);
        var fill = barEntity.AddComponent<Image>();
        fill.Sprite = PanelPictures.BarFill;
        fill.Color = color;
        fill.FillMethod = FillMethod.Horizontal;
        // The fill must start at the icon's end, so a mirrored bar begins at the right.
        fill.FillOrigin = rightToLeft ? 1 : 0;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;

        var glow = Placed(barEntity, "Glow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PanelPictures.GlowWidth, PanelPictures.GlowHeight) * BarScale).AddComponent<Image>();
        glow.Sprite = PanelPictures.BarGlow;
        glow.RaycastTarget = false;
        // Off and without a colour of its own at first; the gradient below is given to the
        // PowerBar.
        glow.Enabled = false;

        // Added after the fill, so that the rim lies over the fill's edges; moving this up would
        // change what covers what.
        Picture(panel, "Frame", PanelPictures.BarFrame, side, framePosition, new Vector2(BarWidth, BarHeight), Color.White).PreserveAspect = false;

        var bar = barEntity.AddComponent<PowerBar>();
        // Both ends have zero alpha, so the glow begins and ends unseen: it flares to near white
        // at 0.12, drops to the bar's colour at 0.4 and fades out. The ends keep the bar's red,
        // green and blue, which keeps the fade from drifting toward black.
        bar.glowColor = new Gradient(
            (0f, color with { A = 0f }),
            (0.12f, new Color(1f, 1f, 1f, 0.95f)),
            (0.4f, color with { A = 0.6f }),
            (1f, color with { A = 0f }));
        ShipContent.Sound(barEntity, ShipSounds.BarReady, loop: false);
        var palette = barEntity.AddComponent<BarPalette>();
        palette.normal = color;
        // Picked by the module string: "Laser" and "Shield" are matched by name and anything else
        // gets the yellow, so renaming a module in Build can silently change its safe colour.
        palette.safe = SafeBarColor(module);
        // Only the fill and the icon carry the module's colour; the well and the frame are drawn
        // untinted and stay out of the list.
        palette.images = [fill, iconImage];
        palette.bar = bar;
        return bar;
    }

    /// <summary>Okabe–Ito colours, which stay apart under the common colour-vision deficiencies: vermillion, sky blue, yellow.</summary>
    private static Color SafeBarColor(string module) => module switch
    {
        "Laser" => new Color(0.84f, 0.37f, 0f, 1f),
        "Shield" => new Color(0.34f, 0.71f, 0.91f, 1f),
        _ => new Color(0.94f, 0.89f, 0.26f, 1f),
    };

    // ---- biomes ----

    private static readonly Color BiomeTitleColor = new(0.9f, 0.97f, 1f, 0f);

    /// <summary>The name of each biome as it arrives, inside the ship's circle where nothing else is written.</summary>
    private static void BuildBiomeTitle(GameContext context, Entity window)
    {
        var title = Placed(window, "BiomeTitle", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(220f, 40f)).AddComponent<Text>();
        title.FontSize = 30;
        title.Bold = true;
        title.Wrap = false;
        title.SetAlignment(HorizontalAlign.Center, VerticalAlign.Middle);
        title.Color = BiomeTitleColor;
        // Hidden twice over, disabled here and with zero alpha in its colour; the BiomeAnnouncer
        // receives it in this state.
        title.Enabled = false;
        window.AddComponent<BiomeAnnouncer>().title = title;

        // Before the first run the tube wears the look of the biome the game opens with; a biome chosen
        // for development runs sweeps in as it arrives, as any biome does.
        if (context.Scene.Services.TryGet<TubeLook>() is { } tube && WorldContent.Load(context.Options.ContentRoot).FirstBiome is { } first)
            tube.Show(first, sweep: false);
    }

    // ---- pause ----

    private static Entity BuildPauseScreen(Entity window, bool mobile, bool television)
    {
        // Built once and kept inactive; Build passes it to GameRunningUI as its pauseScreen.
        var paused = window.AddChild(PausedName);
        paused.SetActive(false);
        paused.AddComponent<RectTransform>().Stretch();
        var shade = paused.AddComponent<Image>();
        shade.Color = new Color(0.01f, 0.01f, 0.05f, 0.6f);
        shade.RaycastTarget = false;

        var title = Placed(paused, "Title", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(800f, 110f)).AddComponent<Text>();
        title.Value = "PAUSED";
        title.FontSize = 88;
        title.Bold = true;
        title.SetAlignment(HorizontalAlign.Center, VerticalAlign.Middle);
        title.Color = PauseTitleColor;

        var help = Placed(paused, "Help", new Vector2(0.5f, 0.5f), new Vector2(0f, -50f), new Vector2(900f, 60f)).AddComponent<Text>();
        // Mobile is tested first, so a device that reports both mobile and television gets the
        // touch wording.
        help.Value = mobile ? "TAP PAUSE TO RESUME   -   BACK TO QUIT"
            : television ? "START TO RESUME      BACK TO QUIT"
            : "[P] OR START: RESUME      [ESC] OR BACK: QUIT";
        help.FontSize = 28;
        help.Bold = true;
        help.SetAlignment(HorizontalAlign.Center, VerticalAlign.Middle);
        help.Color = HintColor with { A = 0.95f };
        return paused;
    }

    /// <summary>
    /// With anchor (1, 1) and position (-40, -84), the entity's top right corner lies 40 left of
    /// and 84 below its parent's top right corner.
    /// </summary>
    private static Entity Placed(Entity parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var entity = parent.AddChild(name);
        // The pivot sits at the anchor, so a position is an offset from the edge it hangs on.
        entity.AddComponent<RectTransform>().Set(anchor, anchor, anchor, position, size);
        return entity;
    }
}
