using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.Rendering;

/// <summary>
/// The tube the run flies through, as the host should draw it: a wall around the depth axis marked by
/// rings and lanes, the ship's own circle as a faint track, lights where the ship is, a colour that can
/// sweep in from the far end, depth fog, and dust and star streaks that stretch with speed. The game
/// writes it every frame; the host only draws it. The axis is the world's z axis through (0, 0).
/// </summary>
public sealed class TubeWall : Component
{
    public bool Shown = true;
    public TubePattern Pattern = TubePattern.Rings;

    /// <summary>Distance of the wall from the axis.</summary>
    public float Radius = 3f;
    /// <summary>Distance of the ship's circle (its track) from the axis.</summary>
    public float TrackRadius = 2f;
    /// <summary>Depth between two rings of the wall.</summary>
    public float SegmentLength = 4f;
    /// <summary>How far ahead of the camera the wall is drawn.</summary>
    public float Length = 140f;

    /// <summary>The wall's colour where no light falls: ahead of <see cref="SweepDepth"/> the new colour, behind it the old.</summary>
    public Color Wall = new(0.1f, 0.2f, 0.45f, 1f);
    public Color Lines = new(0.3f, 0.6f, 1f, 1f);
    public Color PreviousWall = new(0.1f, 0.2f, 0.45f, 1f);
    public Color PreviousLines = new(0.3f, 0.6f, 1f, 1f);
    public TubePattern PreviousPattern = TubePattern.Rings;
    /// <summary>World depth of the front between the previous look (nearer) and the current one (farther).</summary>
    public float SweepDepth = float.NegativeInfinity;

    /// <summary>A flash over the whole wall, 0 for none.</summary>
    public Color Flash = Color.White;
    public float FlashAmount;

    /// <summary>Where the ship is, in tube coordinates (clock position and depth), for the track and its lights.</summary>
    public float ShipClock = 6f;
    public float ShipDepth;
    /// <summary>The ship's forward speed, depth units per second: dust and stars streak with it.</summary>
    public float ShipSpeed = 1f;
    /// <summary>Extra streaks while boosting, 0 to 1.</summary>
    public float Rush;

    /// <summary>Light the ship throws on the wall below it: the engine always, the shield and laser when they work.</summary>
    public Color ShipLight = new(0.45f, 0.9f, 1f, 1f);
    public float ShipLightAmount = 0.5f;
    public Color ShieldLight = new(0.35f, 0.85f, 1f, 1f);
    public float ShieldLightAmount;
    public Color LaserLight = new(1f, 0.32f, 0.62f, 1f);
    public float LaserLightAmount;

    /// <summary>Dust specks per 10 depth units.</summary>
    public float Dust = 8f;

    /// <summary>Objects in the tube fade to black between these distances from the camera.</summary>
    public float FogNear = 30f;
    public float FogFar = 110f;
    /// <summary>What is left of an object at the far end of the fog.</summary>
    public float FogFloor = 0.18f;

    /// <summary>Particles drawn with tails as long as the ship's speed makes them (the tube's stars).</summary>
    public ParticleSystem? StretchedStars;

    /// <summary>How much of an object's colour is left at <paramref name="distance"/> from the camera.</summary>
    public float FogAt(float distance)
    {
        if (distance <= FogNear) return 1f;
        if (distance >= FogFar) return FogFloor;
        var t = (distance - FogNear) / (FogFar - FogNear);
        var eased = t * t * (3f - 2f * t);
        return 1f - eased * (1f - FogFloor);
    }
}
