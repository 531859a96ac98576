using Voidbore.Game.Composition;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Shell;

/// <summary>
/// The overlay drawn over every window: logo, darkening cover and score. Windows pick a preset of
/// target alphas and the overlay eases towards it in game time, switching itself off once there.
/// </summary>
public sealed class ScoreAndTitleUI : GameComponent
{
    private const float AlphaPerSecond = 2f;

    public Image? logo;
    public Image? cover;
    public Text? score;

    private float scoreAlpha;
    private float titleAlpha;
    private float coverAlpha;

    public float ScoreAlpha
    {
        set
        {
            scoreAlpha = value;
            Enabled = true;
        }
    }

    public float TitleAlpha
    {
        set
        {
            titleAlpha = value;
            Enabled = true;
        }
    }

    public float CoverAlpha
    {
        set
        {
            coverAlpha = value;
            Enabled = true;
        }
    }

    public void Clear() => Preset(0f, 0f, 0f);
    public void OnlyScore() => Preset(1f, 0f, 0f);
    public void FadedLogo() => Preset(1f, 0.3f, 0.6f);
    public void FadedLogoDark() => Preset(0f, 0.15f, 0.7f);
    public void LogoScreen() => Preset(0f, 1f, 0.6f);

    private void Preset(float scoreTarget, float titleTarget, float coverTarget)
    {
        ScoreAlpha = scoreTarget;
        TitleAlpha = titleTarget;
        CoverAlpha = coverTarget;
    }

    protected override void Awake() => Provide(this);

    // The component's enabled flag is the easing switch: a disabled overlay gets no per-frame step.
    protected override void Update()
    {
        var maxStep = AlphaPerSecond * Engine.Time.DeltaTime;
        var done = Ease(logo, titleAlpha, maxStep);
        done &= Ease(cover, coverAlpha, maxStep);
        done &= Ease(score, scoreAlpha, maxStep);
        if (done) Enabled = false;
    }

    private static bool Ease(Graphic? element, float target, float maxStep)
    {
        if (element is null) return true;
        var color = element.Color;
        var alpha = MoveTowards(color.A, target, maxStep);
        element.Color = color with { A = alpha };
        return Approximately(alpha, target);
    }

    private static float MoveTowards(float current, float target, float maxStep)
    {
        var gap = target - current;
        if (MathF.Abs(gap) <= maxStep) return target;
        return current + MathF.Sign(gap) * maxStep;
    }

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
