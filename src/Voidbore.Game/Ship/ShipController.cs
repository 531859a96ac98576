/*
 * Flies the ship through a run and settles what each collision does to it. While the run is live,
 * Update turns input into module activations, bar values, speed and steering, then calls Place to
 * move the entity. A collision starts Hit, which drains the modules, asks them to absorb the
 * damage and ends in no harm, LoseWing or Die. The isDead flag set in Hit stops both flying and
 * further hits, and Reset clears it when it puts the ship back at startPos.
 */
using System.Collections;
using System.Numerics;
using Voidbore.Game.Input;
using Voidbore.Game.Scores;
using Voidbore.Game.Shell;
using Voidbore.Game.World;
using Voidbore.Runtime.Audio;
using Voidbore.Runtime.Physics;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Ship;

/// <summary>
/// The player's ship: flies down the tube at the speed its modules give, steers around it, switches
/// the modules, feeds the power bars, keeps the run's statistics, and takes the hazards' hits.
/// </summary>
public class ShipController : PointInTube
{
    public const string HullChild = "ship01";
    public const string LeftFireChild = "LeftFire";
    public const string RightFireChild = "RightFire";
    /// <summary>
    /// Running time, in seconds, that must pass before the shield's button is heeded; the booster
    /// and the weapon follow one second apart.
    /// </summary>
    public const float ShieldUnlock = 1.5f;
    public const float BoostUnlock = 2.5f;
    public const float LazorUnlock = 3.5f;
    public const float WingKick = 0.5f;
    public const float HitFlashSeconds = 0.5f;
    public static readonly Color WingSparkColor = new(0.5f, 0.2f, 0f, 1f);

    public float turnSpeed = 5f;
    /// <summary>How fast, per second, the steering value follows the input (the factor of its easing).</summary>
    public float turnEasing = 5f;
    /// <summary>
    /// Eased steering value: a positive one lowers the clock position. LoseWing adds a kick to it,
    /// which the easing in Update then wears off.
    /// </summary>
    public float xVel;
    public ShipModule? shield;
    public ShipModule? boost;
    public ShipModule? weapon;
    public PowerBar? shieldBar;
    public PowerBar? boostBar;
    public PowerBar? weaponBar;
    public BoxCollider? leftWing;
    public BoxCollider? rightWing;
    public Picture? damageLeft;
    public Picture? damageRight;
    public Picture? damageBoth;
    public Picture? noDamage;
    public AudioSource? dangerSound;
    /// <summary>The looks and sounds that tell the kinds of hit apart (none in a bare scene).</summary>
    public HitLooks? hitLooks;
    public Vector3 startPos;
    public float velocity = 1f;
    public bool godMode;
    public bool isDead;

    protected override void Awake()
    {
        Provide(this);
        base.Awake();
        // Must follow base.Awake, which writes the entity's depth into position.Z; a copy taken
        // earlier would make Reset return the ship to the wrong depth.
        startPos = position;
    }

    protected override void Update()
    {
        var run = Run;
        if (!run.isRunning || run.isPaused || isDead) return;
        var dt = Engine.Time.DeltaTime;
        var runningTime = run.runningTime;

        if (Controller.LazorDown && runningTime > LazorUnlock) weapon?.Activate();
        // A power of 100 fills the bar, and a missing module reads as empty.
        if (weaponBar is not null) weaponBar.Value = PowerOf(weapon) / 100f;
        if (Controller.ShieldDown && runningTime > ShieldUnlock) shield?.Activate();
        if (shieldBar is not null) shieldBar.Value = PowerOf(shield) / 100f;
        if (Controller.BoostDown && runningTime > BoostUnlock) boost?.Activate();
        if (boostBar is not null) boostBar.Value = PowerOf(boost) / 100f;

        // The ship moves at 1 unit a second with no boost; a BasicBooster with boost 5, on at
        // level 2, makes it 5 * 2 + 1 = 11.
        velocity = BoostOf(boost) + BoostOf(weapon) + BoostOf(shield) + 1f;
        position.Z += velocity * dt;
        // Closes part of the gap to the input each frame: at easing 5 and a 0.02 s frame, a tenth
        // of it. The clamp keeps frames longer than 0.2 s from overshooting.
        xVel += (Controller.Horizontal - xVel) * Math.Clamp(dt * turnEasing, 0f, 1f);
        // The clock position may run below 0 or past 12 without wrapping, because Place only feeds
        // its angle to sine and cosine.
        position.X -= xVel * turnSpeed * dt;

        if (IsOn(boost)) run.boostTime += dt;
        if (IsOn(shield)) run.shieldTime += dt;
        if (IsOn(weapon)) run.shootTime += dt;

        // From here on Hit treats any damage as turned away, though hazards still drain power.
        if (Controller.DeveloperSwitchDown) godMode = true;

        Place();
    }

    protected override void OnCollisionEnter(Collision collision) => StartTask(Hit(collision));

    /// <summary>One task per collision; everything it reads from the collision it reads before its first wait.</summary>
    private IEnumerator Hit(Collision collision)
    {
        if (isDead) yield break;
        var hazard = collision.Other?.Entity.Root.GetComponent<DamageOnImpact>();
        if (hazard is null || hazard.used) yield break;
        // Marked before the outcome is known, so a second collision with the same hazard changes
        // nothing.
        hazard.used = true;
        Controller.Vibrate();

        // The drain is taken from each module before any is asked to absorb, and it is lost even
        // when the hit is then turned away.
        SubtractPower(shield, hazard.drain);
        SubtractPower(boost, hazard.drain);
        SubtractPower(weapon, hazard.drain);

        var damage = hazard.damage;
        var byShield = AbsorbOf(shield, damage);
        var byBoost = AbsorbOf(boost, damage);
        // Each module is asked even if the first already covers the damage, so a shield pays its
        // breaking cost while the booster is on. Absorption is all or nothing: a level 2 shield
        // alone takes 2 of 3 damage, and the hit still lands in full.
        var absorbed = byShield + byBoost + AbsorbOf(weapon, damage);
        // A hazard with 0 damage also comes this way, since 0 >= 0; it can only drain and does not
        // count as avoided.
        if (absorbed >= damage || godMode)
        {
            if (damage >= 1)
            {
                Run.avoided += 1;
                SequenceSpawner?.Sparks(1, Entity.Position, Color.White);
                // The shield gets the credit before the booster; null, as when only godMode saved
                // the ship, gives a white flash.
                hitLooks?.Show(HitLooks.Kind.Absorbed, byShield > 0 ? shield : byBoost > 0 ? boost : null);
            }
            else if (hazard.drain > 0f)
            {
                hitLooks?.Show(HitLooks.Kind.Drained);
            }
            yield break;
        }

        // With several wing contacts the last one is kept, so one hit takes at most one wing.
        var wingContact = default(ContactPoint);
        var hasWingContact = false;
        var contacts = collision.Contacts;
        for (var i = 0; i < contacts.Count; i++)
        {
            var own = contacts[i].ThisCollider;
            if (own is not null && (own == leftWing || own == rightWing))
            {
                wingContact = contacts[i];
                hasWingContact = true;
            }
            else
            {
                // One contact off the wings is fatal, even when a wing touched as well.
                isDead = true;
            }
        }

        RedFlash?.Flash(Color.White, HitFlashSeconds);

        if (isDead)
        {
            hitLooks?.Show(HitLooks.Kind.Fatal);
            yield return Die(hazard);
            yield break;
        }

        hitLooks?.Show(HitLooks.Kind.WingLost);
        LoseWing(hasWingContact ? wingContact : default, hasWingContact);
    }

    private void LoseWing(ContactPoint contact, bool hasContact)
    {
        if (hasContact && contact.ThisCollider == leftWing && leftWing is not null)
        {
            leftWing.Enabled = false;
            FireOf(LeftFireChild)?.Play();
            xVel += WingKick;
        }
        else if (hasContact && contact.ThisCollider == rightWing && rightWing is not null)
        {
            rightWing.Enabled = false;
            FireOf(RightFireChild)?.Play();
            xVel -= WingKick;
        }

        SequenceSpawner?.Sparks(0, hasContact ? contact.Point : Entity.Position, WingSparkColor);

        var hull = HullRenderer;
        // A wing collider's Enabled flag is also the record of its loss, so the picture reflects
        // earlier hits too. With both wings still on, the method ends without a new picture or the
        // danger sound.
        var leftGone = leftWing is not null && !leftWing.Enabled;
        var rightGone = rightWing is not null && !rightWing.Enabled;
        Picture? picture = null;
        if (leftGone && rightGone) picture = damageBoth;
        else if (leftGone) picture = damageLeft;
        else if (rightGone) picture = damageRight;
        else return;
        if (hull is not null) hull.Sprite = picture;
        dangerSound?.Play();
    }

    /// <summary>The world slows from full speed to a standstill over half a second of real time; only then does the run end.</summary>
    private IEnumerator Die(DamageOnImpact hazard)
    {
        // The death belongs to the run that was flown when the hit came, whatever starts meanwhile.
        var run = Run;
        run.killedBy = hazard;
        run.killer = hazard.ship ?? string.Empty;
        run.killedIn = hazard.sequnce ?? string.Empty;
        run.shotDown = hazard is Bullet;

        var picture = Entity.GetComponentInChildren<SpriteRenderer>();
        if (picture is not null) picture.Shown = false;
        Entity.GetComponentInChildren<ParticleSystem>()?.Stop();
        SequenceSpawner?.Sparks(2, Entity.Position, Color.White);

        var t = 1f;
        Engine.Time.TimeScale = 1f;
        yield return null;
        while (true)
        {
            // Unscaled time is needed because this loop lowers the time scale itself; scaled steps
            // would shrink along with it and stretch the slowdown. At 2 per second, t falls from 1
            // to 0 in half a second.
            t -= 2f * Engine.Time.UnscaledDeltaTime;
            if (t > 0f)
            {
                Engine.Time.TimeScale = t;
                yield return null;
                continue;
            }
            // The time scale stays at 0 when this task ends, and Reset does not raise it.
            Engine.Time.TimeScale = 0f;
            run.isRunning = false;
            yield break;
        }
    }

    public void Reset()
    {
        position = startPos;
        var hull = HullRenderer;
        if (hull is not null)
        {
            hull.Sprite = noDamage;
            hull.Shown = true;
        }
        if (rightWing is not null) rightWing.Enabled = true;
        if (leftWing is not null) leftWing.Enabled = true;
        isDead = false;
        // Update places the ship only during a live run, so the restored position has to be
        // applied here to show before the next one starts.
        Place();
        Entity.GetComponentInChildren<ParticleSystem>()?.Play();
        FireOf(LeftFireChild)?.Stop();
        FireOf(RightFireChild)?.Stop();
        weapon?.Reset();
        shield?.Reset();
        boost?.Reset();
    }

    private SpriteRenderer? HullRenderer => Entity.Find(HullChild)?.GetComponent<SpriteRenderer>();

    private ParticleSystem? FireOf(string child) => Entity.Find(child)?.GetComponent<ParticleSystem>();

    private static float PowerOf(ShipModule? module) => module is null ? 0f : module.Power;
    private static float BoostOf(ShipModule? module) => module is null ? 0f : module.Boost();
    private static int AbsorbOf(ShipModule? module, int damage) => module is null ? 0 : module.Absorb(damage);
    private static bool IsOn(ShipModule? module) => module is not null && module.on;

    private static void SubtractPower(ShipModule? module, float drain)
    {
        if (module is not null) module.Power = module.Power - drain;
    }
}
