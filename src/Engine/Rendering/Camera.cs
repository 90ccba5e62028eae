namespace Engine;

/// <summary>Draws the scene; cameras draw in order of <see cref="depth"/>, the first clearing the frame.</summary>
public sealed class Camera : Behaviour
{
    public Color clearColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public bool orthographic { get; set; } = true;
    public float orthographicSize { get; set; } = 5f;
    public float fieldOfView { get; set; } = 60f;
    public float depth { get; set; }

    /// <summary>The cameras that are enabled now, in drawing order.</summary>
    public static IReadOnlyList<Camera> allCameras => Runtime.Current.Cameras;

    protected override void OnEnable() => Runtime.Current.AddCamera(this);
    protected override void OnDisable() => Runtime.Current.RemoveCamera(this);
}
