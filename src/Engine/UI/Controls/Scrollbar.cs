/*
 * Keeps a value and a handle size, both from 0 to 1, and shows them through the handle's anchors.
 * Pointer input becomes a position along the bar, then a handle start, then a value, and Set
 * stores that value, places the handle and notifies. OnPointerDown records where the handle was
 * gripped, and OnDrag relies on that grip. SetValueWithoutNotify takes the same path without the
 * event, so an owner can update the bar without hearing its own change.
 */
namespace Engine.UI;

/// <summary>
/// A bar with a handle whose length shows how much of the content is in view (<see cref="size"/>)
/// and whose place shows where (<see cref="value"/>, 0 to 1). Dragging the handle, or pressing
/// the bar beside it, moves the value. A scroll view drives and follows the scrollbars it is given.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler
{
    public enum Direction
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    public sealed class ScrollEvent : UIEvent<float>
    {
    }

    private RectTransform? _handleRect;
    private Direction _direction;
    private float _value;
    private float _size = 0.2f;
    /// <summary>
    /// Distance from the handle's start to the pointer, as a share of the bar, kept from the press
    /// so the handle doesn't jump when dragged.
    /// </summary>
    private float _grabOffset;

    public RectTransform? handleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            PlaceHandle();
        }
    }

    public Direction direction
    {
        get => _direction;
        set
        {
            _direction = value;
            PlaceHandle();
        }
    }

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The handle's share of the bar, 0 to 1.</summary>
    public float size
    {
        get => _size;
        set
        {
            // Changing the size keeps the value, but the handle moves because its travel is 1 -
            // size.
            _size = Math.Clamp(value, 0, 1);
            PlaceHandle();
        }
    }

    public ScrollEvent onValueChanged { get; set; } = new();

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    public void SetValueWithoutNotify(float input) => Set(input, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        float at = PointerAlong(eventData);
        float handleStart = HandleStart();
        bool onHandle = at >= handleStart && at <= handleStart + _size;
        // A press beside the handle centres it on the pointer. With size 0.2, a press at 0.9 gives
        // a start of 0.8 and so a value of 1.
        _grabOffset = onHandle ? at - handleStart : _size / 2;
        if (!onHandle) SetFromHandleStart(at - _grabOffset);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        SetFromHandleStart(PointerAlong(eventData) - _grabOffset);
    }

    protected override void Start()
    {
        base.Start();
        PlaceHandle();
    }

    /// <summary>Where the pointer is along the bar, 0 at the start of travel and 1 at its end.</summary>
    private float PointerAlong(PointerEventData eventData)
    {
        var rect = (RectTransform)transform;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, eventData.position, eventData.pressEventCamera, out var local);
        var bounds = rect.rect;
        float t = Axis == 0 ? (local.x - bounds.xMin) / Math.Max(1e-4f, bounds.width) : (local.y - bounds.yMin) / Math.Max(1e-4f, bounds.height);
        // Flipped here so that the callers can work in the direction of travel for all four
        // directions.
        return Reversed ? 1 - t : t;
    }

    /// <summary>
    /// The handle's end may not pass 1, so a value of 0.5 with size 0.2 starts at 0.4.
    /// </summary>
    private float HandleStart() => _value * (1 - _size);

    private void SetFromHandleStart(float start)
    {
        float travel = 1 - _size;
        // A handle that fills the bar has no travel, so the value is 0 instead of a division by
        // zero.
        Set(travel <= 0 ? 0 : start / travel, true);
    }

    private void Set(float input, bool notify)
    {
        // NaN passes through Math.Clamp and never equals the stored value, so it is replaced by 0
        // first.
        input = Math.Clamp(float.IsNaN(input) ? 0 : input, 0, 1);
        if (input == _value) return;
        _value = input;
        PlaceHandle();
        if (notify) onValueChanged.Invoke(_value);
    }

    private void PlaceHandle()
    {
        if (_handleRect is null) return;
        float start = HandleStart(), end = start + _size;
        // Mirrors the span and swaps its ends to keep start below end: 0.2 to 0.4 becomes 0.6 to
        // 0.8.
        if (Reversed) (start, end) = (1 - end, 1 - start);
        var min = Vector2.zero;
        var max = Vector2.one;
        if (Axis == 0) (min.x, max.x) = (start, end);
        else (min.y, max.y) = (start, end);
        _handleRect.anchorMin = min;
        _handleRect.anchorMax = max;
        // With no extra size or shift, the handle fills exactly the span between its anchors.
        _handleRect.sizeDelta = Vector2.zero;
        _handleRect.anchoredPosition = Vector2.zero;
    }
}
