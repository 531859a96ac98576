using System.Collections;
using System.Numerics;
using Voidbore.Game.Ship;
using Voidbore.Runtime.Physics;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Tasks;

namespace Voidbore.Game.World;

/// <summary>
/// A shooter's bullet: flies straight down the tube or leads the ship; on any impact it sparks,
/// darkens and tumbles away across the tube.
/// </summary>
public class Bullet : DamageOnImpact
{
    public const string ForegroundLayer = "Foreground";
    public const float KeepWithin = 110f;
    public const float TumbleSpeed = 7f;
    public const float DarkenTowardsBlack = 0.8f;

    public bool aim;
    public float speed;
    public Color color = new(1, 1, 1, 1);
    public bool doColor;

    /// <summary>For a straight bullet: the share of the way from straight down the tube to the ship's position that it bends (0 to 1).</summary>
    public float lean;

    /// <summary>Drift across the tube, world units per second, clockwise as the camera sees it: fans a volley out.</summary>
    public float sideways;

    private static readonly WaitSeconds DistanceCheck = new(2);
    private static readonly WaitSeconds Afterglow = new(5);

    private bool hit;

    private (bool aim, float speed, Color color, bool doColor, float lean, float sideways) built;

    // The two routines as objects of the bullet's own, begun again in every life: a pooled bullet's launch
    // and impact allocate nothing, and step in the task phase exactly as the routines always have.
    private LaunchRoutine? launchRoutine;
    private ImpactRoutine? impactRoutine;

    protected override void CaptureBuilt()
    {
        base.CaptureBuilt();
        built = (aim, speed, color, doColor, lean, sideways);
        launchRoutine = new LaunchRoutine(this);
        impactRoutine = new ImpactRoutine(this);
    }

    protected override void RestoreBuilt()
    {
        base.RestoreBuilt();
        (aim, speed, color, doColor, lean, sideways) = built;
        hit = false;
    }

    protected override void Start()
    {
        RunTask((launchRoutine ??= new LaunchRoutine(this)).Begin());
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // Its collider goes off at the first impact; a second contact in the same frame must not spark again.
        if (hit) return;
        hit = true;
        RunTask((impactRoutine ??= new ImpactRoutine(this)).Begin());
    }

    /// <summary>Paints the bullet and sends it on its way; then, every two seconds, it checks it has not strayed.</summary>
    private sealed class LaunchRoutine : IEnumerator
    {
        private readonly Bullet bullet;
        private bool launched;

        public LaunchRoutine(Bullet bullet) { this.bullet = bullet; }

        public LaunchRoutine Begin()
        {
            launched = false;
            return this;
        }

        public object Current => DistanceCheck;

        public bool MoveNext()
        {
            if (launched) return bullet.StaysNear();
            launched = true;
            bullet.Launch();
            return true;
        }

        public void Reset() => launched = false;
    }

    /// <summary>Sparks, darkens and tumbles at once; goes five seconds later.</summary>
    private sealed class ImpactRoutine : IEnumerator
    {
        private readonly Bullet bullet;
        private bool struck;

        public ImpactRoutine(Bullet bullet) { this.bullet = bullet; }

        public ImpactRoutine Begin()
        {
            struck = false;
            return this;
        }

        public object Current => Afterglow;

        public bool MoveNext()
        {
            if (!struck)
            {
                struck = true;
                bullet.Impact();
                return true;
            }
            bullet.Scene.Destroy(bullet.Entity);
            return false;
        }

        public void Reset() => struck = false;
    }

    private void Launch()
    {
        var picture = GetComponent<SpriteRenderer>();
        var particles = GetComponent<ParticleSystem>();
        if (doColor)
        {
            if (picture is not null) picture.Color = color;
            if (particles is not null)
            {
                particles.StartColor = color;
                particles.Layer = ForegroundLayer;
            }
        }

        var body = GetComponent<Rigidbody>();
        if (body is not null) body.Velocity = LaunchVelocity() + Across();
    }

    /// <summary>False, and the bullet destroyed, once it is more than <see cref="KeepWithin"/> from the ship.</summary>
    private bool StaysNear()
    {
        var ship = ShipController;
        if (ship is not null && Vector3.Distance(Entity.Position, ship.Entity.Position) > KeepWithin)
        {
            Scene.Destroy(Entity);
            return false;
        }
        return true;
    }

    /// <summary>Straight down the tube, or at the point where the ship will be when the bullet has flown the distance to it.</summary>
    internal Vector3 LaunchVelocity()
    {
        var straight = new Vector3(0f, 0f, -speed);
        var ship = ShipController;
        if (ship is null || speed <= 0f) return straight;
        if (!aim) return lean > 0f ? Leaning(ship) : straight;
        var own = Entity.Position;
        var s = ship.Entity.Position;
        var d = Vector3.Distance(s, own);
        var aimPoint = s + new Vector3(0f, 0f, ship.velocity * d / speed);
        var towards = aimPoint - own;
        // A bullet already at its aim point has no direction to lead in.
        if (towards.LengthSquared() < 1e-12f) return straight;
        return Vector3.Normalize(towards) * speed;
    }

    /// <summary>The sideways drift along the tube's circumference at the bullet's place; none on the axis.</summary>
    internal Vector3 Across()
    {
        if (sideways == 0f) return Vector3.Zero;
        var own = Entity.Position;
        var radial = new Vector2(own.X, own.Y);
        if (radial.LengthSquared() < 1e-6f) return Vector3.Zero;
        radial = Vector2.Normalize(radial);
        // Clockwise as the camera sees it: from the top (+y) towards +x.
        return new Vector3(radial.Y, -radial.X, 0f) * sideways;
    }

    /// <summary>Towards a point between where a straight shot crosses the ship's depth and the ship itself.</summary>
    private Vector3 Leaning(ShipController ship)
    {
        var own = Entity.Position;
        var s = ship.Entity.Position;
        var ahead = own.Z - s.Z;
        if (ahead <= 0f) return new Vector3(0f, 0f, -speed);
        var crossing = new Vector3(own.X, own.Y, s.Z);
        var share = Math.Clamp(lean, 0f, 1f);
        var target = crossing + (s - crossing) * share;
        return Vector3.Normalize(target - own) * speed;
    }

    private void Impact()
    {
        SequenceSpawner?.Sparks(0, Entity.Position, color);
        var collider = Entity.GetComponentInChildren<Collider>();
        if (collider is not null) collider.Enabled = false;

        var picture = GetComponent<SpriteRenderer>();
        if (picture is not null) picture.Color = Darken(picture.Color);
        var particles = GetComponent<ParticleSystem>();
        if (particles is not null) particles.StartColor = Darken(particles.StartColor);

        var body = GetComponent<Rigidbody>();
        if (body is not null)
        {
            var across = Engine.Random.InsideUnitCircle();
            var direction = across.LengthSquared() > 0f ? Vector2.Normalize(across) : Vector2.UnitX;
            body.Velocity = new Vector3(direction.X, direction.Y, 0f) * TumbleSpeed;
        }
    }

    /// <summary>80 % of the way to opaque black.</summary>
    internal static Color Darken(Color c) => new(
        c.R + (0f - c.R) * DarkenTowardsBlack,
        c.G + (0f - c.G) * DarkenTowardsBlack,
        c.B + (0f - c.B) * DarkenTowardsBlack,
        c.A + (1f - c.A) * DarkenTowardsBlack);
}
