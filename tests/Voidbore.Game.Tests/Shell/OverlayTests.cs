/*
 * Tests how ScoreAndTitleUI eases the alphas of the score, the logo and the cover towards the
 * targets of a preset. Build makes a scene with only that component and its three graphics, and
 * the tests step it by a sixteenth of a second so that the expected alphas can be written down
 * exactly. The component switches itself off once the targets are reached and on again when one is
 * set. The last two tests use OverlayUser to set targets when there is no overlay or it has been
 * destroyed.
 */
using Voidbore.Game.Composition;
using Voidbore.Game.Shell;
using Voidbore.Game.Tests.Support;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Tests.Shell;

public sealed class OverlayTests
{
    // At a sixteenth of a second per frame an alpha moves by exactly 0.125 per frame.
    private const double Sixteenth = 1.0 / 16.0;

    private sealed class Overlay : IDisposable
    {
        public TestGame Game = null!;
        public ScoreAndTitleUI Component = null!;
        public Image Logo = null!;
        public Image Cover = null!;
        public Text Score = null!;

        /// <summary>
        /// The order is score, title, cover, the same as in the preset table and in every expected
        /// tuple; the title is the logo image.
        /// </summary>
        public (float Score, float Title, float Cover) Alphas => (Score.Color.A, Logo.Color.A, Cover.Color.A);

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// All three graphics start at the given alpha. Their red, green and blue values differ, so a
    /// test can tell whether the easing leaves them alone.
    /// </summary>
    private static Overlay Build(float startAlpha = 0f)
    {
        var overlay = new Overlay();
        overlay.Game = TestGame.WithScene(scene =>
        {
            var entity = scene.CreateEntity("ScoreAndTitle");
            overlay.Component = entity.AddComponent<ScoreAndTitleUI>();
            overlay.Logo = entity.AddChild("Logo").AddComponent<Image>();
            overlay.Logo.Color = new Color(0.9f, 0.8f, 0.7f, startAlpha);
            overlay.Cover = entity.AddChild("Cover").AddComponent<Image>();
            overlay.Cover.Color = new Color(0.1f, 0.1f, 0.2f, startAlpha);
            overlay.Score = entity.AddChild("Score").AddComponent<Text>();
            overlay.Score.Color = new Color(1f, 1f, 0.5f, startAlpha);
            overlay.Component.logo = overlay.Logo;
            overlay.Component.cover = overlay.Cover;
            overlay.Component.score = overlay.Score;
        });
        return overlay;
    }

    [Fact]
    public void The_logo_screen_after_only_score_eases_each_alpha_at_two_per_second_of_game_time()
    {
        using var overlay = Build();
        overlay.Component.OnlyScore();
        // Going from 0 to 1 takes eight frames of 0.125, so ten are enough to settle before the
        // next preset is chosen.
        overlay.Game.Frames(10, Sixteenth);
        Assert.Equal((1f, 0f, 0f), overlay.Alphas);

        overlay.Component.LogoScreen();
        var seen = new List<(float, float, float)>();
        for (var i = 0; i < 8; i++)
        {
            overlay.Game.Frame(Sixteenth);
            seen.Add(overlay.Alphas);
        }

        // The cover stops at its own target: the fifth step would lead from 0.5 to 0.625 and is
        // cut to 0.6, while the other two go on for three more frames. The steps are exact in
        // binary, so no tolerance is needed.
        Assert.Equal(
        [
            (0.875f, 0.125f, 0.125f), (0.75f, 0.25f, 0.25f), (0.625f, 0.375f, 0.375f), (0.5f, 0.5f, 0.5f),
            (0.375f, 0.625f, 0.6f), (0.25f, 0.75f, 0.6f), (0.125f, 0.875f, 0.6f), (0f, 1f, 0.6f),
        ], seen);
        Assert.False(overlay.Component.Enabled);
        Assert.Equal(new Color(0.9f, 0.8f, 0.7f, 1f), overlay.Logo.Color);
    }

    /// <summary>
    /// The columns are the preset's method name and the target alphas of score, title and cover. A
    /// new row also needs a case in Choose.
    /// </summary>
    public static TheoryData<string, float, float, float> Presets => new()
    {
        { nameof(ScoreAndTitleUI.Clear), 0f, 0f, 0f },
        { nameof(ScoreAndTitleUI.OnlyScore), 1f, 0f, 0f },
        { nameof(ScoreAndTitleUI.FadedLogo), 1f, 0.3f, 0.6f },
        { nameof(ScoreAndTitleUI.FadedLogoDark), 0f, 0.15f, 0.7f },
        { nameof(ScoreAndTitleUI.LogoScreen), 0f, 1f, 0.6f },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Each_preset_is_reached_and_then_the_easing_switches_off(string preset, float score, float title, float cover)
    {
        // Starting at 0.5 makes the alphas move up in some presets and down in others. No target
        // is further than 0.5 away, which is four frames, so the twelve below are plenty.
        using var overlay = Build(startAlpha: 0.5f);

        Choose(overlay.Component, preset);
        overlay.Game.Frames(12, Sixteenth);

        Assert.Equal((score, title, cover), overlay.Alphas);
        Assert.False(overlay.Component.Enabled);
        Assert.Equal(0.9f, overlay.Logo.Color.R);
        Assert.Equal(0.2f, overlay.Cover.Color.B);
    }

    private static void Choose(ScoreAndTitleUI overlay, string preset)
    {
        switch (preset)
        {
            case nameof(ScoreAndTitleUI.Clear): overlay.Clear(); break;
            case nameof(ScoreAndTitleUI.OnlyScore): overlay.OnlyScore(); break;
            case nameof(ScoreAndTitleUI.FadedLogo): overlay.FadedLogo(); break;
            case nameof(ScoreAndTitleUI.FadedLogoDark): overlay.FadedLogoDark(); break;
            // Any name without a case of its own ends up here, so a preset missing above would be
            // tested as LogoScreen.
            default: overlay.LogoScreen(); break;
        }
    }

    [Fact]
    public void A_preset_chosen_at_time_scale_zero_waits_until_time_runs_again()
    {
        using var overlay = Build();
        overlay.Game.Engine.Time.TimeScale = 0f;

        overlay.Component.LogoScreen();
        overlay.Game.Frames(20, Sixteenth);
        Assert.Equal((0f, 0f, 0f), overlay.Alphas);
        // The easing must stay on while time stands still. If it switched off without having
        // reached the targets, nothing would move once time runs again.
        Assert.True(overlay.Component.Enabled);

        overlay.Game.Engine.Time.TimeScale = 1f;
        overlay.Game.Frames(8, Sixteenth);
        Assert.Equal((0f, 1f, 0.6f), overlay.Alphas);
    }

    [Fact]
    public void Setting_one_target_switches_the_easing_on_again()
    {
        using var overlay = Build();
        // The alphas start at 0 and so do the targets, so the component has nothing to do and
        // switches off by itself.
        overlay.Game.Frames(2, Sixteenth);
        Assert.False(overlay.Component.Enabled);

        overlay.Component.CoverAlpha = 0.25f;
        Assert.True(overlay.Component.Enabled);
        // Two frames of 0.125 reach 0.25 exactly, and the two targets that were not set stay at 0.
        overlay.Game.Frames(2, Sixteenth);

        Assert.Equal((0f, 0f, 0.25f), overlay.Alphas);
    }

    /// <summary>Asks for the overlay the way the game's components do.</summary>
    private sealed class OverlayUser : GameComponent
    {
        /// <summary>
        /// Makes the property inherited from GameComponent readable for the tests.
        /// </summary>
        public ScoreAndTitleUI? Found => ScoreAndTitleUI;

        /// <summary>
        /// Covers both ways of setting a target, a preset call and a single property, each with its
        /// own null check.
        /// </summary>
        public void Show()
        {
            ScoreAndTitleUI?.LogoScreen();
            if (ScoreAndTitleUI is { } overlay) overlay.ScoreAlpha = 1f;
        }
    }

    [Fact]
    public void Targets_set_without_an_overlay_are_ignored()
    {
        OverlayUser user = null!;
        // The scene holds a user but no overlay, so the lookup has nothing to find.
        using var game = TestGame.WithScene(scene => user = scene.CreateEntity("User").AddComponent<OverlayUser>());

        var failure = Record.Exception(() =>
        {
            user.Show();
            game.Frame();
        });

        Assert.Null(failure);
        Assert.Null(user.Found);
    }

    [Fact]
    public void Targets_set_once_the_overlay_is_destroyed_are_ignored()
    {
        OverlayUser user = null!;
        using var overlay = Build();
        overlay.Game.Scene.CreateEntity("User");
        user = overlay.Game.Entity("User").AddComponent<OverlayUser>();
        // The user must find the overlay while it still exists, so that the later null shows a
        // destroyed overlay being dropped and not one that was never found.
        Assert.Same(overlay.Component, user.Found);
        overlay.Game.Scene.Destroy(overlay.Component.Entity);
        // The frame lets the destruction take effect before the user asks again.
        overlay.Game.Frame();

        var failure = Record.Exception(() =>
        {
            user.Show();
            overlay.Game.Frame();
        });

        Assert.Null(failure);
        Assert.Null(user.Found);
    }
}
