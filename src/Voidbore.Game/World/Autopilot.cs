using System.Numerics;
using Voidbore.Game.Shell;
using Voidbore.Game.Ship;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Mathematics;
using Voidbore.Runtime.Physics;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.World;

/// <summary>
/// A pilot that plays as a person would, through the input only: it looks at what comes down the tube,
/// steers for the clearest way, raises the shield against hits it cannot dodge, boosts through the
/// hard obstacles, and fires at what can be shot. Call <see cref="Drive"/> before each frame with the
/// raw input that frame will read.
/// </summary>
public sealed class Autopilot
{
    public const string HorizontalAxis = "Horizontal";
    public const string ShieldButton = "Shield";
    public const string BoostButton = "Boost";
    public const string FireButton = "Fire";

    /// <summary>How well a pilot plays: how late it reacts, how far off it judges a place, how far ahead it looks.</summary>
    /// <param name="Heed">The share of the hits it sees coming that it answers with the shield or the booster; the rest it only steers from.</param>
    public sealed record Skill(string Name, float ReactionSeconds, float AimError, float LookAhead, float Heed)
    {
        public static readonly Skill Novice = new("novice", 0.35f, 1.0f, 0.75f, 0.25f);
        public static readonly Skill Average = new("average", 0.25f, 0.28f, 1.2f, 0.7f);
        public static readonly Skill Expert = new("expert", 0.15f, 0.08f, 1.7f, 0.9f);
        public static readonly IReadOnlyList<Skill> All = new[] { Novice, Average, Expert };

        /// <summary>The level named <paramref name="name"/> ("novice", "average" or "expert"); none for another name.</summary>
        public static Skill? Named(string name)
        {
            foreach (var skill in All)
                if (string.Equals(skill.Name, name, StringComparison.Ordinal)) return skill;
            return null;
        }
    }

    public Autopilot(Skill? skill = null, int seed = 1)
    {
        Level = skill ?? Skill.Average;
        LookAhead = Level.LookAhead;
        judgement = new Runtime.Randomness.GameRandom(seed);
    }

    public Skill Level { get; }

    /// <summary>Seconds ahead that the pilot looks.</summary>
    public float LookAhead;

    /// <summary>Clock units between the ship's and a hazard's edges that still feel safe.</summary>
    public float Margin = 0.25f;

    private const float ShipHalfWidth = 0.62f;
    private const float FireRange = 45f;
    private const float ClockSearch = 4f;
    private const float ClockStep = 0.15f;
    private const float ClockUnitsPerRadian = 12f / MathF.Tau;

    private readonly List<DamageOnImpact> records = new();

    // What the pilot has noticed and when, and how far off it judges each one: its own source, so the
    // pilot's misjudgements never move the game's random draws. A pooled record in a later life is something
    // new to notice, so each entry keeps the life it was noticed in.
    private readonly Dictionary<DamageOnImpact, (float since, float error, bool heeded, int life)> noticed = new();
    private readonly List<DamageOnImpact> forgotten = new();
    private readonly Runtime.Randomness.GameRandom judgement;
    private readonly List<Threat> threats = new();
    private float boostOnSince = -1f;
    private float shieldOnSince = -1f;
    private float lastTarget = -100f;
    private float steering;
    private long frame;

    private struct Threat
    {
        public float Clock;
        public float Drift;
        public float HalfWidth;
        public float TimeToImpact;
        public float Ahead;
        public bool Hard;
        public bool Gives;
        public bool Drains;
        public bool Shootable;
        public bool IsBullet;

        /// <summary>The pilot means to answer it with a module, not only with the stick.</summary>
        public bool Heeded;

        /// <summary>Close enough in time to steer, shield or boost for; farther ones are only shot at.</summary>
        public bool Near;

        /// <summary>The clock position where it will cross the ship's depth.</summary>
        public float At;
    }

    /// <summary>Writes the next frame's steering and button presses into <paramref name="raw"/>.</summary>
    public void Drive(Scene scene, RawInput raw)
    {
        var ship = scene.Services.TryGet<ShipController>();
        var run = scene.Services.Get<RunSessions>().Current;
        if (ship is null || !run.isRunning || run.isPaused || ship.isDead)
        {
            raw.SetScriptedAxis(HorizontalAxis, null);
            return;
        }
        // A person reacts some thirty times a second, not on every frame; between looks the stick stays put.
        if ((frame++ & 1) != 0)
        {
            raw.SetScriptedAxis(HorizontalAxis, steering);
            return;
        }
        var now = (float)scene.Engine.Time.Time;
        Look(scene, ship, now);

        var shipClock = ship.position.X;
        var best = shipClock;
        var bestCost = float.MaxValue;
        var steps = (int)(ClockSearch / ClockStep);
        for (var k = -steps; k <= steps; k++)
        {
            var offset = k * ClockStep;
            var candidate = shipClock + offset;
            var cost = Cost(candidate, ship) + MathF.Abs(offset) * 0.03f;
            if (cost < bestCost - 1e-5f || (MathF.Abs(cost - bestCost) <= 1e-5f && MathF.Abs(offset) < MathF.Abs(best - shipClock)))
            {
                bestCost = cost;
                best = candidate;
            }
        }
        // Positive input lowers the clock position.
        steering = Math.Clamp((shipClock - best) * 1.6f, -1f, 1f);
        raw.SetScriptedAxis(HorizontalAxis, steering);

        var bindings = scene.Engine.Input.Bindings;
        DecideBoost(ship, shipClock, now, bindings, raw);
        DecideShield(ship, shipClock, now, bindings, raw);
        DecideLaser(ship, shipClock, now, bindings, raw);
    }

    /// <summary>Forgets what it decided: for a new run.</summary>
    public void Reset()
    {
        boostOnSince = -1f;
        shieldOnSince = -1f;
        lastTarget = -100f;
        steering = 0f;
        frame = 0;
        noticed.Clear();
    }

    private void Look(Scene scene, ShipController ship, float now)
    {
        // Now and then, forget what has left the scene.
        if ((frame & 127) == 0) Forget();
        records.Clear();
        threats.Clear();
        // Hazards and bullets are roots: their few components are far fewer than the whole scene's.
        var roots = scene.Roots;
        for (var r = 0; r < roots.Count; r++)
        {
            var root = roots[r];
            if (!root.IsDestroyed && root.ActiveInHierarchy) root.GetComponents(records);
        }
        var shipDepth = ship.position.Z;
        for (var i = 0; i < records.Count; i++)
        {
            var record = records[i];
            if (record.used || record.IsDestroyed || record.Entity.Parent is not null) continue;
            var entity = record.Entity;
            var position = entity.Position;
            var ahead = position.Z - shipDepth;
            if (ahead < -1.5f) continue;
            // A person acts on something only a reaction time after it first shows.
            if (!noticed.TryGetValue(record, out var seen) || seen.life != record.Life)
            {
                // A wall across the tube is hard to overlook: it is heeded more often than a stray shot.
                var heed = record.damage >= 5 ? 1f - (1f - Level.Heed) / 3f : Level.Heed;
                seen = (now, judgement.Range(-Level.AimError, Level.AimError), judgement.Range(0f, 1f) < heed, record.Life);
                noticed[record] = seen;
            }
            if (now - seen.since < Level.ReactionSeconds) continue;

            var threat = new Threat
            {
                Ahead = ahead,
                Hard = record.damage >= 5,
                Gives = record.damage <= 0 && record.drain < 0,
                Drains = record.damage <= 0 && record.drain > 0,
                IsBullet = record is Bullet,
                Heeded = seen.heeded,
            };
            float closing;
            var floating = entity.GetComponent<FloatingObject>();
            if (floating is not null)
            {
                threat.Clock = floating.position.X;
                threat.Drift = floating.speed.X;
                threat.Shootable = floating.hp < 50;
                closing = ship.velocity - floating.speed.Z;
            }
            else
            {
                var body = entity.GetComponent<Rigidbody>();
                var velocity = body?.Velocity ?? Vector3.Zero;
                closing = ship.velocity - velocity.Z;
                var at = closing > 0.1f ? Math.Max(0f, ahead / closing) : 0f;
                var landing = position + velocity * at;
                if (new Vector2(landing.X, landing.Y).LengthSquared() < 0.25f) continue;
                threat.Clock = ClockOf(landing);
                threat.Shootable = true;
            }
            if (closing <= 0.1f) continue;
            threat.TimeToImpact = Math.Max(0f, ahead) / closing;
            threat.Near = threat.TimeToImpact <= LookAhead;
            if (!threat.Near && ahead > FireRange) continue;
            threat.HalfWidth = HalfWidthOf(entity) * ClockUnitsPerRadian / Math.Max(0.5f, ship.position.Y);
            threat.At = threat.Clock + threat.Drift * threat.TimeToImpact + seen.error;
            threats.Add(threat);
        }
        records.Clear();
    }

    private void Forget()
    {
        forgotten.Clear();
        foreach (var record in noticed.Keys)
            if (record.IsDestroyed) forgotten.Add(record);
        foreach (var record in forgotten) noticed.Remove(record);
        forgotten.Clear();
    }

    private float Cost(float candidate, ShipController ship)
    {
        var cost = 0f;
        var boosting = ship.boost is { on: true };
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(threats);
        for (var i = 0; i < span.Length; i++)
        {
            ref readonly var threat = ref span[i];
            if (!threat.Near) continue;
            var gap = MathF.Abs(Wrap(candidate - threat.At));
            var reach = ShipHalfWidth + threat.HalfWidth + Margin;
            if (gap >= reach) continue;
            var weight = 1f / (0.25f + threat.TimeToImpact);
            var overlap = reach - gap;
            if (threat.Gives) cost -= overlap * weight * 0.4f;
            else if (threat.Drains) cost += overlap * weight * 0.5f;
            else if (threat.Hard) cost += overlap * weight * (boosting ? 0.1f : 1.5f);
            else cost += overlap * weight;
        }
        return cost;
    }

    private bool Overlaps(in Threat threat, float shipClock, float slack = 0f) =>
        MathF.Abs(Wrap(shipClock - threat.At)) < ShipHalfWidth + threat.HalfWidth + slack;

    private void DecideBoost(ShipController ship, float shipClock, float now, InputBindings bindings, RawInput raw)
    {
        var boost = ship.boost;
        if (boost is null) return;
        var needed = false;
        var hardSoon = false;
        for (var i = 0; i < threats.Count; i++)
        {
            var threat = threats[i];
            if (!threat.Near || threat.Gives || threat.Drains || !threat.Heeded) continue;
            if (threat.Hard && threat.TimeToImpact < 1.4f) hardSoon = true;
            if (!Overlaps(threat, shipClock)) continue;
            if (threat.Hard && threat.TimeToImpact < 0.5f) needed = true;
            // A hit it can neither dodge nor shield: boost through it.
            if (!threat.Hard && threat.TimeToImpact < 0.12f && !CanShield(ship)) needed = true;
        }
        if (boost.on)
        {
            if (boostOnSince < 0f) boostOnSince = now;
            if (!needed && !hardSoon && now - boostOnSince > 0.7f)
            {
                Press(bindings, BoostButton, raw);
                boostOnSince = -1f;
            }
            return;
        }
        boostOnSince = -1f;
        if (needed && !boost.overheated && boost.Power > boost.required) Press(bindings, BoostButton, raw);
    }

    private static bool CanShield(ShipController ship) =>
        ship.shield is { } shield && (shield.on || (!shield.overheated && shield.Power > shield.required));

    private void DecideShield(ShipController ship, float shipClock, float now, InputBindings bindings, RawInput raw)
    {
        var shield = ship.shield;
        if (shield is null) return;
        var boosting = ship.boost is { on: true };
        var needed = false;
        var threatened = false;
        for (var i = 0; i < threats.Count; i++)
        {
            var threat = threats[i];
            if (!threat.Near || threat.Gives || threat.Drains || threat.Hard || !threat.Heeded) continue;
            if (!Overlaps(threat, shipClock)) continue;
            if (threat.TimeToImpact < 0.9f) threatened = true;
            if (threat.TimeToImpact < 0.3f) needed = true;
        }
        if (shield.on)
        {
            if (shieldOnSince < 0f) shieldOnSince = now;
            if (!threatened && now - shieldOnSince > 0.6f)
            {
                Press(bindings, ShieldButton, raw);
                shieldOnSince = -1f;
            }
            return;
        }
        shieldOnSince = -1f;
        if (needed && !boosting && !shield.overheated && shield.Power > shield.required) Press(bindings, ShieldButton, raw);
    }

    private void DecideLaser(ShipController ship, float shipClock, float now, InputBindings bindings, RawInput raw)
    {
        var weapon = ship.weapon;
        if (weapon is null) return;
        var target = false;
        for (var i = 0; i < threats.Count; i++)
        {
            var threat = threats[i];
            if (!threat.Shootable || threat.Gives || threat.Ahead > FireRange || threat.Ahead < 1f) continue;
            if (Overlaps(threat, shipClock, 0.3f)) target = true;
        }
        if (target) lastTarget = now;
        if (!weapon.on && target && !weapon.overheated) Press(bindings, FireButton, raw);
        else if (weapon.on && now - lastTarget > 1f) Press(bindings, FireButton, raw);
    }

    private static void Press(InputBindings bindings, string button, RawInput raw)
    {
        var binding = bindings.FindButton(button);
        if (binding is null || binding.Keys.Count == 0) return;
        raw.PressKey(binding.Keys[0]);
    }

    /// <summary>Half the size across the tube of the object's enabled colliders, in world units.</summary>
    private static float HalfWidthOf(Entity entity)
    {
        var collider = FirstEnabledCollider(entity);
        if (collider is null) return 0.3f;
        var size = collider.BoundsMax - collider.BoundsMin;
        var half = Math.Max(size.X, size.Y) * 0.5f;
        return half > 0f ? half : 0.3f;
    }

    private static Collider? FirstEnabledCollider(Entity entity)
    {
        var components = entity.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Collider { Enabled: true, IsDestroyed: false } collider) return collider;
        return null;
    }

    /// <summary>The clock position of a world point: 3 on +x, 0 at the top, increasing clockwise.</summary>
    private static float ClockOf(Vector3 world) => 3f - DetMath.Atan2(world.Y, world.X) * ClockUnitsPerRadian;

    private static float Wrap(float clockDifference)
    {
        // Most differences are already within half a turn; the remainder is the slow part.
        if (clockDifference >= -6f && clockDifference <= 6f) return clockDifference;
        var d = clockDifference % 12f;
        if (d > 6f) d -= 12f;
        if (d < -6f) d += 12f;
        return d;
    }
}
