using Voidbore.Game.Composition;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Ship;

/// <summary>
/// One of the ship's three modules: an energy store that drains while on, recharges while off,
/// overheats when driven below zero and recovers once it is back above <see cref="required"/>.
/// </summary>
public class ShipModule : GameComponent
{
    public const string OnParameter = "on";

    public float _power = 100f;
    public int level = 1;
    public float drain = 20f;
    public float charge = 10f;
    public bool overheated;
    public bool on;
    public float required = 10f;

    private Animator? animator;

    public float Power
    {
        get => _power;
        set
        {
            _power = value;
            if (value > required)
            {
                if (overheated)
                {
                    overheated = false;
                    Ready();
                }
            }
            else if (value < 0f && !overheated)
            {
                overheated = true;
                OnOverheated();
            }
            _power = Math.Clamp(_power, 0f, 100f);
        }
    }

    public virtual float Drain => drain;
    public virtual float Charge => charge;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
    }

    protected override void Update()
    {
        var p = Power;
        var dt = Engine.Time.DeltaTime;
        Power = on ? p - Drain * dt : p + Charge * dt;
    }

    /// <summary>Runs when overheating ends.</summary>
    public virtual void Ready() { }

    public virtual void OnOverheated() => Deactivate();

    /// <summary>Toggles the module: a press while on switches it off; an overheated module ignores it.</summary>
    public virtual void Activate()
    {
        if (on)
        {
            Deactivate();
            return;
        }
        if (overheated) return;
        animator?.SetBool(OnParameter, true);
        on = true;
    }

    public virtual void Deactivate()
    {
        on = false;
        animator?.SetBool(OnParameter, false);
    }

    /// <summary>How much of a hit's damage the module takes on itself.</summary>
    public virtual int Absorb(int damage) => 0;

    /// <summary>Extra ship speed the module gives.</summary>
    public virtual float Boost() => 0f;

    public virtual void Reset()
    {
        Deactivate();
        on = false;
        overheated = false;
        _power = 100f;
        level = 1;
    }
}
