using System.Numerics;
using Voidbore.Game.Composition;
using Voidbore.Runtime.Mathematics;

namespace Voidbore.Game.Ship;

/// <summary>
/// Moves the camera within the rig for the feel of the flight, never for its rules: a short kick back
/// as the booster fires, and a shake on a heavy hit. The camera rig owns the camera's turn; this owns
/// only its offset. The player's "camera_shake_off" setting, read at every kick, turns both off.
/// </summary>
public sealed class CameraKick : GameComponent
{
    public const string CameraShakeOffKey = "camera_shake_off";

    public Vector3 restOffset;
    public float boostKick = 0.9f;
    public float boostKickSeconds = 0.45f;

    private bool wasBoosting;
    private float kick;
    private float shake;
    private float shakeAmplitude;
    private float shakeSeconds = 1f;
    private float shakeTime;

    protected override void Awake()
    {
        Provide(this);
        restOffset = Entity.LocalPosition;
    }

    public bool ShakeOff => Engine.Settings.GetInt(CameraShakeOffKey) == 1;

    protected override void LateUpdate()
    {
        var ship = ShipController;
        var boosting = ship?.boost is { on: true } && Run.isRunning;
        if (boosting && !wasBoosting && !ShakeOff) kick = 1f;
        wasBoosting = boosting;

        kick = MathF.Max(0f, kick - Engine.Time.DeltaTime / boostKickSeconds);
        // Real time: the fatal hit's shake must play out while the world slows to a standstill.
        var realDt = Engine.Time.UnscaledDeltaTime;
        shake = MathF.Max(0f, shake - realDt / shakeSeconds);
        shakeTime += realDt;

        var offset = restOffset;
        // Eased out and back: the camera jumps back at once and returns smoothly.
        offset.Z -= boostKick * kick * kick;
        if (shake > 0f)
        {
            var amplitude = shakeAmplitude * shake;
            offset.X += DetMath.Sin(shakeTime * 71f) * amplitude;
            offset.Y += DetMath.Sin(shakeTime * 53f + 1.3f) * amplitude;
        }
        Entity.LocalPosition = offset;
    }

    /// <summary>Shakes the camera by up to <paramref name="amplitude"/> units, dying away over <paramref name="seconds"/> of real time.</summary>
    public void Shake(float amplitude, float seconds)
    {
        if (ShakeOff) return;
        shakeAmplitude = amplitude;
        shakeSeconds = MathF.Max(0.05f, seconds);
        shake = 1f;
    }

    /// <summary>How far the camera stands from its place in the rig right now.</summary>
    public float Displacement => Vector3.Distance(Entity.LocalPosition, restOffset);
}
