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

    protected override void Update()
    {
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
