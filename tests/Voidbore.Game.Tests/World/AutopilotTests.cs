/*
 * Checks the decisions of the autopilot, which looks at the scene and presses the game's inputs as
 * a player would. Scene builds a running game with an equipped ship, Place puts hazards on course
 * for it, and the tests then alternate Drive and Frame and read the result from the engine's
 * input. One group uses a pilot with no delay to check what it chooses; the other uses the named
 * skill levels to check when it answers.
 */
using System.Numerics;
using Voidbore.Game.Shell;
using Voidbore.Game.Ship;
using Voidbore.Game.Tests.Support;
using Voidbore.Game.World;
using Voidbore.Runtime.Physics;
using Voidbore.Runtime.Scenes;
using static Voidbore.Game.Tests.World.WorldFixtures;

namespace Voidbore.Game.Tests.World;

public class AutopilotTests
{
    /// <summary>A pilot without a person's limits: the decisions below are about what it does, not how late.</summary>
    private static Autopilot Sharp() => new(new Autopilot.Skill("sharp", 0f, 0f, 1.5f, 1f));

    /// <summary>
    /// The ship gets a shield, a booster and a weapon so that the pilot has each of its answers
    /// available. The run flags are set before the first frame; the pilot leaves the input alone
    /// when isRunning is false.
    /// </summary>
    private static (TestGame game, ShipController ship) Scene()
    {
        ShipController ship = null!;
        var game = TestGame.WithScene(scene =>
        {
            ship = AddShip(scene);
            ship.shield = ship.Entity.AddComponent<BasicShield>();
            ship.boost = ship.Entity.AddComponent<BasicBooster>();
            ship.weapon = ship.Entity.AddComponent<BasicLazor>();
        });
        game.Run.isRunning = true;
        game.Run.isPaused = false;
        game.Frame();
        return (game, ship);
    }

    /// <summary>
    /// The clock value is the position around the tube and goes in X, so passing ship.position.X
    /// puts the hazard in the ship's own line. Closing is given as a positive speed and negated,
    /// because hazards approach along negative Z: 15 ahead at 12 per second is 1.25 s away, not
    /// counting the ship's own motion.
    /// </summary>
    private static Entity Place(TestGame game, ObjectTemplate template, float clock, float ahead, float closing = 12f)
    {
        var ship = game.Ship;
        var hazard = game.Scene.Instantiate(template, new Vector3(0, 0, ship.position.Z + ahead));
        var floating = hazard.GetComponent<FloatingObject>()!;
        floating.position = new Vector3(clock, 2f, ship.position.Z + ahead);
        floating.speed = new Vector3(0, 0, -closing);
        return hazard;
    }

    /// <summary>The pilot looks every other frame; two frames give it one fresh look whatever the phase.</summary>
    private static void Look(TestGame game, Autopilot pilot)
    {
        for (var i = 0; i < 2; i++)
        {
            pilot.Drive(game.Scene, game.Input);
            game.Frame();
            // Stops at the first answer, so the caller's asserts see the input of the frame in
            // which it was given, before another frame can change it.
            if (game.Engine.Input.AnyKeyDown || game.Engine.Input.GetAxis(Autopilot.HorizontalAxis) != 0f) return;
        }
    }

    [Fact]
    public void It_steers_away_from_a_rock_dead_ahead_and_leaves_the_stick_alone_on_a_clear_road()
    {
        var (game, ship) = Scene();
        using var _ = game;
        var pilot = Sharp();

        // The look at an empty road comes first: it shows that the later deflection is caused by
        // the rock.
        Look(game, pilot);
        Assert.Equal(0f, game.Engine.Input.GetAxis(Autopilot.HorizontalAxis));

        Place(game, Hazard("rock"), clock: ship.position.X, ahead: 15f);
        // Gives the new hazard one frame in the scene before the pilot looks at it.
        game.Frame();
        Look(game, pilot);
        Assert.NotEqual(0f, game.Engine.Input.GetAxis(Autopilot.HorizontalAxis));
    }

    [Fact]
    public void It_boosts_into_a_ring_of_hard_obstacles_it_cannot_steer_around()
    {
        var (game, ship) = Scene();
        using var _ = game;
        var pilot = Sharp();
        // The raised damage is what sets this ring apart from the wall of plain rocks that is met
        // with the shield.
        var hard = Hazard("barrier", configure: e => e.GetComponent<DamageOnImpact>()!.damage = 5);
        // Twelve barriers at clock 0 to 11 leave no gap to steer into. At 4 ahead and 12 per
        // second they are a third of a second away.
        for (var clock = 0f; clock < 12f; clock += 1f) Place(game, hard, clock, ahead: 4f);
        game.Frame();

        Look(game, pilot);

        Assert.True(game.Engine.Input.GetButtonDown(Autopilot.BoostButton));
        Assert.False(game.Engine.Input.GetButtonDown(Autopilot.ShieldButton));
    }

    [Fact]
    public void It_raises_the_shield_against_a_wall_of_rocks_about_to_hit()
    {
        var (game, _) = Scene();
        using var _ = game;
        var pilot = Sharp();
        // The same closed ring, but of rocks with their default damage and nearer: 2.5 / 12 is
        // about 0.2 s to impact.
        for (var clock = 0f; clock < 12f; clock += 1f) Place(game, Hazard("rock"), clock, ahead: 2.5f);
        game.Frame();

        Look(game, pilot);

        Assert.True(game.Engine.Input.GetButtonDown(Autopilot.ShieldButton));
    }

    [Fact]
    public void It_fires_at_an_armoured_hazard_in_its_line()
    {
        var (game, ship) = Scene();
        using var _ = game;
        var pilot = Sharp();
        // With 3 hit points and 25 ahead, about two seconds off, the hazard leaves time to shoot.
        Place(game, Hazard("mine", configure: e => e.GetComponent<FloatingObject>()!.hp = 3), clock: ship.position.X, ahead: 25f);
        game.Frame();

        Look(game, pilot);

        Assert.True(game.Engine.Input.GetButtonDown(Autopilot.FireButton));
    }

    [Fact]
    public void Outside_a_run_it_touches_nothing()
    {
        var (game, ship) = Scene();
        using var _ = game;
        // Switched off after Scene has started the run, so the ship and the rock are set up as in
        // the other tests and only the run state differs.
        game.Run.isRunning = false;
        var pilot = Sharp();
        Place(game, Hazard("rock"), clock: ship.position.X, ahead: 5f);
        game.Frame();

        Look(game, pilot);

        Assert.Equal(0f, game.Engine.Input.GetAxis(Autopilot.HorizontalAxis));
        Assert.False(game.Engine.Input.GetButtonDown(Autopilot.ShieldButton));
        Assert.False(game.Engine.Input.GetButtonDown(Autopilot.BoostButton));
        Assert.False(game.Engine.Input.GetButtonDown(Autopilot.FireButton));
    }

    [Theory]
    [InlineData("novice")]
    [InlineData("average")]
    [InlineData("expert")]
    public void Each_skill_level_answers_a_rock_dead_ahead_no_sooner_than_its_reaction_time_and_not_much_later(string level)
    {
        var (game, ship) = Scene();
        using var _ = game;
        var skill = Autopilot.Skill.Named(level)!;
        var pilot = new Autopilot(skill);
        // Lets the pilot see the empty road for a few frames first, so its delay is measured from
        // the rock's appearance and not from its own start.
        for (var i = 0; i < 4; i++) { pilot.Drive(game.Scene, game.Input); game.Frame(); }

        // The slower approach leaves 4 / 6, about 0.67 s, which is longer than the slowest
        // reaction of 0.35 s plus the slack allowed below.
        Place(game, Hazard("rock"), clock: ship.position.X, ahead: 4f, closing: 6f);
        var shown = game.Engine.Time.Time;
        // NaN stands for no answer yet; it ends the loop once replaced and tells a silent pilot
        // from a late one.
        var answered = double.NaN;
        for (var i = 0; i < 90 && double.IsNaN(answered); i++)
        {
            pilot.Drive(game.Scene, game.Input);
            game.Frame();
            if (game.Engine.Input.GetAxis(Autopilot.HorizontalAxis) != 0f) answered = game.Engine.Time.Time;
        }

        Assert.False(double.IsNaN(answered), $"the {level} pilot never steered");
        var delay = answered - shown;
        // The four frames of slack cover the pilot's looking only every other frame and the frame
        // in which the input shows. For the expert the window is 0.15 s to about 0.217 s.
        Assert.InRange(delay, skill.ReactionSeconds, skill.ReactionSeconds + 4 / 60.0);
    }

    [Fact]
    public void A_hazard_back_from_its_pool_is_something_new_the_pilot_takes_its_reaction_time_to_answer()
    {
        var (game, ship) = Scene();
        using var _ = game;
        var skill = Autopilot.Skill.Average;
        var pilot = new Autopilot(skill);
        var rock = Hazard("rock", configure: null);
        // Wraps the plain rock in a pooled template, so that a destroyed instance can be handed
        // out again.
        var pooled = new ObjectTemplate("rock", engine => rock.Build(engine)) { Pooled = true };
        for (var i = 0; i < 4; i++) { pilot.Drive(game.Scene, game.Input); game.Frame(); }

        // Drives up to 90 frames and returns the seconds until the stick moves. NaN, meaning no
        // answer, compares below every number and so fails the range check of the caller.
        double Answered(Entity hazard)
        {
            var shown = game.Engine.Time.Time;
            for (var i = 0; i < 90; i++)
            {
                pilot.Drive(game.Scene, game.Input);
                game.Frame();
                if (game.Engine.Input.GetAxis(Autopilot.HorizontalAxis) != 0f) return game.Engine.Time.Time - shown;
            }
            return double.NaN;
        }

        var first = Place(game, pooled, clock: ship.position.X, ahead: 4f, closing: 6f);
        Assert.InRange(Answered(first), skill.ReactionSeconds, skill.ReactionSeconds + 4 / 60.0);
        game.Scene.Destroy(first);
        // A clear road again until the stick is back at rest.
        for (var i = 0; i < 120 && (i < 4 || game.Engine.Input.GetAxis(Autopilot.HorizontalAxis) != 0f); i++) { pilot.Drive(game.Scene, game.Input); game.Frame(); }
        // The stick must be at rest here, or the second measurement would take leftover steering
        // for an instant answer.
        Assert.Equal(0f, game.Engine.Input.GetAxis(Autopilot.HorizontalAxis));

        var again = Place(game, pooled, clock: ship.position.X, ahead: 4f, closing: 6f);
        // Proves that the pool returned the same entity. A pilot that remembered hazards by
        // reference alone would know this one already and answer too soon.
        Assert.Same(first, again);
        Assert.InRange(Answered(again), skill.ReactionSeconds, skill.ReactionSeconds + 4 / 60.0);
    }

    [Fact]
    public void Skill_levels_go_from_slow_short_sighted_and_rough_to_quick_far_sighted_and_precise()
    {
        var (novice, average, expert) = (Autopilot.Skill.Novice, Autopilot.Skill.Average, Autopilot.Skill.Expert);
        Assert.True(novice.ReactionSeconds > average.ReactionSeconds && average.ReactionSeconds > expert.ReactionSeconds);
        Assert.True(novice.AimError > average.AimError && average.AimError > expert.AimError);
        Assert.True(novice.LookAhead < average.LookAhead && average.LookAhead < expert.LookAhead);
        Assert.Equal((0.35f, 0.15f), (novice.ReactionSeconds, expert.ReactionSeconds));
        // A pilot made without a skill uses the shared Average instance, not an equal copy.
        Assert.Same(average, new Autopilot().Level);
        // Names are matched by exact case: "expert" is found, "Expert" gives null.
        Assert.Null(Autopilot.Skill.Named("Expert"));
    }
}
