using Engine.UI;

namespace Engine;

/// <summary>
/// On its first frame, renders <see cref="sourceCamera"/> once into a render texture of the
/// screen's size and shows that texture in the raw image of its object; the camera's own target
/// is restored afterwards. The picture stays as it was taken: a disabled camera never redraws it.
/// The texture belongs to this component and is destroyed with it.
/// </summary>
public sealed class CameraSnapshot : Behaviour
{
    public Camera? sourceCamera { get; set; }

    /// <summary>The picture taken; null before the first frame or without a camera.</summary>
    public RenderTexture? texture { get; private set; }

    protected override void Start()
    {
        var camera = sourceCamera;
        if (camera is null) return;
        var screen = Runtime.Current.Screen;
        texture = new RenderTexture(screen.width, screen.height, 8) { name = $"{name} snapshot" };
        var previous = camera.targetTexture;
        camera.targetTexture = texture;
        camera.Render();
        camera.targetTexture = previous;
        if (GetComponent<RawImage>() is { } image) image.texture = texture;
    }

    protected override void OnDestroy()
    {
        if (texture is not null) DestroyImmediate(texture);
    }
}
