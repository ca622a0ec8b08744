/*
 * Turns pointer positions and assigned numbers into one stored value, and shows that value by
 * moving the anchors of the fill and handle. A press or drag becomes a 0..1 fraction of the area,
 * then a number in the range, and ends in Set, as do assignments to the value, the bounds and the
 * rounding flag. Set limits and rounds the number, stores it, refreshes the anchors and then
 * raises the event.
 */
using System.Numerics;

namespace Brindle.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (either order), set by pressing or
/// dragging along the slider's area (the handle's or fill's parent rectangle, else its own). With
/// <see cref="WholeNumbers"/> the value is rounded to the nearest whole number (halves to even).
/// <see cref="OnValueChanged"/> is raised when the value changes. The fill and handle rectangles
/// follow the value through their anchors.
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;

    public UIEvent<float> OnValueChanged { get; } = new();

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public float MinValue
    {
        get => _min;
        set
        {
            if (!float.IsFinite(value)) return;
            _min = value;
            // Passing the current value through Set again pulls it into the new range: with value
            // 3, a minimum of 5 (maximum 10) moves it to 5 and raises the event.
            Set(_value, true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            if (!float.IsFinite(value)) return;
            _max = value;
            Set(_value, true);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, true);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        // Dividing by the signed range also serves reversed bounds: minimum 10, maximum 0 and
        // value 8 give -2 / -10 = 0.2.
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set
        {
            if (float.IsNaN(value)) return;
            Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) SetFromPointer(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) SetFromPointer(eventData.Position);
    }

    /// <summary>
    /// Direction, FillRect and HandleRect do not refresh anything when assigned, so enabling
    /// applies them to the anchors.
    /// </summary>
    public override void OnEnable() => UpdateVisuals();

    private void SetFromPointer(Vector2 screen)
    {
        // Anchors are fractions of the parent rectangle, so the pointer is measured in that same
        // rectangle.
        var area = HandleRect?.ParentRect ?? FillRect?.ParentRect ?? RectTransform;
        if (!area.ScreenPointToLocalPoint(screen, out var local)) return;
        var r = area.Rect;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        float span = horizontal ? r.Width : r.Height;
        if (span <= 0f) return;
        float t = horizontal ? (local.X - r.XMin) / span : (local.Y - r.YMin) / span;
        // With XMin -50 and width 200, local X 0 gives 0.25, or 0.75 when reversed;
        // NormalizedValue clamps positions outside the area.
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1f - t;
        NormalizedValue = t;
    }

    private void Set(float input, bool notify)
    {
        if (float.IsNaN(input)) return;
        // Math.Clamp throws when its minimum exceeds its maximum, so reversed bounds are ordered
        // first.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = Math.Clamp(input, lo, hi);
        // Rounding can leave a fractional range (2.6 becomes 3 with maximum 2.6), hence the second
        // clamp.
        if (_wholeNumbers) v = Math.Clamp(MathF.Round(v), lo, hi);
        if (v == _value) return;
        // Value and anchors are updated before the event, so handlers read the new state.
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect is { IsDestroyed: false } fill)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (horizontal) { if (reverse) min.X = 1f - n; else max.X = n; }
            else { if (reverse) min.Y = 1f - n; else max.Y = n; }
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (HandleRect is { IsDestroyed: false } handle)
        {
            // Both anchors share p along the sliding axis and span 0..1 across it.
            float p = reverse ? 1f - n : n;
            handle.AnchorMin = horizontal ? new Vector2(p, 0f) : new Vector2(0f, p);
            handle.AnchorMax = horizontal ? new Vector2(p, 1f) : new Vector2(1f, p);
        }
    }
}
