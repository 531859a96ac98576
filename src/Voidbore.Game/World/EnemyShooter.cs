using Voidbore.Runtime.Rendering;

namespace Voidbore.Game.World;

/// <summary>
/// A floating hazard that fires by strategy: each line names a distance ahead of the ship and a bullet
/// key, and fires one bullet once the shooter has come that close. At most one line per frame.
/// </summary>
public class EnemyShooter : DamageOnImpact
{
    public Color color = new(0, 0, 0, 0);
    public string[]? strategy;
    public int index;
    public FloatingObject? floating;

    /// <summary>How far its straight shots bend from straight down the tube towards the ship (0 to 1); the rising challenge sets it.</summary>
    public float lean;

    private (Color color, string[]? strategy, int index, float lean) built;

    /// <summary>Takes a whole strategy text; the lines are cut at every line feed and the place in them is kept.</summary>
    public void Set(string strat)
    {
        // In a scene the cut lines are shared by every shooter given the same text: a spawn cuts nothing.
        var scene = Entity?.Scene;
        if (scene is null)
        {
            strategy = StrategyLine.Split(strat);
            return;
        }
        var cut = scene.Services.TryGet<CutStrategies>() ?? scene.Services.Set(new CutStrategies());
        if (!cut.Lines.TryGetValue(strat, out var lines)) cut.Lines[strat] = lines = StrategyLine.Split(strat);
        strategy = lines;
    }

    /// <summary>Strategy texts already cut into lines, by text: as many as the content has strategies.</summary>
    private sealed class CutStrategies
    {
        public readonly Dictionary<string, string[]> Lines = new(StringComparer.Ordinal);
    }

    protected override void CaptureBuilt()
    {
        base.CaptureBuilt();
        built = (color, strategy, index, lean);
    }

    protected override void RestoreBuilt()
    {
        base.RestoreBuilt();
        (color, strategy, index, lean) = built;
        floating = null;
    }

    protected override void Start()
    {
        floating = GetComponent<FloatingObject>();
    }

    protected override void Update()
    {
        if (strategy is null || index >= strategy.Length) return;
        var line = strategy[index].AsSpan();
        if (!StrategyLine.TryReadDistance(line, out var distance))
        {
            index += 1;
            return;
        }
        var ahead = floating is null ? 0f : floating.DistanceToShip;
        if (!(distance > ahead)) return;
        Fire(StrategyLine.ReadKey(line));
    }

    private void Fire(ReadOnlySpan<char> key)
    {
        index += 1;
        var template = SequenceSpawner?.GetBullet(key);
        if (template is null) return;
        var copy = Scene.Instantiate(template, Entity.Position, System.Numerics.Quaternion.Identity);
        var bullet = copy.GetComponent<Bullet>();
        if (bullet is null) return;
        bullet.color = color;
        bullet.lean = lean;
        bullet.ship = ship;
        bullet.sequnce = sequnce;
    }
}
