using System.Numerics;
using Voidbore.Game.Pictures.ShipArt;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Composition.ShipParts;

/// <summary>
/// The tube's background under the camera rig: stars that stream past from the vanishing point, and
/// clouds that drift along the tube's wall. Both fly towards the camera on their own, so the tube
/// moves even while the ship rests, and faster as it boosts. The spawner blends their colours and the
/// cloud rate to each biome's.
/// </summary>
public static class TubeParticles
{
    public const float StarsAhead = 70f;
    public const float CloudsAhead = 70f;

    public static ParticleSystem AddStars(Entity entity)
    {
        entity.LocalPosition = new Vector3(0f, 0f, StarsAhead);
        var stars = entity.AddComponent<ParticleSystem>();
        stars.Texture = ShipPictures.Star;
        stars.EmissionRate = 140f;
        stars.MaxParticles = 600;
        stars.StartLifetime = 2.6f;
        stars.StartLifetimeRandom = 0.3f;
        stars.StartSpeed = 30f;
        stars.StartSpeedRandom = 8f;
        stars.StartSize = 0.16f;
        stars.StartSizeRandom = 0.07f;
        stars.Shape = ParticleShape.Cone;
        stars.ShapeRadius = 2.5f;
        stars.ConeAngle = 5f;
        stars.Direction = -Vector3.UnitZ;
        stars.StartColor = new Color(0.8f, 0.9f, 1f, 1f);
        stars.ColorOverLifetime = new Gradient(
            (0f, new Color(1f, 1f, 1f, 0f)),
            (0.15f, new Color(1f, 1f, 1f, 1f)),
            (0.85f, new Color(1f, 1f, 1f, 1f)),
            (1f, new Color(1f, 1f, 1f, 0f)));
        stars.Additive = true;
        return stars;
    }

    public static ParticleSystem AddClouds(Entity entity)
    {
        entity.LocalPosition = new Vector3(0f, 0f, CloudsAhead);
        var clouds = entity.AddComponent<ParticleSystem>();
        clouds.Texture = ShipPictures.Cloud;
        clouds.EmissionRate = 14f;
        clouds.MaxParticles = 260;
        clouds.StartLifetime = 9.5f;
        clouds.StartLifetimeRandom = 0.8f;
        clouds.StartSpeed = 6.5f;
        clouds.StartSpeedRandom = 1.2f;
        clouds.StartSize = 4.2f;
        clouds.StartSizeRandom = 1.3f;
        // A slowly opening cone: by the time a cloud is near enough to show, it has drifted out to the wall.
        clouds.Shape = ParticleShape.Cone;
        clouds.ShapeRadius = 1f;
        clouds.ConeAngle = 6f;
        clouds.Direction = -Vector3.UnitZ;
        clouds.StartColor = new Color(0.35f, 0.3f, 0.7f, 0.35f);
        clouds.ColorOverLifetime = new Gradient(
            (0f, new Color(1f, 1f, 1f, 0f)),
            (0.35f, new Color(1f, 1f, 1f, 0f)),
            (0.6f, new Color(1f, 1f, 1f, 1f)),
            (0.9f, new Color(1f, 1f, 1f, 1f)),
            (1f, new Color(1f, 1f, 1f, 0f)));
        clouds.RandomRotation = true;
        clouds.Additive = true;
        return clouds;
    }
}
