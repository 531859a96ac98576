using Voidbore.Game.Composition;
using Voidbore.Game.World;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Ship;

/// <summary>
/// Announces each biome of a run as it arrives: when the point where the spawner began it (the biome's
/// marker, flying towards the ship) reaches the ship, the tube sweeps to the biome's look and its name
/// shows for a moment. The run's first biome has no marker and arrives as it begins.
/// </summary>
public sealed class BiomeAnnouncer : GameComponent
{
    public const float FadeInSeconds = 0.25f;
    public const float HoldSeconds = 1.6f;
    public const float FadeOutSeconds = 0.6f;

    public Text? title;
    public float titleAlpha = 0.95f;

    private SequenceSpawner? watched;
    private BiomeSettings? seen;
    private BiomeSettings? pending;
    private float markerDepth;
    private double markerTime;
    private double shownAt = double.NegativeInfinity;

    /// <summary>The biome announced last, for as long as the run lasts.</summary>
    public BiomeSettings? Announced { get; private set; }

    protected override void OnEnable()
    {
        if (title is not null) title.Enabled = false;
    }

    protected override void Update()
    {
        var spawner = SequenceSpawner;
        var now = Engine.Time.Time;
        if (spawner is not null && Exists(spawner))
        {
            if (!ReferenceEquals(spawner, watched))
            {
                watched = spawner;
                seen = null;
                pending = null;
            }
            var current = spawner.CurrentBiome;
            if (current is not null && !ReferenceEquals(current, seen))
            {
                var first = seen is null;
                seen = current;
                if (first) Announce(current, now);
                else
                {
                    pending = current;
                    markerDepth = spawner.Entity.Position.Z;
                    markerTime = now;
                }
            }
        }

        var ship = ShipController;
        if (pending is not null && ship is not null)
        {
            var marker = markerDepth + SequenceSpawner.MarkerSpeed * (float)(now - markerTime);
            if (marker <= ship.position.Z) Announce(pending, now);
        }

        ShowTitle(now);
    }

    private void Announce(BiomeSettings biome, double now)
    {
        pending = null;
        Announced = biome;
        Scene.Services.TryGet<TubeLook>()?.Show(biome, sweep: true);
        if (title is null) return;
        title.Value = TitleOf(biome);
        shownAt = now;
    }

    /// <summary>The name a player reads: the file's title, or the biome's own name in capitals.</summary>
    public static string TitleOf(BiomeSettings biome) =>
        biome.title.Length > 0 ? biome.title : biome.Name.ToUpperInvariant();

    private void ShowTitle(double now)
    {
        if (title is null) return;
        var age = (float)(now - shownAt);
        var total = FadeInSeconds + HoldSeconds + FadeOutSeconds;
        // The pause screen's title takes the middle of the screen; the name waits, frozen with the run, until it resumes.
        if (age < 0f || age >= total || Run.isPaused)
        {
            if (title.Enabled) title.Enabled = false;
            return;
        }
        var alpha = age < FadeInSeconds ? age / FadeInSeconds
            : age < FadeInSeconds + HoldSeconds ? 1f
            : 1f - (age - FadeInSeconds - HoldSeconds) / FadeOutSeconds;
        title.Enabled = true;
        title.Color = title.Color with { A = alpha * titleAlpha };
    }
}
