using Engine;
using Engine.UI;

namespace NV;

/// <summary>
/// Pans its camera sideways by dragging (mouse or one finger) and zooms its field of view with
/// the wheel or a two-finger pinch. A drag that is let go keeps sliding, slowing by
/// <see cref="slowDownParam"/> per second until its speed drops below a pixel a frame.
/// </summary>
public sealed class DragCamera : Behaviour
{
    public static float PanSpeed = 10;
    public static float ZoomSpeedTouch = 0.1f;
    public static float ZoomSpeedMouse = 0.5f;
    public static float[] BoundsX = [0, 36.56f];
    public static float[] ZoomBounds = [10, 85];

    private const float CameraZ = -10;

    public Camera? cam;
    public Vector3 lastPanPosition;
    public float lastSpeed;
    public bool startSlowDown;
    public float slowDownParam = 0.135f;
    public int panFingerId;
    public bool wasZoomingLastFrame;
    public Vector2[] lastZoomPositions = [];

    protected override void Awake() => cam ??= GetComponent<Camera>();

    protected override void Update()
    {
        if (cam is null) return;
        if (Input.touchSupported)
        {
            startSlowDown = Input.fingerCount == 0;
            HandleTouch();
        }
        else
        {
            // Slowing down lasts from the release until the speed runs out or the next press.
            if (Input.GetMouseButtonUp(0)) startSlowDown = true;
            else if (Input.GetMouseButtonDown(0)) startSlowDown = false;
            HandleMouse();
        }
        if (startSlowDown) SlowDown();
    }

    private void SlowDown()
    {
        lastSpeed *= MathF.Pow(slowDownParam, Time.unscaledDeltaTime);
        if (MathF.Abs(lastSpeed) < 1) startSlowDown = false;
        else PanCamera(lastPanPosition + new Vector3(lastSpeed, 0, 0));
    }

    private void HandleTouch()
    {
        if (Input.fingerCount == 2)
        {
            Vector2 first = Input.GetTouch(0).position, second = Input.GetTouch(1).position;
            if (wasZoomingLastFrame && lastZoomPositions.Length == 2)
            {
                float previous = (lastZoomPositions[0] - lastZoomPositions[1]).magnitude;
                ZoomCamera((first - second).magnitude - previous, ZoomSpeedTouch);
            }
            lastZoomPositions = [first, second];
            wasZoomingLastFrame = true;
            return;
        }
        wasZoomingLastFrame = false;
        if (Input.fingerCount != 1) return;
        var touch = Input.GetTouch(0);
        if (touch.phase == TouchPhase.Began)
        {
            lastPanPosition = touch.position;
            panFingerId = touch.fingerId;
        }
        else if (touch.fingerId == panFingerId && touch.phase == TouchPhase.Moved)
        {
            PanCamera(touch.position);
        }
    }

    private void HandleMouse()
    {
        if (Input.GetMouseButtonDown(0)) lastPanPosition = Input.mousePosition;
        else if (Input.GetMouseButton(0)) PanCamera(Input.mousePosition);
        ZoomCamera(Input.mouseScrollDelta, ZoomSpeedMouse);
    }

    private void PanCamera(Vector3 position)
    {
        var camera = cam!;
        var offset = new Vector3((lastPanPosition.x - position.x) / camera.pixelWidth, (lastPanPosition.y - position.y) / camera.pixelHeight);
        var moved = camera.transform.position + new Vector3(offset.x * PanSpeed, 0, offset.y * PanSpeed);
        camera.transform.position = new Vector3(Within(moved.x, BoundsX), moved.y, CameraZ);
        float fastest = MathF.Abs(BoundsX[1]);
        lastSpeed = Math.Clamp(position.x - lastPanPosition.x, -fastest, fastest);
        lastPanPosition = position;
    }

    private void ZoomCamera(float offset, float speed)
    {
        if (offset == 0) return;
        cam!.fieldOfView = Within(cam.fieldOfView - offset * speed, ZoomBounds);
    }

    /// <summary>Clamps to a pair of bounds given in either order, as scripts may set them.</summary>
    private static float Within(float value, float[] bounds) => Math.Clamp(value, Math.Min(bounds[0], bounds[1]), Math.Max(bounds[0], bounds[1]));
}
