/*
 * Holds a number within a range and shows it by moving the anchors of a fill and a handle. A press
 * or drag goes through MoveTo, which turns the pointer's place into a share from 0 to 1;
 * normalizedValue maps that share onto the range, and Set limits, rounds, stores and reports it.
 * UpdateVisuals goes the other way, from the value back to anchors. Changes to the limits and
 * SetValueWithoutNotify also use Set but raise no event.
 */
namespace Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> chosen by pressing or dragging
/// along its handle area; the fill rectangle stretches to the value and the handle sits at it.
/// </summary>
public class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    public enum Direction
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    public sealed class SliderEvent : UIEvent<float>
    {
    }

    private float _value;
    private float _minValue;
    private float _maxValue = 1;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;

    public Direction direction { get; set; } = Direction.LeftToRight;
    public bool wholeNumbers { get; set; }
    public SliderEvent onValueChanged { get; set; } = new();

    public RectTransform? fillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? handleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public float minValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            // Brings the current value inside the new range without raising onValueChanged, even
            // if the value changes.
            Set(_value, false);
        }
    }

    public float maxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, false);
        }
    }

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // An empty range gives 0 instead of dividing by zero.
        get => _maxValue == _minValue ? 0 : Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        // Goes through the value property, so the result is clamped, rounded if needed and
        // reported. A share of 0.25 between 10 and 50 gives 20.
        set => this.value = _minValue + (_maxValue - _minValue) * value;
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsActive() && IsInteractable()) MoveTo(eventData);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsActive() && IsInteractable()) MoveTo(eventData);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private bool Horizontal => direction is Direction.LeftToRight or Direction.RightToLeft;
    private bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    private void MoveTo(PointerEventData eventData)
    {
        // The pointer is measured against the handle's parent, as the handle's anchors are
        // relative to it; then the fill's parent, and last the slider itself.
        var area = (_handleRect?.parent ?? _fillRect?.parent) as RectTransform ?? (RectTransform)transform;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.position, eventData.pressEventCamera, out var local);
        var r = area.rect;
        float t = Horizontal ? (r.width == 0 ? 0 : (local.x - r.xMin) / r.width) : (r.height == 0 ? 0 : (local.y - r.yMin) / r.height);
        t = Math.Clamp(t, 0f, 1f);
        // Mirrored for reversed directions, so pressing at the right end of a RightToLeft slider
        // gives the minimum.
        normalizedValue = Reversed ? 1 - t : t;
    }

    private void Set(float input, bool notify)
    {
        // Ordering the limits first allows minValue to exceed maxValue, even briefly while both
        // are being set; Math.Clamp throws if its bounds are reversed.
        float clamped = Math.Clamp(input, Math.Min(_minValue, _maxValue), Math.Max(_minValue, _maxValue));
        // Halves round to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (wholeNumbers) clamped = MathF.Round(clamped);
        if (_value == clamped)
        {
            // An unchanged value may still need redrawing because the range moved: 5 of 10 sits at
            // 0.5, but 5 of 20 at 0.25.
            UpdateVisuals();
            return;
        }
        _value = clamped;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(clamped);
    }

    private void UpdateVisuals()
    {
        float t = Reversed ? 1 - normalizedValue : normalizedValue;
        int axis = Horizontal ? 0 : 1;
        if (_fillRect is not null)
        {
            var min = Vector2.zero;
            var max = Vector2.one;
            // A reversed fill grows from the far end: at a share of 0.25 it covers 0.75 to 1, and
            // the handle sits at 0.75.
            if (Reversed) Set(ref min, axis, 1 - normalizedValue);
            else Set(ref max, axis, normalizedValue);
            _fillRect.anchorMin = min;
            _fillRect.anchorMax = max;
        }
        if (_handleRect is not null)
        {
            var min = Vector2.zero;
            var max = Vector2.one;
            Set(ref min, axis, t);
            // Both anchors meet at one point on this axis, so the handle keeps its own length
            // there, while on the other axis it spans the area.
            Set(ref max, axis, t);
            _handleRect.anchorMin = min;
            _handleRect.anchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.x = value;
        else v.y = value;
    }
}
