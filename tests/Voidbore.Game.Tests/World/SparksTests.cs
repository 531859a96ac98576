/*
 * Checks that a spark effect destroys its own entity only after both its sound and its particles
 * have ended, with each of the two as the longer one in turn. The test builds the effect in a
 * scene, then steps the game to just before and just after the later ending.
 */
using Voidbore.Game.Tests.Support;
using Voidbore.Game.World;
using Voidbore.Runtime.Audio;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Tests.World;

public class SparksTests
{
    [Theory]
    [InlineData(0.5, 0.1)]
    [InlineData(0.1, 0.5)]
    public void A_burst_removes_itself_once_its_crackle_and_its_particles_have_both_finished(double soundSeconds, float particleSeconds)
    {
        Entity effect = null!;
        using var game = TestGame.WithScene(scene =>
        {
            var root = new Entity("sparks");
            root.AddComponent<Sparks>().clips = new[] { new AudioClip("crackle", new float[2 * (int)(soundSeconds * AudioSystem.DefaultSampleRate)]) };
            var particles = root.AddComponent<ParticleSystem>();
            particles.Looping = false;
            particles.EmissionRate = 0f;
            particles.Burst = 3;
            particles.Duration = 0.05f;
            particles.StartLifetime = particleSeconds;
            root.AddComponent<AudioSource>();
            effect = scene.Add(root);
        });
        var longer = Math.Max(soundSeconds, particleSeconds);

        // Counting 60 frames to the second, 0.5 s is 30 frames: this stops at frame 24, and the 12
        // frames below reach 36.
        game.Frames((int)(longer * 60) - 6);
        Assert.False(effect.IsDestroyed);

        game.Frames(12);
        Assert.True(effect.IsDestroyed);
    }
}
