using Engine;
using Engine.UI;

namespace NV;

/// <summary>
/// Drags <see cref="moveTarget"/> with the pointer that pressed this object. A press released
/// without horizontal movement is a click and calls <see cref="upAction"/>. Pointer positions go
/// to the world through the camera of the pressed canvas (an overlay canvas's world is the screen).
/// </summary>
public sealed class Drag2D : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool isDrag;
    public bool reverseDragDirec;
    public bool enableX = true;
    public bool enableY = true;
    public Transform? moveTarget;
    [NonSerializedMember] public Action? upAction;
    public Vector3 originMousePos;
    public Vector3 originPos;

    private bool _pressed;
    private Camera? _eventCamera;

    public void OnPointerDown(PointerEventData eventData)
    {
        isDrag = false;
        _pressed = true;
        _eventCamera = eventData.pressEventCamera;
        originMousePos = eventData.position;
        originPos = (moveTarget ?? transform).position;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!_pressed) return;
        _pressed = false;
        if (isDrag) isDrag = false;
        else upAction?.Invoke();
    }

    protected override void Start() => moveTarget ??= transform;

    protected override void Update()
    {
        if (!_pressed || moveTarget is null) return;
        isDrag = true;
        var delta = ToWorld(Input.mousePosition) - ToWorld(originMousePos);
        var sign = reverseDragDirec ? -1f : 1f;
        var current = moveTarget.position;
        moveTarget.position = new Vector3(
            enableX ? originPos.x + sign * delta.x : current.x,
            enableY ? originPos.y + sign * delta.y : current.y,
            current.z);
        if (delta.x == 0) isDrag = false;
    }

    private Vector3 ToWorld(Vector3 screen)
    {
        if (_eventCamera is not { } camera) return screen;
        float distance = camera.WorldToScreenPoint(originPos).z;
        return camera.ScreenToWorldPoint(new Vector3(screen.x, screen.y, distance));
    }
}
