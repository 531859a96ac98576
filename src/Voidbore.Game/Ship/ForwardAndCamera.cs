using System.Numerics;
using Voidbore.Game.Composition;
using Voidbore.Game.Shell;
using Voidbore.Game.World;
using Voidbore.Runtime.Mathematics;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Ship;

/// <summary>
/// The camera rig: follows the ship's depth, widens the field of view with its speed, and owns the
/// live sequence spawner, which it copies at the start of a run and destroys when the run ends.
/// </summary>
public class ForwardAndCamera : GameComponent
{
    public const float DegreesToRadians = 1f / 57.29578f;

    public float velocity = 1f;
    public float fovChange = 0.03f;
    public float screenShake = 0.1f;
    public Camera? cam;
    public float baseFov;
    public float softVelocity;
    public ShipController? ship;
    public float easeIn = 5f;
    public float easeTarget = -0.5f;
    public ObjectTemplate? spawnerTemplate;
    public SequenceSpawner? spawner;

    // The copy's entity: a template without a spawner component still counts as one live copy.
    private Entity? spawnerEntity;

    private bool HasLiveSpawner => spawner is not null ? Exists(spawner) : Exists(spawnerEntity);

    protected override void Start()
    {
        softVelocity = velocity;
        cam = Entity.GetComponentInChildren<Camera>();
        if (cam is not null) baseFov = cam.FieldOfView;
        ship = ShipController;
    }

    protected override void LateUpdate()
    {
        if (!Run.isRunning)
        {
            if (spawnerEntity is not null)
            {
                Scene.Destroy(spawnerEntity);
                spawner = null;
                spawnerEntity = null;
            }
            return;
        }

        if (!HasLiveSpawner) CopySpawner();
        if (!Exists(ship)) ship = ShipController;
        if (ship is null) return;

        var here = Entity.Position;
        Entity.Position = new Vector3(here.X, here.Y, ship.position.Z + easeIn);

        softVelocity += (ship.velocity - softVelocity) * Engine.Time.UnscaledDeltaTime * 2f;
        if (cam is not null)
        {
            cam.FieldOfView = baseFov + softVelocity * (baseFov * fovChange);
            var t = (float)Engine.Time.Time;
            var shake = (velocity - 1f) * screenShake * DegreesToRadians;
            cam.Entity.LocalRotation = DetMath.YawPitchRoll(DetMath.Sin(151f * t) * shake, DetMath.Sin(50f * t) * shake, 0f);
        }

        easeIn += (easeTarget - easeIn) * Math.Clamp(Engine.Time.DeltaTime * 5f, 0f, 1f);
    }

    private void CopySpawner()
    {
        if (Exists(spawnerEntity)) Scene.Destroy(spawnerEntity);
        spawner = null;
        spawnerEntity = null;
        if (spawnerTemplate is null) return;
        // Built and parented before it joins the scene, so the template's stored placement becomes the offset under the rig.
        var copy = spawnerTemplate.Build(Engine);
        copy.SetParent(Entity);
        spawnerEntity = copy;
        spawner = copy.GetComponent<SequenceSpawner>();
    }
}
