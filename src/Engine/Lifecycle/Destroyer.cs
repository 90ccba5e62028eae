namespace Engine;

/// <summary>Objects waiting for destruction at the end of a frame.</summary>
internal sealed class Destroyer
{
    private readonly FrameTime _time;
    private readonly List<(Object Target, float Due)> _pending = new();

    public Destroyer(FrameTime time)
    {
        _time = time;
    }

    public void Schedule(Object target, float delaySeconds)
    {
        if (delaySeconds <= 0) target.IsDestroyPending = true;
        _pending.Add((target, _time.time + Math.Max(0, delaySeconds)));
    }

    /// <summary>Destroys everything due, including what their OnDestroy schedules.</summary>
    public void Flush()
    {
        var due = new List<Object>();
        while (_pending.Count > 0)
        {
            _pending.RemoveAll(p =>
            {
                if (p.Due > _time.time && p.Target.IsAlive) return false;
                due.Add(p.Target);
                return true;
            });
            if (due.Count == 0) return;
            foreach (var target in due)
            {
                if (target.IsAlive) target.DestroyNow();
            }
            due.Clear();
        }
    }
}
