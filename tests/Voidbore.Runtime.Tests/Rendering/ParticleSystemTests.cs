/*
 * Runs ParticleSystem components in a TestScene and checks how many particles live, where they are
 * and how they look after a known number of frames. Emitter builds the usual system, whose
 * particles stay where they are born, so counts and positions follow from rate, lifetime and the
 * path of the parent. Sixty frames make one second of game time. The scene steps the systems as
 * frames pass; Simulate and Emit act without waiting for a frame. Many counts are ranges, leaving
 * room for where in a step a birth or death falls.
 */
using System.Numerics;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.Tests.Scenes;

namespace Voidbore.Runtime.Tests.RenderingData;

public class ParticleSystemTests
{
    /// <summary>
    /// Zero speed and radius keep particles from moving or scattering. The options are set before
    /// AddComponent so that PlayOnAwake already has its value when the component joins the entity.
    /// The high MaxParticles keeps the cap out of tests that are not about it.
    /// </summary>
    private static ParticleSystem Emitter(TestScene t, float rate, float lifetime, bool playOnAwake = true, Entity? parent = null)
    {
        var e = t.Scene.CreateEntity("fx", parent);
        var ps = new ParticleSystem
        {
            EmissionRate = rate,
            StartLifetime = lifetime,
            StartSpeed = 0,
            ShapeRadius = 0,
            PlayOnAwake = playOnAwake,
            MaxParticles = 10000,
        };
        e.AddComponent(ps);
        return ps;
    }

    [Theory]
    [InlineData(10f, 60, 10)]
    [InlineData(30f, 60, 30)]
    [InlineData(30f, 120, 60)]
    [InlineData(7f, 30, 3)]
    public void Constant_rate_emits_rate_times_elapsed_game_time(float rate, int frames, int expected)
    {
        using var t = new TestScene();
        var ps = Emitter(t, rate, lifetime: 100);
        t.Frames(frames);
        // Only whole particles count: 7 per second over half a second is 3.5, so 3 at most. The
        // lifetime of 100 seconds lets none expire.
        Assert.InRange(ps.ParticleCount, expected - 1, expected);
    }

    [Fact]
    public void Paused_game_time_freezes_emission_and_ageing()
    {
        using var t = new TestScene();
        var ps = Emitter(t, 60, lifetime: 0.5f);
        t.Frames(30);
        var before = ps.ParticleCount;
        t.Engine.Time.TimeScale = 0;
        // Two seconds' worth of frames pass with no game time, so no birth or expiry may change
        // the count.
        t.Frames(120);
        Assert.Equal(before, ps.ParticleCount);
    }

    [Fact]
    public void Simulate_ahead_fills_the_system_at_once()
    {
        using var t = new TestScene();
        var ps = Emitter(t, 20, lifetime: 2);
        ps.Clear();
        // Five seconds at 20 per second emit 100 particles, and those past their two seconds are
        // already gone when the call returns.
        ps.Simulate(5);
        ps.Play();
        // Only the last two seconds' particles are still alive: 20 per second × 2 seconds.
        Assert.InRange(ps.ParticleCount, 38, 40);
        Assert.True(ps.IsPlaying);
        var oldest = 0f;
        foreach (var p in ps.Particles) oldest = MathF.Max(oldest, p.Age);
        Assert.InRange(oldest, 1.9f, 2f);
    }

    [Fact]
    public void Stop_lets_live_particles_finish_and_then_the_system_is_not_playing()
    {
        using var t = new TestScene();
        var ps = Emitter(t, 30, lifetime: 1);
        t.Frames(30);
        ps.Stop();
        // Stop ends only the births; the system counts as playing while particles are alive.
        Assert.True(ps.IsPlaying);
        var alive = ps.ParticleCount;
        t.Frames(30);
        Assert.True(ps.IsPlaying);
        Assert.InRange(ps.ParticleCount, 1, alive);
        // That makes 61 frames since Stop, one more than the 60 of a lifetime, so even the
        // youngest particle has expired.
        t.Frames(31);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Clear_removes_particles_but_keeps_emitting()
    {
        using var t = new TestScene();
        var ps = Emitter(t, 30, lifetime: 5);
        t.Frames(30);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        t.Frames(30);
        Assert.InRange(ps.ParticleCount, 14, 15);
    }

    [Fact]
    public void A_system_that_does_not_loop_emits_for_its_duration_and_bursts_once()
    {
        using var t = new TestScene();
        var e = t.Scene.CreateEntity("sparks");
        var ps = e.AddComponent(new ParticleSystem { EmissionRate = 0, Burst = 12, Looping = false, Duration = 0.2f, StartLifetime = 0.5f, MaxParticles = 50 });
        t.Frames(1);
        Assert.Equal(12, ps.ParticleCount);
        // One second outlasts the 0.2 second duration and the 0.5 second lifetime. With Looping
        // off the burst does not come again, so the system runs empty and ends.
        t.Frames(60);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Without_play_on_awake_nothing_happens_until_play()
    {
        using var t = new TestScene();
        var ps = Emitter(t, 60, lifetime: 1, playOnAwake: false);
        t.Frames(10);
        Assert.False(ps.IsPlaying);
        ps.Play();
        t.Frames(10);
        Assert.True(ps.ParticleCount > 0);
    }

    [Fact]
    public void World_space_trail_stays_behind_a_moving_parent()
    {
        using var t = new TestScene();
        var rig = t.Scene.CreateEntity("rig");
        var ps = Emitter(t, 120, lifetime: 3, parent: rig);
        for (var i = 0; i < 60; i++)
        {
            rig.LocalPosition += new Vector3(0, 0, 0.5f); // 30 units per second down the tube
            t.Frames(1);
        }
        var min = float.MaxValue;
        var max = float.MinValue;
        foreach (var p in ps.Particles)
        {
            min = MathF.Min(min, p.Position.Z);
            max = MathF.Max(max, p.Position.Z);
        }
        // One second at 120 per second, with a lifetime of 3 seconds so that none is lost.
        Assert.InRange(ps.ParticleCount, 118, 120);
        // Particles lie along the path, from the start to where the rig is now, spread evenly.
        Assert.InRange(min, 0f, 1f);
        Assert.InRange(max, 29.5f, 30f);
        var perUnit = new int[30];
        // 120 particles over 30 units is about 4 per unit. The clamp puts a particle at exactly z
        // = 30 into the last slot instead of past the array.
        foreach (var p in ps.Particles) perUnit[Math.Clamp((int)p.Position.Z, 0, 29)]++;
        Assert.All(perUnit, n => Assert.InRange(n, 3, 5));
    }

    [Fact]
    public void Local_space_particles_move_with_their_parent()
    {
        using var t = new TestScene();
        var rig = t.Scene.CreateEntity("rig");
        var ps = Emitter(t, 60, lifetime: 3, parent: rig);
        ps.WorldSpace = false;
        for (var i = 0; i < 30; i++)
        {
            rig.LocalPosition += new Vector3(0, 0, 1);
            t.Frames(1);
        }
        // In local space Position is relative to the emitter, so z stays 0 although the rig has
        // moved 30 units.
        foreach (var p in ps.Particles) Assert.Equal(0f, p.Position.Z, 4);
    }

    [Fact]
    public void New_particles_take_the_start_colour_of_their_moment()
    {
        using var t = new TestScene();
        var ps = Emitter(t, 60, lifetime: 5);
        ps.StartColor = Color.Red;
        t.Frames(30);
        ps.StartColor = Color.White.WithAlpha(0.5f);
        t.Frames(30);
        var red = 0;
        var halfWhite = 0;
        // A particle keeps the colour it was born with, so the later change of StartColor must
        // leave the first half second's particles red.
        foreach (var p in ps.Particles)
        {
            if (p.StartColor == Color.Red) red++;
            else if (p.StartColor == Color.White.WithAlpha(0.5f)) halfWhite++;
        }
        Assert.InRange(red, 29, 30);
        Assert.InRange(halfWhite, 29, 30);
    }

    [Fact]
    public void Size_and_colour_over_lifetime_follow_the_particles_age()
    {
        using var t = new TestScene();
        var ps = Emitter(t, 0, lifetime: 2);
        ps.StartSize = 2;
        ps.SizeOverLifetime = Curve.Linear(0, 1, 1, 0);
        ps.ColorOverLifetime = Gradient.FromTo(Color.White, Color.White.WithAlpha(0));
        ps.Emit(1);
        // One second is half of the particle's life. The size is then the start size 2 times the
        // curve's 0.5, and alpha has faded to a half.
        t.Frames(60);
        var p = ps.Particles[0];
        Assert.Equal(1f, ps.SizeOf(p), 2);
        Assert.Equal(0.5f, ps.ColorOf(p).A, 2);
    }

    [Fact]
    public void Capacity_caps_the_live_particles()
    {
        using var t = new TestScene();
        var ps = Emitter(t, 1000, lifetime: 10);
        ps.MaxParticles = 100;
        // Uncapped, this second would bring 1000 particles, and with a 10 second lifetime no
        // places become free.
        t.Frames(60);
        Assert.Equal(100, ps.ParticleCount);
    }

    [Fact]
    public void Scene_steps_every_system_without_registration_and_destroyed_ones_leave()
    {
        using var t = new TestScene();
        var a = Emitter(t, 60, lifetime: 10);
        var b = Emitter(t, 60, lifetime: 10);
        t.Frames(10);
        Assert.Equal(2, t.Scene.Particles.Systems.Count);
        Assert.Equal(a.ParticleCount + b.ParticleCount, t.Scene.Particles.LiveParticles);
        t.Scene.Destroy(a.Entity);
        // Destruction is carried out at the end of a frame, so the system leaves the list only
        // after this one.
        t.Frames(1);
        Assert.Single(t.Scene.Particles.Systems);
    }
}
