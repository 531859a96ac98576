using Voidbore.Game.Composition;
using Voidbore.Game.Shell;
using Voidbore.Game.Ship;
using Voidbore.Runtime.Physics;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.World;

/// <summary>
/// The ship's laser shot: fades once it is far ahead, sparks on impact, and wears down a floating
/// hazard's hit points, destroying it and scoring a kill at zero.
/// </summary>
public class LazorImpact : GameComponent
{
    public const float FadeBeyond = 40f;
    public const float RemoveBeyond = 100f;
    public const float FadePerSecond = 0.5f;

    public Color color = new(0, 0, 0, 0);

    private ParticleSystem? particles;
    private bool spent;
    private Color builtColor;

    protected override void CaptureBuilt() => builtColor = color;

    protected override void RestoreBuilt()
    {
        color = builtColor;
        particles = null;
        spent = false;
    }

    protected override void Start()
    {
        particles = GetComponent<ParticleSystem>();
        if (particles is not null) particles.StartColor = color;
    }

    protected override void Update()
    {
        var shipDepth = ShipController?.position.Z ?? 0f;
        if (Entity.Position.Z - shipDepth > FadeBeyond)
        {
            color.A -= FadePerSecond * Engine.Time.DeltaTime;
            if (particles is not null) particles.StartColor = color;
        }
        if (Entity.Position.Z - shipDepth > RemoveBeyond) Scene.Destroy(Entity);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // One shot, one hit: a second contact reported in the same frame finds the shot already spent.
        if (spent || IsDestroyed) return;
        spent = true;
        SequenceSpawner?.Sparks(0, Entity.Position, color);

        var hit = collision.Other?.Entity;
        var floating = hit?.GetComponentInParent<FloatingObject>();
        if (floating is not null && !floating.IsDestroyed)
        {
            floating.hp -= 1;
            if (floating.hp <= 0)
            {
                var shooter = floating.GetComponent<EnemyShooter>();
                SequenceSpawner?.Sparks(1, floating.Entity.Position, shooter is not null ? shooter.color : color);
                Scene.Destroy(floating.Entity);
                Run.killScore += 1;
                Run.kills += 1;
            }
        }
        Scene.Destroy(Entity);
    }
}
