using System.Collections;
using Voidbore.Game.Input;
using Voidbore.Runtime.Audio;
using Voidbore.Runtime.Rendering;

namespace Voidbore.Game.Ship;

/// <summary>
/// The booster: extra speed while on, absorbs every hit while on and for half a second after,
/// with an exhaust and a looping sound that fades with it.
/// </summary>
public class BasicBooster : ShipModule
{
    public const float AfterglowSeconds = 0.5f;
    public const float VolumeTolerance = 0.01f;

    public float boost = 5f;
    public int emissionRate = 8;
    public ParticleSystem? particles;
    public AudioSource? boostLoop;
    public float stopTime;
    public bool isVolumeBeingSet;

    protected override void Start()
    {
        particles = Entity.GetComponentInChildren<ParticleSystem>();
    }

    // A deactivated entity stops the fade task; without this the next fade would never run.
    protected override void OnDisable() => isVolumeBeingSet = false;

    public override float Boost() => on ? boost * level : 0f;

    public override int Absorb(int damage)
    {
        if (on) return damage;
        return (float)Engine.Time.Time - stopTime < AfterglowSeconds ? damage : 0;
    }

    public override void Activate()
    {
        base.Activate();
        StartTask(SoundFade());
        if (!on) return;
        Controller.Vibrate();
        if (particles is not null)
        {
            particles.EmissionRate = emissionRate;
            particles.StartColor = Color.White;
        }
    }

    public override void Deactivate()
    {
        if (on) stopTime = (float)Engine.Time.Time;
        base.Deactivate();
        if (particles is not null) particles.EmissionRate = 0f;
        StartTask(SoundFade());
    }

    /// <summary>At most one runs; it follows <see cref="ShipModule.on"/> by itself until the volume matches.</summary>
    private IEnumerator SoundFade()
    {
        if (isVolumeBeingSet) yield break;
        isVolumeBeingSet = true;
        var loop = boostLoop;
        if (loop is null)
        {
            isVolumeBeingSet = false;
            yield break;
        }
        if (on && !loop.IsPlaying) loop.Play();
        while (true)
        {
            var target = on ? 1f : 0f;
            if (MathF.Abs(loop.Volume - target) <= VolumeTolerance)
            {
                if (!on && loop.IsPlaying) loop.Stop();
                isVolumeBeingSet = false;
                yield break;
            }
            var step = Engine.Time.UnscaledDeltaTime;
            loop.Volume += on ? step : -step;
            if (!on && particles is not null) particles.StartColor = new Color(1f, 1f, 1f, 2f * loop.Volume - 1f);
            yield return null;
        }
    }
}
