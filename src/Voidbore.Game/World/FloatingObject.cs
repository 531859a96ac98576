using System.Numerics;
using Voidbore.Game.Ship;
using Voidbore.Runtime.Mathematics;
using Voidbore.Runtime.Physics;
using Voidbore.Runtime.Rendering;

namespace Voidbore.Game.World;

/// <summary>
/// Anything that drifts in the tube towards the ship: it shows one of its picture variants, drifts and
/// spins in tube coordinates, and removes itself once it is 30 units behind the ship.
/// </summary>
public class FloatingObject : PointInTube
{
    public const float RemoveBehind = -30f;

    public Vector3 speed = new(1f, 0f, 0f);
    public Vector2 randomRotation;
    public float rotation;
    public SpriteRenderer? sprite;
    public int hp;

    /// <summary>
    /// Lists every hazard's first frame borrows from its scene, so a spawn allocates none. They belong to
    /// the scene: scenes on other threads (tests, a verifying service) each have their own.
    /// </summary>
    private sealed class StartScratch
    {
        public readonly List<SpriteRenderer> Variants = new();
        public readonly List<MeshCollider> Colliders = new();
    }

    private (Vector3 position, bool alwaysUp, Vector3 speed, Vector2 randomRotation, float rotation, int hp) built;

    /// <summary>Depth ahead of the ship: positive ahead, negative behind.</summary>
    public float DistanceToShip
    {
        get
        {
            var ship = ShipController;
            return ship is null ? position.Z : position.Z - ship.position.Z;
        }
    }

    protected override void CaptureBuilt() => built = (position, alwaysUp, speed, randomRotation, rotation, hp);

    protected override void RestoreBuilt()
    {
        (position, alwaysUp, speed, randomRotation, rotation, hp) = built;
        sprite = null;
    }

    protected override void Start()
    {
        var scratch = Scene.Services.TryGet<StartScratch>() ?? Scene.Services.Set(new StartScratch());
        var variants = scratch.Variants;
        variants.Clear();
        Entity.GetComponentsInChildren(variants, includeInactive: true);
        var n = variants.Count;
        if (n > 0) sprite = variants[Engine.Random.Range(0, n)];
        rotation = Engine.Random.Range(randomRotation.X, randomRotation.Y);
        if (n > 1)
        {
            var colliders = scratch.Colliders;
            colliders.Clear();
            Entity.GetComponents(colliders);
            // A pooled copy keeps the unused variants, hidden as its template has them, for its next life's draw.
            var keepVariants = Entity.ReturnsToPool;
            for (var i = 0; i < n; i++)
            {
                if (variants[i] != sprite)
                {
                    if (keepVariants) variants[i].Entity.SetActive(false);
                    else Scene.Destroy(variants[i].Entity);
                }
                else if (i < colliders.Count) colliders[i].Enabled = true;
            }
            colliders.Clear();
        }
        variants.Clear();
        sprite?.Entity.SetActive(true);
    }

    protected override void Update()
    {
        Place();
        var dt = Engine.Time.DeltaTime;
        position += speed * dt;
        if (rotation > 0.00001f || rotation < -0.00001f)
        {
            var turn = DetMath.RotationZ(rotation * dt / PointInTube.RadiansToDegrees);
            Entity.LocalRotation = Quaternion.Normalize(Entity.LocalRotation * turn);
        }
        if (DistanceToShip < RemoveBehind) Scene.Destroy(Entity);
    }
}
