using System.Numerics;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.Rendering;

/// <summary>
/// Emits and simulates billboard particles in game time. Emission is a constant rate per second plus a
/// burst at the start of every cycle; in world space (the default) particles stay where they were
/// emitted when the entity moves, and a moving emitter spreads the particles of one frame along its path
/// so trails stay continuous. The scene steps every system; nothing needs registering.
/// <see cref="IsPlaying"/> stays true while the system emits or any particle is alive.
/// Ranges: a value with a "Random" partner is drawn uniformly from [value − random, value + random].
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>A jump longer than this between steps is a teleport: no trail is drawn along it.</summary>
    private const float MaxTrailStep = 20f;
    private const float SimulateStep = 1f / 30f;

    // ---- content ----
    /// <summary>The particle picture; null draws a soft round dot.</summary>
    public Picture? Texture;
    /// <summary>Colour of newly emitted particles; live ones keep theirs.</summary>
    public Color StartColor = Color.White;
    /// <summary>Constant emission rate, particles per second.</summary>
    public float EmissionRate = 10f;
    public int MaxParticles = 1000;
    /// <summary>Length of one cycle in seconds; a system that does not loop stops emitting after one.</summary>
    public float Duration = 5f;
    public bool Looping = true;
    public bool PlayOnAwake = true;
    public bool WorldSpace = true;
    public float StartLifetime = 1f;
    public float StartLifetimeRandom;
    public float StartSpeed = 1f;
    public float StartSpeedRandom;
    public float StartSize = 0.2f;
    public float StartSizeRandom;
    /// <summary>Give every particle a random roll.</summary>
    public bool RandomRotation;
    public ParticleShape Shape = ParticleShape.Sphere;
    public float ShapeRadius = 0.1f;
    /// <summary>Half angle of the cone, in degrees.</summary>
    public float ConeAngle = 25f;
    /// <summary>Box half extents for <see cref="ParticleShape.Box"/>.</summary>
    public Vector3 BoxSize = Vector3.One;
    /// <summary>Direction of emission for cone and box shapes, local to the entity.</summary>
    public Vector3 Direction = Vector3.UnitZ;
    /// <summary>Acceleration in world units per second squared.</summary>
    public Vector3 Gravity;
    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag;
    /// <summary>Multiplies the start colour over a particle's life; null keeps it constant.</summary>
    public Gradient? ColorOverLifetime;
    /// <summary>Multiplies the start size over a particle's life (input 0 to 1); null keeps it constant.</summary>
    public Curve? SizeOverLifetime;
    /// <summary>Particles emitted at once at the start of every cycle.</summary>
    public int Burst;
    public bool Additive = true;
    /// <summary>The draw layer; "Foreground" draws after everything else.</summary>
    public string Layer = "Default";

    // ---- state ----
    private Particle[] particles = Array.Empty<Particle>();
    private int aliveCount;
    private bool emitting;
    private bool burstPending;
    private float cycleTime;
    private float emissionDebt;
    private Vector3 lastEmitterPosition;
    private bool hasLastEmitterPosition;
    private uint randomState = 0x9E3779B9u;
    internal int SimulationIndex = -1;

    /// <summary>Emitting, or some particle still alive.</summary>
    public bool IsPlaying => emitting || aliveCount > 0;

    public bool IsEmitting => emitting;

    public int ParticleCount => aliveCount;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => cycleTime;

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, aliveCount);

    // ---- steps ----

    protected internal override void Awake()
    {
        var order = Scene.Particles.Register(this);
        Seed((uint)(Engine.Random.Seed * 7919 + order * 104729 + 1));
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && !emitting) Play();
    }

    protected internal override void OnDestroy() => Entity.Scene?.Particles.Unregister(this);

    // A pooled copy's settings as its template made them; the live particles' buffer is kept for the next life.
    private ParticleSystem? built;

    protected internal override void CaptureBuilt()
    {
        built = (ParticleSystem)MemberwiseClone();
        // Room for its first life at once, so that life allocates nothing either.
        if (particles.Length == 0) particles = new Particle[FirstRoom()];
    }

    protected internal override void RestoreBuilt()
    {
        if (built is { } b)
        {
            Texture = b.Texture;
            StartColor = b.StartColor;
            EmissionRate = b.EmissionRate;
            MaxParticles = b.MaxParticles;
            Duration = b.Duration;
            Looping = b.Looping;
            PlayOnAwake = b.PlayOnAwake;
            WorldSpace = b.WorldSpace;
            StartLifetime = b.StartLifetime;
            StartLifetimeRandom = b.StartLifetimeRandom;
            StartSpeed = b.StartSpeed;
            StartSpeedRandom = b.StartSpeedRandom;
            StartSize = b.StartSize;
            StartSizeRandom = b.StartSizeRandom;
            RandomRotation = b.RandomRotation;
            Shape = b.Shape;
            ShapeRadius = b.ShapeRadius;
            ConeAngle = b.ConeAngle;
            BoxSize = b.BoxSize;
            Direction = b.Direction;
            Gravity = b.Gravity;
            Drag = b.Drag;
            ColorOverLifetime = b.ColorOverLifetime;
            SizeOverLifetime = b.SizeOverLifetime;
            Burst = b.Burst;
            Additive = b.Additive;
            Layer = b.Layer;
        }
        aliveCount = 0;
        emitting = false;
        burstPending = false;
        cycleTime = 0;
        emissionDebt = 0;
        lastEmitterPosition = default;
        hasLastEmitterPosition = false;
    }

    // ---- operations ----

    /// <summary>Starts emitting from the beginning of a cycle; a system already emitting goes on as it is.</summary>
    public void Play()
    {
        if (emitting) return;
        emitting = true;
        burstPending = true;
        cycleTime = 0;
        emissionDebt = 0;
        hasLastEmitterPosition = false;
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => emitting = false;

    /// <summary>Removes every live particle at once; emission is left as it is.</summary>
    public void Clear() => aliveCount = 0;

    /// <summary>
    /// Advances the simulation by <paramref name="seconds"/> at once, in small steps, as if that time had
    /// passed with the emitter standing where it is. With <paramref name="restart"/> the system first
    /// clears and starts emitting from the beginning of a cycle.
    /// </summary>
    public void Simulate(float seconds, bool restart = true)
    {
        if (restart)
        {
            aliveCount = 0;
            emitting = false;
            Play();
        }
        if (!(seconds > 0)) return;
        var left = seconds;
        while (left > 0)
        {
            var step = MathF.Min(left, SimulateStep);
            Step(step);
            left -= step;
        }
    }

    /// <summary>Emits particles now, whether or not the system is playing.</summary>
    public void Emit(int count)
    {
        var pose = Entity.WorldMatrix;
        var position = new Vector3(pose.M41, pose.M42, pose.M43);
        for (var i = 0; i < count; i++) Spawn(pose, position, 0);
    }

    /// <summary>Colour of a particle now: start colour times colour over lifetime.</summary>
    public Color ColorOf(in Particle p) =>
        ColorOverLifetime is null ? p.StartColor : p.StartColor * ColorOverLifetime.Evaluate(p.NormalizedAge);

    /// <summary>Size of a particle now: start size times size over lifetime.</summary>
    public float SizeOf(in Particle p) =>
        SizeOverLifetime is null ? p.StartSize : p.StartSize * SizeOverLifetime.Evaluate(p.NormalizedAge);

    // ---- simulation ----

    internal void Step(float deltaTime)
    {
        if (!(deltaTime > 0)) return;
        Age(deltaTime);
        if (!emitting) return;

        var pose = Entity.WorldMatrix;
        var position = new Vector3(pose.M41, pose.M42, pose.M43);
        if (!hasLastEmitterPosition || Vector3.DistanceSquared(position, lastEmitterPosition) > MaxTrailStep * MaxTrailStep)
            lastEmitterPosition = position;

        var activeTime = deltaTime;
        var endsCycle = cycleTime + deltaTime >= Duration;
        if (endsCycle && !Looping) activeTime = MathF.Max(0, Duration - cycleTime);

        var count = 0;
        if (burstPending)
        {
            burstPending = false;
            count += Math.Max(0, Burst);
        }
        emissionDebt += MathF.Max(0, EmissionRate) * activeTime;
        var fromRate = (int)emissionDebt;
        emissionDebt -= fromRate;
        var burstCount = count;
        count += fromRate;

        for (var i = 0; i < count; i++)
        {
            // Rate particles spread over the step, the burst at its start.
            var fraction = i < burstCount ? 0f : (i - burstCount + 1f) / fromRate * (activeTime / deltaTime);
            var at = Vector3.Lerp(lastEmitterPosition, position, fraction);
            Spawn(pose, at, (1 - fraction) * deltaTime);
        }

        lastEmitterPosition = position;
        hasLastEmitterPosition = true;
        cycleTime += deltaTime;
        if (cycleTime >= Duration)
        {
            if (Looping && Duration > 0)
            {
                cycleTime %= Duration;
                burstPending = true;
            }
            else
            {
                cycleTime = Duration;
                emitting = false;
            }
        }
    }

    private void Age(float deltaTime)
    {
        var dragFactor = Drag > 0 ? MathF.Max(0, 1 - Drag * deltaTime) : 1f;
        var gravity = Gravity * deltaTime;
        if (dragFactor == 1f && gravity == Vector3.Zero)
        {
            AgeDrifting(deltaTime);
            return;
        }
        var i = 0;
        while (i < aliveCount)
        {
            ref var p = ref particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--aliveCount];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * dragFactor;
            p.Position += p.Velocity * deltaTime;
            i++;
        }
    }

    // Without drag or gravity the velocities stay as they are: only ages and positions move.
    private void AgeDrifting(float deltaTime)
    {
        var i = 0;
        while (i < aliveCount)
        {
            ref var p = ref particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--aliveCount];
                continue;
            }
            p.Position += p.Velocity * deltaTime;
            i++;
        }
    }

    /// <summary>Adds one particle at a world position, already <paramref name="age"/> seconds into its life.</summary>
    private void Spawn(in Matrix4x4 pose, Vector3 emitterPosition, float age)
    {
        if (aliveCount >= MaxParticles) return;
        if (aliveCount == particles.Length)
        {
            // The first time, room for as many as the burst and the rate keep alive at once: a steady
            // system then never grows while it runs.
            var size = particles.Length == 0 ? FirstRoom() : Math.Min(Math.Max(MaxParticles, 1), Math.Max(32, particles.Length * 2));
            Array.Resize(ref particles, size);
        }

        var speed = Spread(StartSpeed, StartSpeedRandom);
        ShapeSample(out var localOffset, out var localDirection);
        Vector3 position, velocity;
        if (WorldSpace)
        {
            position = emitterPosition + Vector3.TransformNormal(localOffset, pose);
            var worldDirection = Vector3.TransformNormal(localDirection, pose);
            var length = worldDirection.Length();
            velocity = length > 1e-6f ? worldDirection / length * speed : Vector3.Zero;
        }
        else
        {
            position = localOffset;
            velocity = localDirection * speed;
        }

        ref var p = ref particles[aliveCount++];
        p.Lifetime = MathF.Max(0.001f, Spread(StartLifetime, StartLifetimeRandom));
        p.StartSize = MathF.Max(0, Spread(StartSize, StartSizeRandom));
        p.StartColor = StartColor;
        p.Rotation = RandomRotation ? NextUnit() * MathF.Tau : 0;
        p.Position = position + velocity * age;
        p.Velocity = velocity;
        p.Age = age;
        // Born and already gone within the same step.
        if (p.Age >= p.Lifetime) aliveCount--;
    }

    private int FirstRoom()
    {
        var wanted = Burst + (int)MathF.Ceiling(MathF.Max(0, EmissionRate) * (StartLifetime + StartLifetimeRandom)) + 1;
        return Math.Min(Math.Max(MaxParticles, 1), Math.Max(32, wanted));
    }

    /// <summary>A start offset and a unit flight direction in the entity's local space.</summary>
    private void ShapeSample(out Vector3 offset, out Vector3 direction)
    {
        switch (Shape)
        {
            case ParticleShape.Cone:
                {
                    var axis = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitZ;
                    Basis(axis, out var side, out var up);
                    var discAngle = NextUnit() * MathF.Tau;
                    var discRadius = MathF.Sqrt(NextUnit()) * ShapeRadius;
                    offset = (side * MathF.Cos(discAngle) + up * MathF.Sin(discAngle)) * discRadius;
                    var tilt = MathF.Acos(1 - NextUnit() * (1 - MathF.Cos(ConeAngle * (MathF.PI / 180f))));
                    var spin = NextUnit() * MathF.Tau;
                    direction = axis * MathF.Cos(tilt) + (side * MathF.Cos(spin) + up * MathF.Sin(spin)) * MathF.Sin(tilt);
                    break;
                }
            case ParticleShape.Box:
                offset = new Vector3((NextUnit() * 2 - 1) * BoxSize.X, (NextUnit() * 2 - 1) * BoxSize.Y, (NextUnit() * 2 - 1) * BoxSize.Z);
                direction = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitZ;
                break;
            default:
                {
                    direction = UnitVector();
                    offset = direction * (ShapeRadius * MathF.Cbrt(NextUnit()));
                    break;
                }
        }
    }

    private static void Basis(Vector3 axis, out Vector3 side, out Vector3 up)
    {
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        side = Vector3.Normalize(Vector3.Cross(helper, axis));
        up = Vector3.Cross(axis, side);
    }

    private Vector3 UnitVector()
    {
        var z = NextUnit() * 2 - 1;
        var angle = NextUnit() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }

    private float Spread(float value, float random) => random == 0 ? value : value + (NextUnit() * 2 - 1) * random;

    // The particles' own random source, so that visual effects never shift the game's random draws.
    private void Seed(uint seed) => randomState = seed == 0 ? 0x9E3779B9u : seed;

    private float NextUnit()
    {
        var x = randomState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        randomState = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
