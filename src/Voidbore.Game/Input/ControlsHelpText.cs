using Voidbore.Game.Composition;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Input;

/// <summary>
/// The run screen's control hints. The scene builds them for touch; away from a mobile platform
/// they become keyboard hints and the touch pictures go.
/// </summary>
public class ControlsHelpText : GameComponent
{
    public const string LeftText = " LEFT [A]";
    public const string RightText = "[D] RIGHT ";
    public const string BoostText = "[E] BOOSTER\nREADY";
    public const string ShootText = "LASER READY\n[SPACE]";
    public const string ShieldText = "SHIELD [Q]\nREADY";
    public const string PauseText = "PAUSE\n[P]";

    public Text? left;
    public Text? right;
    public Text? boost;
    public Text? shoot;
    public Text? shield;
    public Text? pause;
    public List<Image> images = new();

    private PlayerBindings? bindings;
    private int shownVersion = -1;

    protected override void Start()
    {
        if (Engine.Device.IsMobilePlatform) return;
        bindings = Scene.Services.TryGet<PlayerBindings>();
        left?.SetAlignment(HorizontalAlign.Left, VerticalAlign.Middle);
        right?.SetAlignment(HorizontalAlign.Right, VerticalAlign.Middle);
        ShowKeys();
        foreach (var image in images)
        {
            if (image is not null) image.Enabled = false;
        }
    }

    // The player may rebind between runs; the hints follow, rebuilt only when the bindings changed.
    protected override void Update()
    {
        if (bindings is not null && bindings.Version != shownVersion) ShowKeys();
    }

    /// <summary>The texts above with the player's first key of each action in place of the shipped one.</summary>
    private void ShowKeys()
    {
        shownVersion = bindings?.Version ?? 0;
        if (left is not null) left.Value = bindings is null ? LeftText : $" LEFT [{bindings.FirstKeyText("left")}]";
        if (right is not null) right.Value = bindings is null ? RightText : $"[{bindings.FirstKeyText("right")}] RIGHT ";
        if (boost is not null) boost.Value = bindings is null ? BoostText : $"[{bindings.FirstKeyText("booster")}] BOOSTER\nREADY";
        if (shoot is not null) shoot.Value = bindings is null ? ShootText : $"LASER READY\n[{bindings.FirstKeyText("laser")}]";
        if (shield is not null) shield.Value = bindings is null ? ShieldText : $"SHIELD [{bindings.FirstKeyText("shield")}]\nREADY";
        if (pause is not null) pause.Value = bindings is null ? PauseText : $"PAUSE\n[{bindings.FirstKeyText("pause")}]";
    }
}
