using Voidbore.Game.Composition;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Input;

/// <summary>
/// The run screen's control hints. The scene builds them for touch; away from a mobile platform
/// they become keyboard hints and the touch pictures go. Each hint fades out once its control has been
/// used, and all of them once the run has left its first biome; on the pause screen they all come back.
/// </summary>
public class ControlsHelpText : GameComponent
{
    /// <summary>Alpha per second of real time at which a hint fades out or back.</summary>
    public const float FadeRate = 2f;

    public const string LeftText = " LEFT [A]";
    public const string RightText = "[D] RIGHT ";
    public const string BoostText = "[E] BOOSTER\nREADY";
    public const string ShootText = "LASER READY\n[SPACE]";
    public const string ShieldText = "SHIELD [Q]\nREADY";
    public const string PauseText = "PAUSE\n[P]";

    public Text? left;
    public Text? right;
    public Text? boost;
    public Text? shoot;
    public Text? shield;
    public Text? pause;
    public List<Image> images = new();

    private PlayerBindings? bindings;
    private int shownVersion = -1;

    private enum Hint { Left, Right, Boost, Shoot, Shield, Pause, Count }

    private readonly bool[] used = new bool[(int)Hint.Count];
    private readonly float[] shown = { 1f, 1f, 1f, 1f, 1f, 1f };
    private readonly float[] designAlpha = new float[(int)Hint.Count];
    private readonly float[] imageAlpha = new float[12];
    private bool pastFirstBiome;
    private object? firstBiome;
    private object? watchedSpawner;
    private bool captured;

    protected override void Start()
    {
        if (Engine.Device.IsMobilePlatform) return;
        bindings = Scene.Services.TryGet<PlayerBindings>();
        left?.SetAlignment(HorizontalAlign.Left, VerticalAlign.Middle);
        right?.SetAlignment(HorizontalAlign.Right, VerticalAlign.Middle);
        ShowKeys();
        foreach (var image in images)
        {
            if (image is not null) image.Enabled = false;
        }
    }

    // Woken with the window, before its first fade: the colours are still the scene's design.
    protected override void Awake() => Capture();

    // The player may rebind between runs; the hints follow, rebuilt only when the bindings changed.
    protected override void Update()
    {
        if (bindings is not null && bindings.Version != shownVersion) ShowKeys();
        var run = Run;
        if (run.isPaused) used[(int)Hint.Pause] = true;
        else if (run.isRunning) NoteUse();
        var dt = Engine.Time.UnscaledDeltaTime;
        for (var i = 0; i < (int)Hint.Count; i++)
        {
            var target = run.isPaused || !(used[i] || pastFirstBiome) ? 1f : 0f;
            var before = shown[i];
            shown[i] = before < target ? MathF.Min(target, before + FadeRate * dt) : MathF.Max(target, before - FadeRate * dt);
            var text = TextOf((Hint)i);
            if (text is not null) Apply(text, designAlpha[i], shown[i], before);
        }
        // The touch pictures go with their hints, in the order the scene lists them (left, right, shield, boost, shoot, pause).
        for (var i = 0; i < images.Count && i < imageAlpha.Length; i++)
        {
            var image = images[i];
            if (image is null || !image.Enabled) continue;
            var hint = (int)ImageHint(i);
            image.Color = image.Color with { A = imageAlpha[i] * shown[hint] };
        }
    }

    /// <summary>
    /// A hint that has gone is switched off, so the window's own fades cannot bring it back; while it
    /// fades its alpha is written here, and at full it is left to the window.
    /// </summary>
    private static void Apply(Text text, float design, float shown, float before)
    {
        if (shown <= 0f)
        {
            if (text.Enabled) text.Enabled = false;
            return;
        }
        if (!text.Enabled) text.Enabled = true;
        if (shown < 1f || before < 1f) text.Color = text.Color with { A = design * shown };
    }

    /// <summary>Whether the hint of the named control still shows (for tests and the pause screen).</summary>
    public float ShownOf(Text hint)
    {
        for (var i = 0; i < (int)Hint.Count; i++)
            if (ReferenceEquals(TextOf((Hint)i), hint)) return shown[i];
        return 0f;
    }

    private void Capture()
    {
        if (captured) return;
        captured = true;
        for (var i = 0; i < (int)Hint.Count; i++) designAlpha[i] = TextOf((Hint)i)?.Color.A ?? 1f;
        for (var i = 0; i < images.Count && i < imageAlpha.Length; i++) imageAlpha[i] = images[i]?.Color.A ?? 1f;
    }

    private void NoteUse()
    {
        var horizontal = Controller.Horizontal;
        if (horizontal < -0.5f) used[(int)Hint.Left] = true;
        if (horizontal > 0.5f) used[(int)Hint.Right] = true;
        var ship = ShipController;
        if (ship is not null)
        {
            if (ship.boost is { on: true }) used[(int)Hint.Boost] = true;
            if (ship.weapon is { on: true }) used[(int)Hint.Shoot] = true;
            if (ship.shield is { on: true }) used[(int)Hint.Shield] = true;
        }

        var spawner = SequenceSpawner;
        if (spawner is null || !Exists(spawner)) return;
        if (!ReferenceEquals(spawner, watchedSpawner))
        {
            watchedSpawner = spawner;
            firstBiome = null;
        }
        var biome = spawner.CurrentBiome;
        if (biome is null) return;
        firstBiome ??= biome;
        if (!ReferenceEquals(biome, firstBiome)) pastFirstBiome = true;
    }

    private Text? TextOf(Hint hint) => hint switch
    {
        Hint.Left => left,
        Hint.Right => right,
        Hint.Boost => boost,
        Hint.Shoot => shoot,
        Hint.Shield => shield,
        _ => pause,
    };

    private static Hint ImageHint(int index) => index switch
    {
        0 => Hint.Left,
        1 => Hint.Right,
        2 => Hint.Shield,
        3 => Hint.Boost,
        4 => Hint.Shoot,
        _ => Hint.Pause,
    };

    /// <summary>The texts above with the player's first key of each action in place of the shipped one.</summary>
    private void ShowKeys()
    {
        shownVersion = bindings?.Version ?? 0;
        if (left is not null) left.Value = bindings is null ? LeftText : $" LEFT [{bindings.FirstKeyText("left")}]";
        if (right is not null) right.Value = bindings is null ? RightText : $"[{bindings.FirstKeyText("right")}] RIGHT ";
        if (boost is not null) boost.Value = bindings is null ? BoostText : $"[{bindings.FirstKeyText("booster")}] BOOSTER\nREADY";
        if (shoot is not null) shoot.Value = bindings is null ? ShootText : $"LASER READY\n[{bindings.FirstKeyText("laser")}]";
        if (shield is not null) shield.Value = bindings is null ? ShieldText : $"SHIELD [{bindings.FirstKeyText("shield")}]\nREADY";
        if (pause is not null) pause.Value = bindings is null ? PauseText : $"PAUSE\n[{bindings.FirstKeyText("pause")}]";
    }
}
