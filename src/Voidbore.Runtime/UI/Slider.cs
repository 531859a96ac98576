using Voidbore.Runtime.Input;

namespace Voidbore.Runtime.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> in whole steps of <see cref="Step"/>.
/// While selected, left and right (keys, d-pad or stick) move it a step, and held they repeat; up and
/// down still navigate. A pointer pressed on it sets the value where it is, and follows while held.
/// </summary>
public sealed class Slider : Selectable
{
    private float value;
    private double nextRepeatAt;
    private int heldDirection;

    public float MinValue;
    public float MaxValue = 1f;
    public float Step = 0.1f;

    /// <summary>Filled from the left up to the value.</summary>
    public Image? Fill;

    /// <summary>The track whose width maps pointer positions to values; the slider's own rectangle when empty.</summary>
    public Graphic? Track;

    public Action<float>? OnValueChanged;

    public float RepeatDelay = 0.4f;
    public float RepeatInterval = 0.06f;
    public float StickThreshold = 0.5f;

    /// <summary>Setting a different value (clamped and snapped to the step) raises <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => value;
        set
        {
            var snapped = Snap(value);
            if (snapped == this.value) return;
            this.value = snapped;
            ShowFill();
            OnValueChanged?.Invoke(snapped);
        }
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float Normalized => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;

    public void SetValueWithoutNotify(float newValue)
    {
        value = Snap(newValue);
        ShowFill();
    }

    private float Snap(float v)
    {
        if (float.IsNaN(v)) v = MinValue;
        v = Math.Clamp(v, MinValue, MaxValue);
        if (Step > 0) v = Math.Clamp(MinValue + MathF.Round((v - MinValue) / Step) * Step, MinValue, MaxValue);
        return v;
    }

    private void ShowFill()
    {
        if (Fill is not null) Fill.FillAmount = Normalized;
    }

    protected internal override void Awake()
    {
        base.Awake();
        ShowFill();
    }

    protected internal override void Update()
    {
        base.Update();
        if (PointerDown && Engine.Input.GetMouseButton(0)) SetFromPointer(Engine.Input.MousePosition);
    }

    protected internal override void OnPointerClick() => SetFromPointer(Engine.Input.MousePosition);

    private void SetFromPointer(System.Numerics.Vector2 point)
    {
        var rect = Track is not null ? UiLayout.GetScreenRect(Track.Entity) : ScreenRect;
        if (rect.Width <= 0) return;
        Value = MinValue + Math.Clamp((point.X - rect.X) / rect.Width, 0f, 1f) * (MaxValue - MinValue);
    }

    protected internal override bool HandleSelectedInput(InputState input)
    {
        if (!IsInteractable()) return false;
        var direction = Direction(input);
        if (direction == 0)
        {
            heldDirection = 0;
            return false;
        }
        var now = Engine.Time.RealtimeSinceStartup;
        var fresh = direction != heldDirection || FreshPress(input, direction);
        if (fresh)
        {
            heldDirection = direction;
            nextRepeatAt = now + RepeatDelay;
        }
        else if (now >= nextRepeatAt) nextRepeatAt = now + RepeatInterval;
        else return true;
        Value = value + direction * (Step > 0 ? Step : (MaxValue - MinValue) * 0.1f);
        return true;
    }

    private int Direction(InputState input)
    {
        var x = 0f;
        if (input.GetKey(Key.Left) || input.GetPadButton(PadButton.DPadLeft)) x -= 1;
        if (input.GetKey(Key.Right) || input.GetPadButton(PadButton.DPadRight)) x += 1;
        if (x == 0)
        {
            for (var i = 0; i < input.PadCount; i++)
            {
                var stick = input.GetPad(i).GetAxis(PadAxis.LeftX);
                if (MathF.Abs(stick) >= StickThreshold) { x = MathF.Sign(stick); break; }
            }
        }
        return Math.Sign(x);
    }

    private static bool FreshPress(InputState input, int direction) => direction < 0
        ? input.GetKeyDown(Key.Left) || input.GetPadButtonDown(PadButton.DPadLeft)
        : input.GetKeyDown(Key.Right) || input.GetPadButtonDown(PadButton.DPadRight);
}
