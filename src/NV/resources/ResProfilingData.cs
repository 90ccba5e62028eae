namespace NV;

/// <summary>When a load-time measurement started: real time since start-up and the frame number.</summary>
public sealed class ResProfilingData
{
    public float time;
    public int frameCount;
}
