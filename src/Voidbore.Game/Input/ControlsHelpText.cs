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

    protected override void Start()
    {
        if (Engine.Device.IsMobilePlatform) return;
        if (left is not null)
        {
            left.Value = LeftText;
            left.SetAlignment(HorizontalAlign.Left, VerticalAlign.Middle);
        }
        if (right is not null)
        {
            right.Value = RightText;
            right.SetAlignment(HorizontalAlign.Right, VerticalAlign.Middle);
        }
        if (boost is not null) boost.Value = BoostText;
        if (shoot is not null) shoot.Value = ShootText;
        if (shield is not null) shield.Value = ShieldText;
        if (pause is not null) pause.Value = PauseText;
        foreach (var image in images)
        {
            if (image is not null) image.Enabled = false;
        }
    }
}
