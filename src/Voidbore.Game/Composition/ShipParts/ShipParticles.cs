/*
 * Each method adds one configured particle system to an entity that ShipContent has already
 * placed, and returns it. They differ mainly in what starts them: the engine burns from the
 * outset, a wing fire waits to be played, and the exhaust runs but emits nothing until its rate is
 * raised. Values such as the spread, the colour stops and the size curve are fixed here, while the
 * position comes from the entity.
 */
using System.Numerics;
using Voidbore.Game.Pictures.ShipArt;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Composition.ShipParts;

/// <summary>The ship's particle effects. All emit in world space, so they trail behind the flying ship.</summary>
public static class ShipParticles
{
    /// <summary>The twin engines' steady cyan flame, the ship's main effect.</summary>
    public static ParticleSystem AddEngine(Entity entity)
    {
        var flame = entity.AddComponent<ParticleSystem>();
        flame.Texture = ShipPictures.Flame;
        flame.EmissionRate = 70f;
        // Well above need: 70 a second living about 0.32 seconds keeps some 22 alive. Raise the
        // cap along with the rate or lifetime if their product nears it.
        flame.MaxParticles = 120;
        flame.StartLifetime = 0.32f;
        flame.StartLifetimeRandom = 0.08f;
        flame.StartSpeed = 2.2f;
        flame.StartSpeedRandom = 0.4f;
        flame.StartSize = 0.16f;
        flame.StartSizeRandom = 0.04f;
        flame.Shape = ParticleShape.Cone;
        flame.ShapeRadius = 0.09f;
        flame.ConeAngle = 6f;
        flame.Direction = -Vector3.UnitZ;
        flame.StartColor = ShipContent.EngineColor;
        // Stops are fractions of a particle's life, so 0.35 falls about 0.11 seconds into a 0.32
        // second life. The last stop has zero alpha, so particles fade out rather than vanish
        // abruptly.
        flame.ColorOverLifetime = new Gradient(
            (0f, new Color(1f, 1f, 1f, 1f)),
            (0.35f, new Color(0.7f, 0.9f, 1f, 0.7f)),
            (1f, new Color(0.3f, 0.3f, 1f, 0f)));
        flame.SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0.3f);
        flame.Additive = true;
        return flame;
    }

    /// <summary>Fire and smoke where a wing was shot off; played by the ship when the wing goes.</summary>
    public static ParticleSystem AddWingFire(Entity entity)
    {
        var fire = entity.AddComponent<ParticleSystem>();
        // Both fires are built with the intact ship, so without this they would burn from the
        // start.
        fire.PlayOnAwake = false;
        fire.Texture = ShipPictures.Flame;
        fire.EmissionRate = 45f;
        fire.MaxParticles = 90;
        fire.StartLifetime = 0.7f;
        fire.StartLifetimeRandom = 0.2f;
        fire.StartSpeed = 0.9f;
        fire.StartSpeedRandom = 0.3f;
        fire.StartSize = 0.22f;
        fire.StartSizeRandom = 0.08f;
        fire.Shape = ParticleShape.Cone;
        fire.ShapeRadius = 0.05f;
        fire.ConeAngle = 30f;
        // Tilted upwards, 0.35 up for each unit back, or about 19 degrees, so the smoke rises as
        // it trails.
        fire.Direction = new Vector3(0f, 0.35f, -1f);
        fire.StartColor = Color.White;
        fire.ColorOverLifetime = new Gradient(
            (0f, new Color(1f, 0.95f, 0.6f, 1f)),
            (0.25f, new Color(1f, 0.5f, 0.1f, 0.9f)),
            (0.6f, new Color(0.4f, 0.12f, 0.05f, 0.5f)),
            (1f, new Color(0.1f, 0.08f, 0.08f, 0f)));
        // Grows as it fades, unlike the engine and exhaust, which shrink: a 0.22 particle goes
        // from about 0.13 to 0.4.
        fire.SizeOverLifetime = Curve.Linear(0f, 0.6f, 1f, 1.8f);
        fire.RandomRotation = true;
        fire.Additive = true;
        return fire;
    }

    /// <summary>The booster's exhaust: silent until the booster sets its rate.</summary>
    public static ParticleSystem AddExhaust(Entity entity)
    {
        var exhaust = entity.AddComponent<ParticleSystem>();
        exhaust.Texture = ShipPictures.Flame;
        // ShipContent gives the booster on this same entity a rate of 90, which at 0.32 seconds
        // keeps about 29 alive, far below the cap.
        exhaust.EmissionRate = 0f;
        exhaust.MaxParticles = 200;
        exhaust.StartLifetime = 0.32f;
        exhaust.StartLifetimeRandom = 0.06f;
        exhaust.StartSpeed = 3.5f;
        exhaust.StartSpeedRandom = 0.8f;
        exhaust.StartSize = 0.34f;
        exhaust.StartSizeRandom = 0.08f;
        exhaust.Shape = ParticleShape.Cone;
        exhaust.ShapeRadius = 0.1f;
        exhaust.ConeAngle = 9f;
        exhaust.Direction = -Vector3.UnitZ;
        exhaust.StartColor = Color.White;
        exhaust.ColorOverLifetime = new Gradient(
            (0f, new Color(1f, 1f, 0.9f, 1f)),
            (0.2f, ShipContent.BoostColor),
            (0.6f, new Color(1f, 0.3f, 0.1f, 0.6f)),
            (1f, new Color(0.6f, 0.1f, 0.3f, 0f)));
        exhaust.SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0.2f);
        exhaust.Additive = true;
        return exhaust;
    }
}
