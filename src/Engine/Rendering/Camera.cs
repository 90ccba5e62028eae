using System.Numerics;

namespace Engine;

public enum CameraClearFlags
{
    SolidColor,
    Depth,
    Nothing,
}

/// <summary>
/// Draws the world: cameras draw in order of <see cref="depth"/>, each into its
/// <see cref="targetTexture"/> or the screen. The camera looks along its local +z; screen points
/// are pixels from the bottom-left with z the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    public Color clearColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;
    public bool orthographic { get; set; } = true;
    public float orthographicSize { get; set; } = 5f;
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public float depth { get; set; }
    public RenderTexture? targetTexture { get; set; }

    /// <summary>The cameras that are enabled now, in drawing order.</summary>
    public static IReadOnlyList<Camera> allCameras => Runtime.Current.Cameras;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled one.</summary>
    public static Camera? main => allCameras.FirstOrDefault(c => c.gameObject.tag == "MainCamera") ?? allCameras.FirstOrDefault();

    public int pixelWidth => targetTexture?.width ?? Runtime.Current.Screen.width;
    public int pixelHeight => targetTexture?.height ?? Runtime.Current.Screen.height;
    public float aspect => pixelHeight == 0 ? 1 : (float)pixelWidth / pixelHeight;

    /// <summary>World to a right-handed view space looking down -z.</summary>
    public Matrix4x4 worldToCameraMatrix => transform.worldToLocalMatrix * Matrix4x4.CreateScale(1, 1, -1);

    public Matrix4x4 projectionMatrix => orthographic
        ? Matrix4x4.CreateOrthographic(2 * orthographicSize * aspect, 2 * orthographicSize, nearClipPlane, farClipPlane)
        : Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * MathF.PI / 180, aspect, nearClipPlane, farClipPlane);

    internal Matrix4x4 ViewProjection => worldToCameraMatrix * projectionMatrix;

    /// <summary>Draws this camera once into its target now, with the interface as it stands; without a GPU it does nothing.</summary>
    public void Render()
    {
        var runtime = Runtime.Current;
        if (runtime.GraphicsDevice is not { } device) return;
        runtime.Canvases.Update();
        runtime.Drawer.DrawCamera(runtime, this, device);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float ndcX = screen.x / pixelWidth * 2 - 1, ndcY = screen.y / pixelHeight * 2 - 1;
        float halfHeight = orthographic ? orthographicSize : MathF.Tan(fieldOfView * MathF.PI / 360) * screen.z;
        var local = new Vector3(ndcX * halfHeight * aspect, ndcY * halfHeight, screen.z);
        return transform.TransformPoint(local);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = transform.InverseTransformPoint(world);
        float halfHeight = orthographic ? orthographicSize : MathF.Tan(fieldOfView * MathF.PI / 360) * local.z;
        if (halfHeight == 0) return new Vector3(0, 0, local.z);
        float ndcX = local.x / (halfHeight * aspect), ndcY = local.y / halfHeight;
        return new Vector3((ndcX + 1) / 2 * pixelWidth, (ndcY + 1) / 2 * pixelHeight, local.z);
    }

    protected override void OnEnable() => Runtime.Current.AddCamera(this);
    protected override void OnDisable() => Runtime.Current.RemoveCamera(this);
}
