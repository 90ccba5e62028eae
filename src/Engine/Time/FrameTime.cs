namespace Engine;

/// <summary>The time values of one runtime, updated at the start of each frame.</summary>
public sealed class FrameTime
{
    private readonly IClock _clock;
    private double _lastFrameClock;
    private double _physicsBacklog;

    internal FrameTime(IClock clock)
    {
        _clock = clock;
        _lastFrameClock = clock.Seconds;
    }

    public int frameCount { get; private set; }
    public int renderedFrameCount { get; internal set; }
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Longest frame the scaled clock accepts, so that one stall does not run dozens of physics steps.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;
    public float timeScale { get; set; } = 1f;
    public float time { get; private set; }
    public float unscaledTime { get; private set; }
    public float fixedTime { get; private set; }
    public float realtimeSinceStartup => (float)_clock.Seconds;

    internal void BeginFrame()
    {
        double now = _clock.Seconds;
        unscaledDeltaTime = (float)(now - _lastFrameClock);
        _lastFrameClock = now;
        deltaTime = Math.Min(unscaledDeltaTime, maximumDeltaTime) * timeScale;
        unscaledTime += unscaledDeltaTime;
        time += deltaTime;
        _physicsBacklog += deltaTime;
        frameCount++;
    }

    /// <summary>Takes one physics step out of the backlog; false when the backlog is shorter than a step.</summary>
    internal bool TakePhysicsStep()
    {
        if (_physicsBacklog < fixedDeltaTime) return false;
        _physicsBacklog -= fixedDeltaTime;
        fixedTime += fixedDeltaTime;
        return true;
    }
}
