/*
 * Supplies the pooled template that ShipContent hands to the ship's laser as its bullet. Build
 * assembles one entity on the laser layer, which ShipContent.Build stops from colliding with the
 * ship and with other shots.
 */
using System.Numerics;
using Voidbore.Game.Pictures.ShipArt;
using Voidbore.Game.World;
using Voidbore.Runtime.Physics;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Composition.ShipParts;

/// <summary>The laser's shot: a glowing bolt with a short trail, a body the laser launches, and a small collider.</summary>
public static class LaserShot
{
    public const string Name = "LaserShot";

    // Pooled: a held trigger fires several a second.
    public static readonly ObjectTemplate Template = new(Name, _ => Build()) { Pooled = true };

    /// <summary>
    /// Runs for a new entity, not for one reused from the pool, so only settings that hold for
    /// every shot belong here.
    /// </summary>
    private static Entity Build()
    {
        var shot = new Entity(Name) { CollisionLayer = ShipContent.LaserLayer };
        shot.AddComponent<Rigidbody>();
        var box = shot.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.16f, 0.16f, 0.7f);

        var bolt = shot.AddComponent<SpriteRenderer>();
        bolt.Sprite = ShipPictures.Bolt;
        bolt.Color = ShipContent.LaserColor;
        bolt.Additive = true;

        var trail = shot.AddComponent<ParticleSystem>();
        trail.Texture = ShipPictures.SoftDot;
        trail.EmissionRate = 90f;
        trail.MaxParticles = 60;
        trail.StartLifetime = 0.22f;
        // With no speed of their own, the dots stay where they were emitted, and the moving shot
        // draws them out into a line.
        trail.StartSpeed = 0f;
        trail.StartSize = 0.16f;
        trail.Shape = ParticleShape.Sphere;
        trail.ShapeRadius = 0.02f;
        trail.ColorOverLifetime = Gradient.FromTo(Color.White, new Color(1f, 1f, 1f, 0f));
        trail.SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0.2f);
        trail.Additive = true;

        // The clip may be null, which leaves the shot silent.
        var zap = ShipContent.Sound(shot, ShipSounds.Laser, loop: false);
        zap.Volume = 0.55f;
        zap.PlayOnAwake = true;

        var impact = shot.AddComponent<LazorImpact>();
        impact.color = ShipContent.LaserColor;
        return shot;
    }
}
