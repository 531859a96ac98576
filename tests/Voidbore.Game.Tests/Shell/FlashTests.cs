/*
 * Checks the full-screen flash: an image that is off at rest, is switched on by Flash, fades out
 * in real time and is switched off at the end. Build makes a scene with the image and the RedFlash
 * component on one entity, and the tests step frames of a sixteenth of a second and read the
 * image's colour and Enabled flag. FlashUser stands for a game component that reaches the flash
 * through its base class, which covers a scene without a flash and one whose flash was destroyed.
 */
using Voidbore.Game.Composition;
using Voidbore.Game.Shell;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Tests.Shell;

public sealed class FlashTests
{
    private const double Sixteenth = 1.0 / 16.0;

    /// <summary>
    /// The image is handed out beside the game because the tests judge the flash by what it does to
    /// this image; the caller disposes the game.
    /// </summary>
    private static (TestGame Game, Image Image) Build()
    {
        Image? image = null;
        var game = TestGame.WithScene(scene =>
        {
            var entity = scene.CreateEntity("RedFlash");
            image = entity.AddComponent<Image>();
            image.Color = new Color(1f, 0f, 0f, 1f);
            entity.AddComponent<RedFlash>();
        });
        return (game, image!);
    }

    [Fact]
    public void The_flash_image_is_off_until_a_flash_starts()
    {
        var (game, image) = Build();
        using var _ = game;
        game.Frames(3);

        Assert.False(image.Enabled);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.1f)]
    public void A_white_flash_is_opaque_for_two_frames_then_fades_out_in_real_time(float timeScale)
    {
        var (game, image) = Build();
        using var _ = game;
        game.Engine.Time.TimeScale = timeScale;

        game.Flash.Flash(Color.White, 0.5f);

        Assert.True(image.Enabled);
        Assert.Equal(Color.White, image.Color);
        var alphas = new List<float>();
        for (var frame = 1; frame <= 8; frame++)
        {
            game.Frame(Sixteenth);
            Assert.True(image.Enabled);
            alphas.Add(image.Color.A);
        }
        // The first frame still shows 1, then each takes off 0.0625 / 0.5 = 0.125. These values
        // are exact in binary, so they can be compared without a tolerance.
        Assert.Equal([1f, 0.875f, 0.75f, 0.625f, 0.5f, 0.375f, 0.25f, 0.125f], alphas);
        game.Frame(Sixteenth);
        Assert.False(image.Enabled);
    }

    [Fact]
    public void The_given_alpha_shows_only_in_the_first_frame()
    {
        var (game, image) = Build();
        using var _ = game;

        game.Flash.Flash(new Color(0f, 1f, 0f, 0.3f), 0.5f);
        Assert.Equal(new Color(0f, 1f, 0f, 0.3f), image.Color);
        game.Frame(Sixteenth);

        // From the first frame on the fade sets its own alpha, starting at 1, so the 0.3 passed in
        // is gone while the colour channels stay.
        Assert.Equal(new Color(0f, 1f, 0f, 1f), image.Color);
    }

    [Fact]
    public void A_second_flash_takes_over_at_once_and_only_it_switches_the_image_off()
    {
        var (game, image) = Build();
        using var _ = game;
        var blue = new Color(0f, 0f, 1f, 1f);

        // The overload without a colour flashes in red, which lets the test tell the first flash
        // from the blue one.
        game.Flash.Flash(0.5f);
        Assert.Equal(Color.Red, image.Color);
        game.Frames(3, Sixteenth);
        game.Flash.Flash(blue, 0.5f);

        Assert.Equal(blue, image.Color);
        // The first flash would have ended here.
        game.Frames(7, Sixteenth);
        Assert.True(image.Enabled);
        Assert.Equal(0f, image.Color.R);
        Assert.Equal(1f, image.Color.B);
        game.Frames(2, Sixteenth);
        Assert.False(image.Enabled);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    public void A_flash_without_duration_shows_for_one_frame(float duration)
    {
        var (game, image) = Build();
        using var _ = game;

        game.Flash.Flash(Color.White, duration);
        Assert.True(image.Enabled);
        game.Frame(Sixteenth);

        Assert.False(image.Enabled);
        // A fade that divided zero elapsed time by a zero duration would yield NaN, so the alpha
        // is checked as well as the flag.
        Assert.False(float.IsNaN(image.Color.A));
    }

    /// <summary>Asks for the flash the way the game's components do.</summary>
    private sealed class FlashUser : GameComponent
    {
        public RedFlash? Found => RedFlash;

        /// <summary>
        /// The null-conditional call turns a missing flash into no action, so callers need no check
        /// of their own.
        /// </summary>
        public void Flash(Color color, float duration) => RedFlash?.Flash(color, duration);
    }

    private static FlashUser AddUser(TestGame game) => game.Scene.CreateEntity("User").AddComponent<FlashUser>();

    [Fact]
    public void Without_a_flash_component_a_flash_does_nothing()
    {
        FlashUser user = null!;
        using var game = TestGame.WithScene(scene => user = scene.CreateEntity("User").AddComponent<FlashUser>());

        // The frame runs inside the recorded action too, so an exception that surfaces just after
        // the call would also be caught.
        var failure = Record.Exception(() =>
        {
            user.Flash(Color.White, 0.5f);
            game.Frame();
        });

        Assert.Null(failure);
        Assert.Null(user.Found);
    }

    [Fact]
    public void A_destroyed_flash_component_is_not_flashed()
    {
        var (game, image) = Build();
        using var _ = game;
        var user = AddUser(game);
        // The user finds the component while it is alive, so the null below results from the
        // destruction and not from a failed lookup.
        Assert.Same(game.Find<RedFlash>(), user.Found);
        game.Scene.DestroyImmediate(game.Find<RedFlash>());

        user.Flash(Color.White, 0.5f);

        // The image is still there after its flash component is destroyed, so it shows whether the
        // call had any effect.
        Assert.False(image.Enabled);
        Assert.Null(user.Found);
    }
}
