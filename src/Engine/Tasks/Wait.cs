namespace Engine;

/// <summary>The point of the frame at which a waiting task is looked at.</summary>
public enum WaitPhase
{
    /// <summary>After Update, once per frame.</summary>
    Frame,
    /// <summary>Right after each physics step.</summary>
    PhysicsStep,
    /// <summary>After rendering, before deferred destruction.</summary>
    EndOfFrame,
}

/// <summary>Something a stepped task can yield to wait for. Waits hold no per-task state, so one can be shared.</summary>
public abstract class Wait
{
    internal virtual WaitPhase Phase => WaitPhase.Frame;

    /// <summary>Whether a wait already satisfied when yielded lets the task go on in the same step.</summary>
    internal virtual bool MayPassAtOnce => false;

    internal abstract bool IsOver(StepTask task, Runtime runtime);
}

/// <summary>Yielding null waits for the next frame; this is that wait.</summary>
internal sealed class NextFrame : Wait
{
    public static readonly NextFrame Instance = new();

    internal override bool IsOver(StepTask task, Runtime runtime) => runtime.Time.frameCount > task.WaitFrame;
}

public sealed class WaitForSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;

    internal override bool IsOver(StepTask task, Runtime runtime) =>
        runtime.Time.frameCount > task.WaitFrame && runtime.Time.time >= task.WaitStartTime + Seconds;
}

public sealed class WaitForSecondsRealtime(float seconds) : Wait
{
    public float Seconds { get; } = seconds;

    internal override bool IsOver(StepTask task, Runtime runtime) =>
        runtime.Time.frameCount > task.WaitFrame && runtime.Time.realtimeSinceStartup >= task.WaitStartRealtime + Seconds;
}

public sealed class WaitForEndOfFrame : Wait
{
    internal override WaitPhase Phase => WaitPhase.EndOfFrame;
    internal override bool IsOver(StepTask task, Runtime runtime) => true;
}

public sealed class WaitForFixedUpdate : Wait
{
    internal override WaitPhase Phase => WaitPhase.PhysicsStep;
    internal override bool IsOver(StepTask task, Runtime runtime) => true;
}

public sealed class WaitUntil(Func<bool> predicate) : Wait
{
    internal override bool MayPassAtOnce => true;
    internal override bool IsOver(StepTask task, Runtime runtime) => predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : Wait
{
    internal override bool MayPassAtOnce => true;
    internal override bool IsOver(StepTask task, Runtime runtime) => !predicate();
}
