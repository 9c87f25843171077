using System.Numerics;

namespace Plinkara.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, left to right. Its
/// <see cref="Fill"/> image shows the filled part (by fill amount when the image is filled, else
/// by stretching its right anchor) and its <see cref="Handle"/> sits at the value. Every change
/// of value (by code, by the pointer, or by a change of range) raises <see cref="OnValueChanged"/>.
/// </summary>
public sealed class Slider : Selectable
{
    private float minValue, maxValue = 1f, value;
    private bool wholeNumbers;
    private Image? fill;
    private RectTransform? handle;

    public Slider() { OnValueChanged = new UiEvent<float>(this); }

    public UiEvent<float> OnValueChanged { get; }

    public float MinValue { get => minValue; set { if (!float.IsFinite(value)) return; minValue = value; Set(this.value, true); } }
    public float MaxValue { get => maxValue; set { if (!float.IsFinite(value)) return; maxValue = value; Set(this.value, true); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); } }

    /// <summary>Clamped to the range and, with <see cref="WholeNumbers"/>, rounded.</summary>
    public float Value { get => value; set => Set(value, true); }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * (float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    public Image? Fill { get => fill; set { fill = value; UpdateVisuals(); } }
    public RectTransform? Handle { get => handle; set { handle = value; UpdateVisuals(); } }

    /// <summary>The track a pointer drag maps onto; this object's rectangle when null.</summary>
    public RectTransform? DragArea { get; set; }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, false);

    /// <summary>Sets the value from a pointer at screen x (pixels): the track's left edge is the
    /// minimum, its right edge the maximum.</summary>
    public void SetValueFromScreenX(float screenX)
    {
        var track = (DragArea ?? RectTransform).ScreenRect;
        if (!(track.Width > 0f) || !float.IsFinite(screenX)) return;
        NormalizedValue = (screenX - track.X) / track.Width;
    }

    public override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    private float Clamp(float v) => minValue <= maxValue ? Math.Clamp(v, minValue, maxValue) : Math.Clamp(v, maxValue, minValue);

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        v = Clamp(v);
        if (wholeNumbers) v = Clamp(MathF.Round(v, MidpointRounding.AwayFromZero));
        if (v == value) { UpdateVisuals(); return; }
        value = v;
        UpdateVisuals();
        if (notify && GameObject != null) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (fill != null && !fill.IsDestroyed)
        {
            if (fill.Type == ImageType.Filled) fill.FillAmount = n;
            else
            {
                var rt = fill.RectTransform;
                rt.AnchorMax = new Vector2(n, rt.AnchorMax.Y);
            }
        }
        if (handle != null && !handle.IsDestroyed)
        {
            handle.AnchorMin = new Vector2(n, handle.AnchorMin.Y);
            handle.AnchorMax = new Vector2(n, handle.AnchorMax.Y);
        }
    }
}
