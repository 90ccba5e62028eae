/*
 * Forwards each property to the FrameTime of Runtime.Current, looked up again on every access, so
 * values follow whichever runtime is current. Only timeScale can be set from here; fixedDeltaTime
 * is read-only here although FrameTime lets it be set.
 */
namespace Engine;

/// <summary>The current runtime's frame time.</summary>
public static class Time
{
    private static FrameTime Current => Runtime.Current.Time;

    public static int frameCount => Current.frameCount;
    public static int renderedFrameCount => Current.renderedFrameCount;
    public static float deltaTime => Current.deltaTime;
    public static float unscaledDeltaTime => Current.unscaledDeltaTime;
    public static float fixedDeltaTime => Current.fixedDeltaTime;
    public static float time => Current.time;
    public static float unscaledTime => Current.unscaledTime;
    public static float fixedTime => Current.fixedTime;
    public static float realtimeSinceStartup => Current.realtimeSinceStartup;

    public static float timeScale
    {
        get => Current.timeScale;
        set => Current.timeScale = value;
    }
}
