/*
 * Checks how Controller turns touches, mouse, keys and a pad into the game's questions, such as
 * steering, firing, pausing and skipping. Build makes a test game whose scene holds one
 * Controller; a test then sets simulated input, runs a frame so that the input takes effect, and
 * reads the answers. Screen zones, the steering sum, one-frame presses and the setting for
 * vibration are covered in turn. Submit and Skip also have latches set by code: reading such a
 * property uses its latch up, so the number and order of reads matter in those tests.
 */
using System.Numerics;
using Voidbore.Game.Input;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Services;

namespace Voidbore.Game.Tests.Input;

public sealed class ControllerTests
{
    /// <summary>
    /// The scene callback assigns the controller, so it must have run by the time WithScene
    /// returns. The screen is nullable because a tuple cannot be a constant default; null stands
    /// for 1000 by 500, the size the zone coordinates in these tests assume.
    /// </summary>
    private static (TestGame Game, Controller Controller) Build((int, int)? screen = null, bool developmentRun = false,
        SettingsStore? settings = null, DeviceKind device = DeviceKind.Phone)
    {
        Controller? controller = null;
        var game = TestGame.WithScene(scene => controller = scene.CreateEntity("Input").AddComponent<Controller>(),
            device, developmentRun, settings: settings, screen: screen ?? (1000, 500));
        return (game, controller!);
    }

    /// <summary>
    /// The left split is 0.33 of the width, 330, and the right one its mirror image, 1000 - 330 =
    /// 670. Both corners share the height 0.7 × 500 = 350.
    /// </summary>
    [Fact]
    public void The_default_corners_split_a_1000_by_500_screen_at_a_third_and_seven_tenths()
    {
        var (game, _) = Build();
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes the game when the test ends.
        using var _g = game;

        Assert.Equal(330f, game.Controller.leftCorner.X, 3);
        Assert.Equal(350f, game.Controller.leftCorner.Y, 3);
        Assert.Equal(670f, game.Controller.rightCorner.X, 3);
        Assert.Equal(350f, game.Controller.rightCorner.Y, 3);
    }

    /// <summary>
    /// Below y 350 the zones run Left, Shoot, Right across the splits at x 330 and 670; above it
    /// they run Shield, Top, Boost. The null rows lie exactly on a split line.
    /// </summary>
    public static TheoryData<float, float, Controller.Button?> ZonePoints => new()
    {
        { 100, 100, Controller.Button.Left },
        { 900, 100, Controller.Button.Right },
        { 500, 100, Controller.Button.Shoot },
        { 900, 400, Controller.Button.Boost },
        { 500, 400, Controller.Button.Top },
        { 100, 400, Controller.Button.Shield },
        { 330, 100, null },
        { 670, 400, null },
        { 500, 350, null },
        { 100, 350, null },
    };

    [Theory]
    [MemberData(nameof(ZonePoints))]
    public void A_point_lies_in_exactly_its_zone_and_edges_belong_to_none(float x, float y, Controller.Button? zone)
    {
        var (game, _) = Build();
        using var _g = game;
        var point = new Vector2(x, y);

        // For a point on an edge the zone is null, which equals no button, so Area has to be false
        // for all of them.
        foreach (var button in Enum.GetValues<Controller.Button>())
            Assert.Equal(button == zone, game.Controller.Area(point, button));
        // Numbers that name no button are answered with false and do not throw.
        Assert.False(game.Controller.Area(point, (Controller.Button)6));
        Assert.False(game.Controller.Area(point, (Controller.Button)(-1)));
    }

    /// <summary>
    /// An edge point expects false from all four press questions and a steer of 0, so a touch on a
    /// split line does nothing here.
    /// </summary>
    [Theory]
    [MemberData(nameof(ZonePoints))]
    public void A_touch_down_answers_the_question_of_its_zone(float x, float y, Controller.Button? zone)
    {
        var (game, _) = Build();
        using var _g = game;

        game.Touch(1, new Vector2(x, y));
        game.Frame();

        Assert.Equal(zone == Controller.Button.Shoot, game.Controller.LazorDown);
        Assert.Equal(zone == Controller.Button.Top, game.Controller.PauseDown);
        Assert.Equal(zone == Controller.Button.Shield, game.Controller.ShieldDown);
        Assert.Equal(zone == Controller.Button.Boost, game.Controller.BoostDown);
        var steer = zone == Controller.Button.Left ? -1f : zone == Controller.Button.Right ? 1f : 0f;
        Assert.Equal(steer, game.Controller.Horizontal);
    }

    /// <summary>
    /// The touch is set once and never lifted, so it stays down through all four frames while the
    /// press is reported in the first alone.
    /// </summary>
    [Fact]
    public void A_resting_finger_fires_only_in_the_frame_it_touched_down()
    {
        var (game, _) = Build();
        using var _g = game;

        game.Touch(1, new Vector2(500, 100));
        var fired = new List<bool>();
        for (var i = 0; i < 4; i++)
        {
            game.Frame();
            fired.Add(game.Controller.LazorDown);
        }

        Assert.Equal([true, false, false, false], fired);
    }

    /// <summary>
    /// Steering reads whether the button is held, firing reads whether it has just gone down. The
    /// release in between makes the later hold a new press.
    /// </summary>
    [Fact]
    public void A_held_mouse_button_steers_every_frame_and_a_click_presses_once()
    {
        var (game, _) = Build(device: DeviceKind.Desktop);
        using var _g = game;

        game.Mouse(new Vector2(100, 100), held: true);
        for (var i = 0; i < 3; i++)
        {
            game.Frame();
            Assert.Equal(-1f, game.Controller.Horizontal);
        }
        game.Mouse(new Vector2(100, 100), held: false);
        game.Frame();
        Assert.Equal(0f, game.Controller.Horizontal);

        game.Mouse(new Vector2(500, 100), held: true);
        game.Frame();
        Assert.True(game.Controller.LazorDown);
        game.Frame();
        Assert.False(game.Controller.LazorDown);
    }

    /// <summary>
    /// Finger and mouse are in different zones in the same frame, and both count: the finger steers
    /// left while the mouse fires.
    /// </summary>
    [Fact]
    public void The_mouse_is_one_more_touch_for_the_zones_no_finger_is_in()
    {
        var (game, _) = Build();
        using var _g = game;

        game.Touch(1, new Vector2(100, 100));
        game.Mouse(new Vector2(500, 100), held: true);
        game.Frame();

        Assert.Equal(-1f, game.Controller.Horizontal);
        Assert.True(game.Controller.LazorDown);
    }

    /// <summary>
    /// The left zone counts -1, the right zone +1, and the stick is added: left with a full right
    /// stick gives -1 + 1 = 0, and both zones cancel so that the stick alone remains.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1f, 1f)]
    [InlineData(true, false, 1f, 0f)]
    [InlineData(false, true, -1f, 0f)]
    [InlineData(true, true, -1f, -1f)]
    [InlineData(false, false, 1f, 1f)]
    [InlineData(false, false, 0f, 0f)]
    public void Zones_and_the_axis_add_up_and_are_clamped(bool left, bool right, float stick, float expected)
    {
        var (game, _) = Build();
        using var _g = game;
        var pad = game.Input.GetPad(0);
        pad.Connected = true;
        pad.SetAxis(PadAxis.LeftX, stick);
        if (left) game.Touch(1, new Vector2(100, 100));
        if (right) game.Touch(2, new Vector2(900, 100));

        // By the second frame the touches are held and no longer new, so the result shows that
        // steering lasts beyond the frame of contact.
        game.Frame();
        game.Frame();

        Assert.Equal(expected, game.Controller.Horizontal);
    }

    /// <summary>
    /// The stick's 0.6 may reach the axis somewhat reduced, so the axis is read back from the
    /// engine and used as the expected share.
    /// </summary>
    [Fact]
    public void The_axis_is_added_without_a_dead_zone_of_the_games_own()
    {
        var (game, _) = Build();
        using var _g = game;
        var pad = game.Input.GetPad(0);
        pad.Connected = true;
        pad.SetAxis(PadAxis.LeftX, 0.6f);
        game.Touch(2, new Vector2(900, 100));

        game.Frame();
        var axis = game.Engine.Input.GetAxis("Horizontal");

        Assert.InRange(axis, 0.4f, 0.6f);
        // With the right zone the sum is at least 1.4 and is clamped to 1, which hides the axis;
        // the left zone below brings the sum back into range.
        Assert.Equal(1f, game.Controller.Horizontal);
        // The lift gets a frame of its own, so the right finger is gone before the left one lands.
        // An axis of 0.5 would then give 0.5 - 1 = -0.5.
        game.Touch(2, new Vector2(900, 100), lifted: true);
        game.Frame();
        game.Touch(1, new Vector2(100, 100));
        game.Frame();
        Assert.Equal(axis - 1f, game.Controller.Horizontal, 6);
    }

    /// <summary>
    /// Picks which of the two latches a theory row works on.
    /// </summary>
    public enum Latch { Submit, Skip }

    /// <summary>
    /// The first read is true because of the latch and uses it up. Later reads in the same frame
    /// show the key alone: true again if it went down in this frame, otherwise false.
    /// </summary>
    [Theory]
    [InlineData(Latch.Submit, false)]
    [InlineData(Latch.Submit, true)]
    [InlineData(Latch.Skip, false)]
    [InlineData(Latch.Skip, true)]
    public void A_latched_press_answers_true_once_and_then_the_button_answers(Latch latch, bool buttonDown)
    {
        var (game, controller) = Build(device: DeviceKind.Desktop);
        using var _g = game;
        if (buttonDown) game.Press(latch == Latch.Submit ? Key.Enter : Key.Backspace);
        game.Frame();

        if (latch == Latch.Submit) controller.PressSubmit();
        else controller.PressSkip();

        Assert.True(Ask(controller, latch));
        Assert.Equal(buttonDown, Ask(controller, latch));
        Assert.Equal(buttonDown, Ask(controller, latch));
        Assert.Contains(latch == Latch.Submit ? "PRESS SUBMIT" : "PRESS SKIP", game.Log);
        // The other question stays false, so neither the latch nor the key of one answers for the
        // other.
        Assert.False(Ask(controller, latch == Latch.Submit ? Latch.Skip : Latch.Submit));
    }

    /// <summary>
    /// Each call reads the property and so can use up the latch; an extra call would change what
    /// the next one returns.
    /// </summary>
    private static bool Ask(Controller controller, Latch latch) => latch == Latch.Submit ? controller.Submit : controller.Skip;

    [Fact]
    public void Reset_clears_both_latches()
    {
        var (game, controller) = Build();
        using var _g = game;
        controller.PressSubmit();
        controller.PressSkip();

        game.Controller.Reset();

        Assert.False(game.Controller.Submit);
        Assert.False(game.Controller.Skip);
    }

    /// <summary>
    /// Frames do not clear a latch; the first read does, which is why the second read is false with
    /// no frame in between.
    /// </summary>
    [Fact]
    public void A_latch_outlives_frames_until_it_is_asked()
    {
        var (game, controller) = Build();
        using var _g = game;
        controller.PressSubmit();

        game.Frames(5);

        Assert.True(game.Controller.Submit);
        Assert.False(game.Controller.Submit);
    }

    /// <summary>
    /// The value 1 alone turns vibration off. A missing entry, 0 and 2 all leave it on, so the
    /// setting is not a test for non-zero.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    public void Vibrate_honours_the_vibrate_off_setting(int? stored, int vibrations)
    {
        var settings = new SettingsStore();
        // A null row writes nothing, which tests the missing entry and not a stored 0.
        if (stored is { } value) settings.SetInt("vibrate_off", value);
        var (game, _) = Build(settings: settings);
        using var _g = game;

        game.Controller.Vibrate();

        Assert.Equal(vibrations, game.Engine.Device.VibrationCount);
    }

    [Fact]
    public void Start_is_false_whatever_the_input()
    {
        var (game, _) = Build();
        using var _g = game;
        foreach (var key in new[] { Key.Enter, Key.Space, Key.Escape, Key.P, Key.Backspace }) game.Press(key);
        game.Touch(1, new Vector2(500, 400));
        game.Input.GetPad(0).Connected = true;
        game.Input.GetPad(0).PressButton(PadButton.Start);

        game.Frame();

        // This proves that the input did arrive, so the false answer for Start is not just the
        // result of a frame without input.
        Assert.True(game.Controller.PauseDown);
        Assert.False(game.Controller.Start);
    }

    /// <summary>
    /// Questions are stored by property name, and each name used here needs its own arm in
    /// AskQuestion. Backspace and Tab both answer Skip.
    /// </summary>
    public static TheoryData<Key, string> KeyQuestions => new()
    {
        { Key.Space, nameof(Controller.LazorDown) },
        { Key.P, nameof(Controller.PauseDown) },
        { Key.Q, nameof(Controller.ShieldDown) },
        { Key.E, nameof(Controller.BoostDown) },
        { Key.Enter, nameof(Controller.Submit) },
        { Key.Backspace, nameof(Controller.Skip) },
        { Key.Tab, nameof(Controller.Skip) },
        { Key.Escape, nameof(Controller.Back) },
    };

    [Theory]
    [MemberData(nameof(KeyQuestions))]
    public void A_desktop_key_answers_its_question_only_in_the_frame_it_went_down(Key key, string question)
    {
        var (game, _) = Build(device: DeviceKind.Desktop);
        using var _g = game;

        // The key stays down over both frames, so the second answer shows that holding it does not
        // repeat the press. No latch is set, so Submit and Skip answer from the key here.
        game.Hold(key);
        game.Frame();
        var first = AskQuestion(game.Controller, question);
        game.Frame();
        var held = AskQuestion(game.Controller, question);

        Assert.True(first);
        Assert.False(held);
    }

    /// <summary>
    /// A name without an arm throws, so a new row with an unknown question fails and cannot pass as
    /// a false answer.
    /// </summary>
    private static bool AskQuestion(Controller controller, string name) => name switch
    {
        nameof(Controller.LazorDown) => controller.LazorDown,
        nameof(Controller.PauseDown) => controller.PauseDown,
        nameof(Controller.ShieldDown) => controller.ShieldDown,
        nameof(Controller.BoostDown) => controller.BoostDown,
        nameof(Controller.Submit) => controller.Submit,
        nameof(Controller.Skip) => controller.Skip,
        nameof(Controller.Back) => controller.Back,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// The same key press is made in both rows; the development flag given to Build is the one
    /// difference.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_g_key_is_the_developer_switch_only_in_a_development_run(bool developmentRun, bool expected)
    {
        var (game, _) = Build(developmentRun: developmentRun, device: DeviceKind.Desktop);
        using var _g = game;

        game.Press(Key.G);
        game.Frame();

        Assert.Equal(expected, game.Controller.DeveloperSwitchDown);
    }

    /// <summary>
    /// The corners keep the values from 1000 by 500, so (900, 400) is still in Boost. Splits worked
    /// out again for 2000 by 1000 would be x 660 and 1340 and y 700, and the point would fall in
    /// Shoot.
    /// </summary>
    [Fact]
    public void The_zones_stay_where_they_were_when_the_screen_changes_size()
    {
        var (game, _) = Build();
        using var _g = game;
        game.Input.ScreenWidth = 2000;
        game.Input.ScreenHeight = 1000;

        game.Touch(1, new Vector2(900, 400));
        game.Frame();

        Assert.True(game.Controller.BoostDown);
    }

    /// <summary>
    /// TryGet answers null for the missing service, while the Controller property of the test game
    /// throws. The frame with a key pressed still runs through without a controller.
    /// </summary>
    [Fact]
    public void A_scene_without_a_controller_component_offers_none()
    {
        using var game = TestGame.WithScene(_ => { });
        game.Press(Key.Space);
        game.Frame();

        Assert.Null(game.Scene.Services.TryGet<Controller>());
        Assert.Throws<InvalidOperationException>(() => game.Controller);
        Assert.Equal(0, game.Engine.Device.VibrationCount);
    }

    /// <summary>
    /// Both games are alive at once, so input or vibration counts shared between them would show
    /// up: keys pressed in one must not answer in the other, and a vibration counts on the device
    /// of its own game.
    /// </summary>
    [Fact]
    public void Each_scene_asks_its_own_controller()
    {
        var (pressed, _) = Build(device: DeviceKind.Desktop);
        var (idle, _) = Build(device: DeviceKind.Desktop);
        using var _p = pressed;
        using var _i = idle;
        pressed.Press(Key.Space);
        pressed.Press(Key.Escape);
        pressed.Frame();
        idle.Frame();

        Assert.NotSame(pressed.Controller, idle.Controller);
        Assert.True(pressed.Controller.LazorDown);
        Assert.True(pressed.Controller.Back);
        Assert.False(idle.Controller.LazorDown);
        Assert.False(idle.Controller.Back);
        idle.Controller.Vibrate();
        Assert.Equal(1, idle.Engine.Device.VibrationCount);
        Assert.Equal(0, pressed.Engine.Device.VibrationCount);
    }
}
