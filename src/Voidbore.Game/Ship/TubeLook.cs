using Voidbore.Game.Composition;
using Voidbore.Game.Shell;
using Voidbore.Game.World;
using Voidbore.Runtime.Rendering;

namespace Voidbore.Game.Ship;

/// <summary>
/// Keeps the tube's wall (<see cref="TubeWall"/> on the same entity) in step with the flight: where the
/// ship is and how fast it flies, the rush of the booster, the light of the shield and of each laser shot,
/// a biome's look sweeping in from the far end, and the wall's flashes on hits. Purely a picture: nothing
/// in the flight reads it back.
/// </summary>
public sealed class TubeLook : GameComponent
{
    public const float SweepSeconds = 1.2f;
    public const float FlashSeconds = 0.45f;
    public const float WallDimming = 1f;

    public TubeWall? wall;

    private float rush;
    private float shieldLight;
    private float laserLight;
    private float lastShot = float.NaN;
    private float flash;
    private float flashDuration = FlashSeconds;
    private float sweepFrom;
    private float sweepProgress = 1f;

    /// <summary>The biome whose look the wall shows (or is sweeping to).</summary>
    public BiomeSettings? Biome { get; private set; }

    protected override void Awake()
    {
        Provide(this);
        wall ??= GetComponent<TubeWall>();
    }

    protected override void LateUpdate()
    {
        if (wall is null) return;
        var dt = Engine.Time.DeltaTime;
        var realDt = Engine.Time.UnscaledDeltaTime;

        var ship = ShipController;
        if (ship is not null)
        {
            wall.ShipClock = ship.position.X;
            wall.ShipDepth = ship.position.Z;
            wall.TrackRadius = ship.position.Y;
            wall.ShipSpeed = ship.velocity;
            wall.ShipLightAmount = ship.isDead ? 0f : 0.5f;
            rush = Toward(rush, ship.boost is { on: true } ? 1f : 0f, dt * 4f);
            shieldLight = Toward(shieldLight, ship.shield is { on: true } ? 1f : 0f, dt * 8f);
            if (ship.weapon is BasicLazor laser)
            {
                if (!float.IsNaN(lastShot) && laser.timer != lastShot) laserLight = 1f;
                lastShot = laser.timer;
            }
        }
        laserLight = Toward(laserLight, 0f, dt * 5f);
        wall.Rush = rush;
        wall.ShieldLightAmount = shieldLight;
        wall.LaserLightAmount = laserLight;

        flash = Toward(flash, 0f, realDt / MathF.Max(0.05f, flashDuration));
        wall.FlashAmount = flash;

        if (sweepProgress < 1f)
        {
            sweepProgress = MathF.Min(1f, sweepProgress + dt / SweepSeconds);
            var eased = 1f - (1f - sweepProgress) * (1f - sweepProgress);
            var to = wall.ShipDepth - 12f;
            wall.SweepDepth = sweepProgress >= 1f ? float.NegativeInfinity : (wall.ShipDepth + sweepFrom) + (to - (wall.ShipDepth + sweepFrom)) * eased;
        }
    }

    /// <summary>Shows a biome's look: at once, or swept in from the far end of the tube with a flash of its colour.</summary>
    public void Show(BiomeSettings biome, bool sweep)
    {
        if (wall is null) return;
        var sameLook = Biome is not null && WallOf(Biome) == WallOf(biome) && LinesOf(Biome) == LinesOf(biome) && Biome.pattern == biome.pattern;
        Biome = biome;
        wall.PreviousWall = sweep ? wall.Wall : WallOf(biome);
        wall.PreviousLines = sweep ? wall.Lines : LinesOf(biome);
        wall.PreviousPattern = sweep ? wall.Pattern : biome.pattern;
        wall.Wall = WallOf(biome);
        wall.Lines = LinesOf(biome);
        wall.Pattern = biome.pattern;
        wall.Dust = biome.dust;
        if (!sweep || sameLook)
        {
            sweepProgress = 1f;
            wall.SweepDepth = float.NegativeInfinity;
            return;
        }
        sweepFrom = wall.Length * 0.85f;
        sweepProgress = 0f;
        wall.SweepDepth = wall.ShipDepth + sweepFrom;
        Flash(LinesOf(biome), 0.8f, 0.9f);
    }

    /// <summary>The wall lights up in a colour and fades back over <paramref name="seconds"/> of real time.</summary>
    public void Flash(Color colour, float strength, float seconds)
    {
        if (wall is null) return;
        var allowed = FlashGate.Of(Scene).Open(strength);
        if (allowed <= 0f) return;
        wall.Flash = colour;
        flash = allowed;
        flashDuration = seconds;
        wall.FlashAmount = flash;
    }

    /// <summary>The wall's own glow: the file's, or the biome's cloud colour, dimmed so the hazards stay brighter.</summary>
    public static Color WallOf(BiomeSettings biome) =>
        biome.wall ?? new Color(biome.clouds.R * 0.35f, biome.clouds.G * 0.35f, biome.clouds.B * 0.35f, 1f);

    /// <summary>The rings' and lanes' colour: the file's, or between the biome's clouds and stars.</summary>
    public static Color LinesOf(BiomeSettings biome) =>
        biome.lines ?? Color.Lerp(biome.clouds, biome.stars, 0.5f) with { A = 1f };

    private static float Toward(float value, float target, float step) =>
        value < target ? MathF.Min(target, value + step) : MathF.Max(target, value - step);
}
