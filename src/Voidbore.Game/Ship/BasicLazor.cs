using System.Numerics;
using Voidbore.Runtime.Physics;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Ship;

/// <summary>The laser: recharges all the time and, while on, fires alternating shots down the tube.</summary>
public class BasicLazor : ShipModule
{
    public static readonly Vector3 ShotVelocity = new(0f, 0f, 15f);

    public ObjectTemplate? bullet;
    public float offset;
    public float delay;
    public float timer;

    /// <summary>Whether the shot interval has passed; answering true restarts the interval.</summary>
    public bool ready
    {
        get
        {
            var now = (float)Engine.Time.TimeSinceLevelLoad;
            if (now > timer + delay / level)
            {
                timer = now;
                return true;
            }
            return false;
        }
    }

    /// <summary>Shots the laser's pool is filled to, one a frame, before a run needs them: about as many as fly at once.</summary>
    public const int WarmShots = 12;

    private bool shotsWarmed;

    protected override void Update()
    {
        // Once only: a pool short of shots in flight must not build more.
        if (!shotsWarmed) shotsWarmed = bullet is null || !Scene.WarmPool(bullet, WarmShots);
        Power = Power + Charge * Engine.Time.DeltaTime;
        if (on && Power > required && ready)
        {
            Power = Power - Drain / MathF.Sqrt(level);
            Shoot();
        }
    }

    public virtual void Shoot()
    {
        if (bullet is not null)
        {
            var muzzle = Entity.Position + Entity.Right * offset;
            var shot = Scene.Instantiate(bullet, muzzle, Quaternion.Identity);
            var body = shot.GetComponent<Rigidbody>();
            if (body is not null) body.Velocity = ShotVelocity;
        }
        offset = -offset;
    }
}
