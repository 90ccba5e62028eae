namespace Engine.UI;

/// <summary>
/// Turns the pointer into interface events once a frame, in its Update. Per frame: enter/exit for
/// the object under the pointer; then each press and release in the order they came, so a quick
/// click inside one frame is still a click: on a press, down (and selection); while held and moved past the
/// drag threshold, begin-drag then drag; on release, up, then click when released over the object
/// that took the press and no other object took the drag, then end-drag. Handlers are looked up
/// from the hit object towards the root. Hits use the layout of the last drawn frame.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private const float DoubleClickSeconds = 0.3f;
    private readonly PointerEventData _pointer = new() { pointerId = -1 };
    private readonly List<RaycastResult> _hits = new();

    public static EventSystem? current => Runtime.Current.Canvases.EventSystem;

    public int pixelDragThreshold { get; set; } = 10;
    public GameObject? currentSelectedGameObject { get; private set; }

    /// <summary>Whether the pointer is over an interface graphic that takes hits.</summary>
    public bool IsPointerOverGameObject() => _pointer.pointerEnter is not null;

    /// <summary>Selects <paramref name="selected"/> (or nothing), telling the object that loses the selection and the one that gains it.</summary>
    public void SetSelectedGameObject(GameObject? selected)
    {
        var previous = currentSelectedGameObject;
        if (previous == selected) return;
        currentSelectedGameObject = selected;
        var data = new BaseEventData { selectedObject = selected };
        if (previous is { IsAlive: true })
        {
            foreach (var handler in previous.GetComponents<IDeselectHandler>()) handler.OnDeselect(data);
        }
        if (selected is null) return;
        foreach (var handler in selected.GetComponents<ISelectHandler>()) handler.OnSelect(data);
    }

    /// <summary>Every graphic under <paramref name="eventData"/>'s position, top-most canvas and graphic first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        var canvases = Runtime.Current.Canvases.InDrawingOrder;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var raycaster = canvases[i].GetComponent<GraphicRaycaster>();
            if (raycaster is { isActiveAndEnabled: true }) raycaster.Raycast(eventData.position, results);
        }
    }

    protected override void OnEnable() => Runtime.Current.Canvases.EventSystem ??= this;

    protected override void OnDisable()
    {
        if (Runtime.Current.Canvases.EventSystem == this) Runtime.Current.Canvases.EventSystem = null;
    }

    protected override void Update()
    {
        if (current == this) Process(Runtime.Current.Input);
    }

    private void Process(InputState input)
    {
        _pointer.Reset();
        _pointer.delta = input.mousePosition - _pointer.position;
        _pointer.position = input.mousePosition;
        RaycastAll(_pointer, _hits);
        var hit = _hits.Count > 0 ? _hits[0] : default;
        _pointer.pointerCurrentRaycast = hit;

        Hover(hit.gameObject);
        bool dragged = false;
        foreach (var transition in input.pointerTransitions)
        {
            if (transition.Down)
            {
                Press(hit.gameObject);
                continue;
            }
            dragged |= DragIfMoved();
            Release(hit.gameObject);
        }
        if (input.pointerHeld && !dragged) DragIfMoved();
        KeyboardNavigation.Process(this, input);
        if (input.scrollDelta != 0)
        {
            _pointer.scrollDelta = new Vector2(0, input.scrollDelta);
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(hit.gameObject, _pointer, static (h, e) => h.OnScroll(e));
        }
    }

    private void Hover(GameObject? entered)
    {
        var previous = _pointer.pointerEnter;
        if (previous == entered) return;
        var common = CommonRoot(previous, entered);
        for (var t = previous?.transform; t is not null && t != common; t = t.parent)
            ExecuteEvents.Execute<IPointerExitHandler>(t.gameObject, _pointer, static (h, e) => h.OnPointerExit(e));
        _pointer.pointerEnter = entered;
        var entering = new List<GameObject>();
        for (var t = entered?.transform; t is not null && t != common; t = t.parent) entering.Add(t.gameObject);
        for (int i = entering.Count - 1; i >= 0; i--)
            ExecuteEvents.Execute<IPointerEnterHandler>(entering[i], _pointer, static (h, e) => h.OnPointerEnter(e));
    }

    private void Press(GameObject? hit)
    {
        _pointer.eligibleForClick = true;
        _pointer.dragging = false;
        _pointer.pressPosition = _pointer.position;
        _pointer.pointerPressRaycast = _pointer.pointerCurrentRaycast;

        var selectable = hit?.GetComponentInParent<Selectable>();
        SetSelectedGameObject(selectable?.gameObject);

        var pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(hit, _pointer, static (h, e) => h.OnPointerDown(e))
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        float now = Runtime.Current.Time.unscaledTime;
        _pointer.clickCount = pressed is not null && pressed == _pointer.pointerPress && now - _pointer.clickTime < DoubleClickSeconds ? _pointer.clickCount + 1 : 1;
        _pointer.clickTime = now;
        _pointer.pointerPress = pressed;
        _pointer.rawPointerPress = hit;
        _pointer.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
    }

    private bool DragIfMoved()
    {
        if (_pointer.pointerDrag is null || _pointer.delta == Vector2.zero) return false;
        Drag();
        return true;
    }

    private void Drag()
    {
        if (!_pointer.dragging && (_pointer.position - _pointer.pressPosition).magnitude >= pixelDragThreshold)
        {
            ExecuteEvents.Execute<IBeginDragHandler>(_pointer.pointerDrag, _pointer, static (h, e) => h.OnBeginDrag(e));
            _pointer.dragging = true;
        }
        if (!_pointer.dragging) return;
        if (_pointer.pointerPress is not null && _pointer.pointerPress != _pointer.pointerDrag)
        {
            ExecuteEvents.Execute<IPointerUpHandler>(_pointer.pointerPress, _pointer, static (h, e) => h.OnPointerUp(e));
            _pointer.eligibleForClick = false;
            _pointer.pointerPress = null;
            _pointer.rawPointerPress = null;
        }
        ExecuteEvents.Execute<IDragHandler>(_pointer.pointerDrag, _pointer, static (h, e) => h.OnDrag(e));
    }

    private void Release(GameObject? hit)
    {
        ExecuteEvents.Execute<IPointerUpHandler>(_pointer.pointerPress, _pointer, static (h, e) => h.OnPointerUp(e));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (_pointer.pointerPress is not null && _pointer.pointerPress == clickHandler && _pointer.eligibleForClick)
            ExecuteEvents.Execute<IPointerClickHandler>(_pointer.pointerPress, _pointer, static (h, e) => h.OnPointerClick(e));
        if (_pointer.pointerDrag is not null && _pointer.dragging)
            ExecuteEvents.Execute<IEndDragHandler>(_pointer.pointerDrag, _pointer, static (h, e) => h.OnEndDrag(e));
        _pointer.eligibleForClick = false;
        _pointer.pointerPress = null;
        _pointer.rawPointerPress = null;
        _pointer.pointerDrag = null;
        _pointer.dragging = false;
    }

    private static Transform? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var t = a.transform; t is not null; t = t.parent)
        {
            if (b.transform.IsChildOf(t)) return t;
        }
        return null;
    }
}
