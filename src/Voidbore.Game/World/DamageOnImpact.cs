using Voidbore.Game.Composition;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.World;

/// <summary>
/// What a harmful object does to the ship on contact, and where it came from. Sits on the object's
/// root entity, where the ship looks for it.
/// </summary>
public class DamageOnImpact : GameComponent
{
    public int damage = 1;
    public float drain;

    /// <summary>Set by the ship once this object has hit it: it hurts only once.</summary>
    public bool used;

    /// <summary>The spawn type name, reported as the killer.</summary>
    public string? ship;

    /// <summary>The sequence that spawned it, reported as the place of death.</summary>
    public string? sequnce;

    private (int damage, float drain, bool used, string? ship, string? sequnce) built;

    protected override void CaptureBuilt() => built = (damage, drain, used, ship, sequnce);

    protected override void RestoreBuilt() => (damage, drain, used, ship, sequnce) = built;
}
