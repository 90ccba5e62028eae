/*
 * Moves a content rectangle in response to drags, the wheel, scrollbars and assigned normalised
 * positions. The pointer handlers place the content at once, and LateUpdate then runs Move, which
 * measures velocity during a drag and applies spring or inertia after it, followed by
 * FollowWithScrollbars, which copies the result to the bars. Edge checks go through ContentBounds,
 * which gives the content's box in the view's local space, and Offset, which turns that box into
 * the correction needed. OnBeginDrag must come before OnDrag, since it stores the start points
 * that each drag position is worked out from.
 */
namespace Engine.UI;

/// <summary>
/// Moves its content inside the viewport by dragging, horizontally and/or vertically. Released,
/// the content keeps sliding (inertia, slowing by <see cref="decelerationRate"/> per second) and
/// springs back inside (elastic) or is held inside (clamped). Normalised position 0 shows the
/// content's left/bottom edge, 1 its right/top edge.
/// </summary>
public class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType
    {
        Unrestricted,
        Elastic,
        Clamped,
    }

    public enum ScrollbarVisibility
    {
        Permanent,
        AutoHide,
    }

    public sealed class ScrollRectEvent : UIEvent<Vector2>
    {
    }

    /// <summary>
    /// Where the pointer was when the drag began, in the view's local space, paired with the
    /// content's anchoredPosition at that same moment.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    /// <summary>
    /// The content's position at the end of the last Move that had time to act on; the difference
    /// from the current position gives the drag velocity.
    /// </summary>
    private Vector2 _previousPosition;
    private bool _dragging;

    public RectTransform? content { get; set; }
    public RectTransform? viewport { get; set; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    /// <summary>
    /// Time scale of the spring in seconds: each frame closes dt / elasticity of the remaining gap,
    /// so smaller values pull back faster.
    /// </summary>
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    /// <summary>
    /// The share of speed left after one second of sliding: at 0.135, a speed of 1000 falls to 135.
    /// </summary>
    public float decelerationRate { get; set; } = 0.135f;
    public float scrollSensitivity { get; set; } = 1;
    /// <summary>
    /// In units per second. Move rewrites it on each frame with a positive time step, and beginning
    /// a drag clears it.
    /// </summary>
    public Vector2 velocity { get; set; }
    public Scrollbar? horizontalScrollbar { get; set; }
    public Scrollbar? verticalScrollbar { get; set; }
    /// <summary>Whether each scrollbar shows always, or only while the content is larger than the view.</summary>
    public ScrollbarVisibility horizontalScrollbarVisibility { get; set; }
    public ScrollbarVisibility verticalScrollbarVisibility { get; set; }
    public ScrollRectEvent onValueChanged { get; set; } = new();

    /// <summary>
    /// Bars that already carry this view's listener, so that FollowWithScrollbars, which runs every
    /// frame, subscribes to each bar once.
    /// </summary>
    private readonly List<Scrollbar> _listening = new();

    /// <summary>
    /// The visible area; without a viewport, this object's own rectangle serves.
    /// </summary>
    private RectTransform View => viewport ?? (RectTransform)transform;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            // Each axis is set separately, so one assignment can raise onValueChanged twice, the
            // first time with only x changed.
            horizontalNormalizedPosition = value.x;
            verticalNormalizedPosition = value.y;
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public void StopMovement() => velocity = Vector2.zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // When this returns early, _dragging stays false and the OnDrag calls that follow do
        // nothing.
        if (content is null || !isActiveAndEnabled) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(View, eventData.position, eventData.pressEventCamera, out _pointerStart);
        _contentStart = content.anchoredPosition;
        _dragging = true;
        // Taking hold of sliding content stops it, so the old speed doesn't mix into the new drag.
        velocity = Vector2.zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || content is null) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(View, eventData.position, eventData.pressEventCamera, out var now);
        // Measured from the start of the drag and not from the last event, so rounding errors
        // don't add up and the content stays under the pointer.
        var position = _contentStart + (now - _pointerStart);
        // Offset expects a move relative to where the content is now, hence the subtraction.
        // Adding its result puts the content exactly at the edge.
        var offset = Offset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            var view = View.rect.size;
            // Elastic content may pass the edge, but by less than the pointer does. Pulled 100
            // past the left edge of a 200 wide view, offset.x is -100 and RubberDelta about -43,
            // so the content ends 43 past the edge.
            if (offset.x != 0) position.x -= RubberDelta(offset.x, view.x);
            if (offset.y != 0) position.y -= RubberDelta(offset.y, view.y);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    /// <summary>
    /// The wheel scrolls vertically; a view that only scrolls sideways does so with it, unless it
    /// sits inside a view that scrolls vertically, which then takes the wheel (rows inside a list).
    /// </summary>
    public void OnScroll(PointerEventData eventData)
    {
        if (content is null) return;
        // The search starts at the parent so that it looks outside this view. Only the nearest
        // outer view is considered, and since it must be vertical it handles the wheel itself and
        // doesn't pass it on.
        if (!vertical && transform.parent?.gameObject.GetComponentInParent<ScrollRect>() is { vertical: true, isActiveAndEnabled: true } outer)
        {
            outer.OnScroll(eventData);
            return;
        }
        // One wheel unit moves the content 20 units at a sensitivity of 1.
        var delta = eventData.scrollDelta * scrollSensitivity * 20;
        // A sideways view takes the wheel's vertical turn as its x movement: a delta of -1 moves
        // the content 20 to the left and shows what lies to the right.
        if (!vertical && horizontal) delta = new Vector2(delta.y, 0);
        // The wheel turned towards the user (a negative delta) moves the content up, bringing what lies below into view.
        var position = content.anchoredPosition + new Vector2(delta.x, -delta.y);
        // Only clamped content is cut off at the edge here; elastic content may overshoot, and
        // Move springs it back on later frames.
        if (movementType == MovementType.Clamped) position += Offset(position - content.anchoredPosition);
        SetContentPosition(position);
    }

    protected override void LateUpdate()
    {
        if (content is null) return;
        // Movement comes first, so the scrollbars show this frame's position and not the previous
        // one.
        Move();
        FollowWithScrollbars();
    }

    private void Move()
    {
        if (content is null) return;
        // Unscaled time keeps scrolling independent of the game's time scale. A zero step is
        // skipped because the velocity below divides by dt.
        float dt = Runtime.Current.Time.unscaledDeltaTime;
        if (dt <= 0) return;
        var position = content.anchoredPosition;
        if (_dragging)
        {
            // Blends towards the speed measured this frame, so a single jerky frame doesn't decide
            // the release speed. At dt 0.02 the new sample weighs 0.2.
            if (inertia) velocity = Vector2.Lerp(velocity, (position - _previousPosition) / dt, dt * 10);
            _previousPosition = position;
            return;
        }
        // The correction for the content where it stands; a component is nonzero when that axis is
        // out of place.
        var offset = Offset(Vector2.zero);
        var v = velocity;
        for (int axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? offset.x : offset.y;
            float p = axis == 0 ? position.x : position.y;
            float speed = axis == 0 ? v.x : v.y;
            if (movementType == MovementType.Elastic && o != 0)
            {
                float target = p + o;
                // Covers part of the gap each frame: at dt 0.02 and elasticity 0.1, a fifth of it.
                // The limit of 1 prevents overshooting on long frames, and the lower bound on
                // elasticity prevents division by zero.
                p = p + (target - p) * Math.Min(1f, dt / Math.Max(elasticity, 0.0001f));
                // The spring replaces inertia on this axis, so no leftover speed pushes the
                // content out again.
                speed = 0;
            }
            else if (inertia)
            {
                // Raising the rate to dt makes the slowdown over a second the same at any frame
                // rate. Speeds below 1 are cut to 0, as the decay alone would never quite reach
                // it.
                speed *= MathF.Pow(decelerationRate, dt);
                if (MathF.Abs(speed) < 1) speed = 0;
                p += speed * dt;
            }
            else speed = 0;
            if (axis == 0)
            {
                position.x = p;
                v.x = speed;
            }
            else
            {
                position.y = p;
                v.y = speed;
            }
        }
        velocity = v;
        if (movementType == MovementType.Clamped) position += Offset(position - content.anchoredPosition);
        if (position != content.anchoredPosition) SetContentPosition(position);
        // Read back instead of copying position, because SetContentPosition may hold an axis still
        // and its listeners may move the content.
        _previousPosition = content.anchoredPosition;
    }

    /// <summary>Scrollbars show the view's share and place; a scrollbar moved by the user moves the content.</summary>
    private void FollowWithScrollbars()
    {
        for (int axis = 0; axis < 2; axis++)
        {
            var bar = axis == 0 ? horizontalScrollbar : verticalScrollbar;
            if (bar is null) continue;
            if (!_listening.Contains(bar))
            {
                // The lambda captures this copy; capturing the loop variable would leave every
                // listener with its final value, 2.
                int barAxis = axis;
                bar.onValueChanged.AddListener(v => SetNormalized(barAxis, v));
                _listening.Add(bar);
            }
            var (min, max) = ContentBounds();
            float contentSize = axis == 0 ? max.x - min.x : max.y - min.y;
            float viewSize = axis == 0 ? View.rect.width : View.rect.height;
            // Half a unit of tolerance keeps rounding in the bounds from showing a bar for content
            // that fits.
            bool overflows = contentSize > viewSize + 0.5f;
            var visibility = axis == 0 ? horizontalScrollbarVisibility : verticalScrollbarVisibility;
            if (visibility == ScrollbarVisibility.AutoHide && bar.gameObject.activeSelf != overflows) bar.gameObject.SetActive(overflows);
            // A 200 unit view on 800 units of content gives a handle of 0.25. Empty content gives
            // a full-length handle and avoids dividing by zero.
            bar.size = contentSize <= 0 ? 1 : Math.Clamp(viewSize / contentSize, 0, 1);
            // Set without notifying, or the listener above would feed the value back into
            // SetNormalized. While content is stretched past an edge the position leaves 0 to 1,
            // and the bar clamps it.
            bar.SetValueWithoutNotify(GetNormalized(axis));
        }
    }

    /// <summary>
    /// The path for drags, the wheel and Move: an axis that is switched off keeps its position, and
    /// listeners hear only of real changes.
    /// </summary>
    private void SetContentPosition(Vector2 position)
    {
        if (content is null) return;
        var current = content.anchoredPosition;
        if (!horizontal) position.x = current.x;
        if (!vertical) position.y = current.y;
        if (position == current) return;
        content.anchoredPosition = position;
        onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to cover the view (or sit inside it when smaller).</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || content is null) return Vector2.zero;
        var (contentMin, contentMax) = ContentBounds();
        // Shifting the measured box tests a planned move without touching the content.
        contentMin += delta;
        contentMax += delta;
        var view = View.rect;
        var offset = Vector2.zero;
        if (horizontal) offset.x = AxisOffset(contentMin.x, contentMax.x, view.xMin, view.xMax, restAtMax: false);
        // Local y grows upwards, so resting at the maximum puts short content at the top.
        if (vertical) offset.y = AxisOffset(contentMin.y, contentMax.y, view.yMin, view.yMax, restAtMax: true);
        return offset;
    }

    /// <summary>Content smaller than the view rests at the view's left edge, or its top edge when <paramref name="restAtMax"/>.</summary>
    private static float AxisOffset(float contentMin, float contentMax, float viewMin, float viewMax, bool restAtMax)
    {
        float size = contentMax - contentMin, viewSize = viewMax - viewMin;
        // For a view of 0 to 100 and content of 10 to 50, this gives 50 to rest at the maximum and
        // -10 to rest at the minimum.
        if (size <= viewSize) return restAtMax ? viewMax - contentMax : viewMin - contentMin;
        // Larger content can leave a gap on one side only. With a view of 0 to 100, content at 20
        // to 320 gives -20, and content at -250 to 50 gives 50.
        if (contentMin > viewMin) return viewMin - contentMin;
        if (contentMax < viewMax) return viewMax - contentMax;
        return 0;
    }

    /// <summary>
    /// Callers must have checked that content is set. All corners are converted to the view's space
    /// and enclosed in an upright box, so scale or rotation between the two is accounted for.
    /// </summary>
    private (Vector2 Min, Vector2 Max) ContentBounds()
    {
        var corners = content!.GetWorldCorners();
        var min = new Vector2(float.MaxValue, float.MaxValue);
        var max = new Vector2(float.MinValue, float.MinValue);
        foreach (var corner in corners)
        {
            var local = View.InverseTransformPoint(corner);
            min = new Vector2(MathF.Min(min.x, local.x), MathF.Min(min.y, local.y));
            max = new Vector2(MathF.Max(max.x, local.x), MathF.Max(max.y, local.y));
        }
        return (min, max);
    }

    private float GetNormalized(int axis)
    {
        if (content is null) return 0;
        var (min, max) = ContentBounds();
        var view = View.rect;
        float contentMin = axis == 0 ? min.x : min.y, contentSize = axis == 0 ? max.x - min.x : max.y - min.y;
        float viewMin = axis == 0 ? view.xMin : view.yMin, viewSize = axis == 0 ? view.width : view.height;
        // Content that fits has no scroll range; returning 0 also avoids a zero divisor.
        if (contentSize <= viewSize) return 0;
        // With a view of 100 starting at 0 and content of 300 starting at -50, this is 50 / 200 =
        // 0.25. The result isn't clamped.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>
    /// The reverse of GetNormalized: 0.25 with 300 of content in a view of 100 puts the content's
    /// minimum at -50. It writes the position directly, so the horizontal and vertical switches and
    /// the movement type don't limit it.
    /// </summary>
    private void SetNormalized(int axis, float value)
    {
        if (content is null) return;
        var (min, max) = ContentBounds();
        var view = View.rect;
        float contentMin = axis == 0 ? min.x : min.y, contentSize = axis == 0 ? max.x - min.x : max.y - min.y;
        float viewMin = axis == 0 ? view.xMin : view.yMin, viewSize = axis == 0 ? view.width : view.height;
        float wantedMin = viewMin - value * (contentSize - viewSize);
        var position = content.anchoredPosition;
        if (axis == 0) position.x += wantedMin - contentMin;
        else position.y += wantedMin - contentMin;
        if (position != content.anchoredPosition)
        {
            content.anchoredPosition = position;
            onValueChanged.Invoke(normalizedPosition);
        }
    }

    /// <summary>
    /// Turns overshoot into a damped distance with the same sign: nearly 0.55 of it at first, then
    /// ever less, staying below viewSize however far the pull goes.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);
}
