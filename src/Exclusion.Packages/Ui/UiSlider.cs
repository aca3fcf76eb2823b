using Exclusion.Engine;

namespace Exclusion.Packages.Ui;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown as a filled bar. With a
/// <see cref="fillRect"/> the fill is that child element, stretched to the value (so its own sprite and
/// colour show); without one the slider draws its background and fill itself. Dragging sets the value
/// when the slider is interactable.
/// </summary>
public sealed class UiSlider : UiSelectable, IUiDrawable
{
    public float value;
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public UiRect? fillRect;
    public Color backgroundColor = new(0.1f, 0.1f, 0.1f, 0.6f);
    public Color fillColor = new(0.8f, 0.8f, 0.8f);
    public string fillSprite = "white";
    public SceneEvent<float> onValueChanged = new();

    /// <summary>The value; setting it clamps, rounds for whole numbers and raises <see cref="onValueChanged"/> on a change.</summary>
    public float Value
    {
        get => value;
        set
        {
            var v = Clamp(value);
            if (v == this.value) return;
            this.value = v;
            onValueChanged.Invoke(v);
        }
    }

    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => value = Clamp(v);

    private float Clamp(float v)
    {
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>Stretches the fill child to the current value; the canvas calls it before laying out the children.</summary>
    internal void UpdateFill()
    {
        if (fillRect == null) return;
        fillRect.anchorMin = new(0, 0);
        fillRect.anchorMax = new(NormalizedValue, 1);
    }

    internal void DragTo(float screenX, Rect screenRect)
    {
        if (!interactable || screenRect.Width <= 0) return;
        NormalizedValue = (screenX - screenRect.X) / screenRect.Width;
    }

    public void Draw(UiDrawContext ctx, Rect rect)
    {
        var tint = targetGraphic == null ? StateColor : Color.White;
        if (backgroundColor.A > 0) ctx.Fill(rect, Multiply(backgroundColor, tint));
        if (fillRect != null) return;
        var fill = rect with { Width = rect.Width * NormalizedValue };
        if (fill.Width > 0) ctx.Sprite(fill, fillSprite, Multiply(fillColor, tint));
    }



    // A slider that is not interactable is a gauge (temperature, health): it keeps its plain colours.
    public override Color StateColor => interactable ? base.StateColor : Color.White;

    protected override void Activate() { }

    public override void Submit() { }

    public override bool Step(int direction)
    {
        if (!interactable) return false;
        var step = wholeNumbers ? 1f : (maxValue - minValue) / 10f;
        Value = value + step * direction;
        return true;
    }
}
