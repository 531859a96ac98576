using Voidbore.Runtime;

namespace Voidbore.Game.Shell;

/// <summary>
/// The one place that decides whether a flash may go off, so the screen flash and the tube's flashes
/// together keep to the player's "reduced_flashing" setting: with it on, fewer than three flashes a
/// second and each at half strength. The setting is read at every flash, so a change applies at once.
/// </summary>
public sealed class FlashGate
{
    public const string ReducedFlashingKey = "reduced_flashing";
    public const double ReducedMinimumGap = 0.34;
    public const float ReducedStrength = 0.5f;

    private readonly Engine engine;
    private double lastFlash = double.NegativeInfinity;

    public FlashGate(Engine engine) => this.engine = engine;

    public bool Reduced => engine.Settings.GetInt(ReducedFlashingKey) == 1;

    /// <summary>The strength a flash may have now (0 when it must not go off), counting it as gone off when above 0.</summary>
    public float Open(float strength)
    {
        var now = engine.Time.RealtimeSinceStartup;
        if (!Reduced)
        {
            lastFlash = now;
            return strength;
        }
        if (now - lastFlash < ReducedMinimumGap) return 0f;
        lastFlash = now;
        return strength * ReducedStrength;
    }

    /// <summary>The scene's gate, made on first use.</summary>
    public static FlashGate Of(Runtime.Scenes.Scene scene)
    {
        var gate = scene.Services.TryGet<FlashGate>();
        if (gate is null)
        {
            gate = new FlashGate(scene.Engine);
            scene.Services.Set(gate);
        }
        return gate;
    }
}
