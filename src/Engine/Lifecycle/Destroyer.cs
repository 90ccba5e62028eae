/*
 * Holds objects together with the time at which each is to be destroyed, and destroys those that
 * have come due whenever Flush runs.
 */
namespace Engine;

/// <summary>Objects waiting for destruction at the end of a frame.</summary>
internal sealed class Destroyer
{
    private readonly FrameTime _time;
    private readonly List<(Object Target, float Due)> _pending = new();
    private readonly List<Object> _due = new();

    public Destroyer(FrameTime time)
    {
        _time = time;
    }

    public void Schedule(Object target, float delaySeconds)
    {
        if (delaySeconds <= 0) target.IsDestroyPending = true;
        // A delay of 2 at time 10 falls due at 12; a negative delay counts as zero.
        _pending.Add((target, _time.time + Math.Max(0, delaySeconds)));
    }

    /// <summary>Destroys everything due, including what their OnDestroy schedules.</summary>
    public void Flush()
    {
        while (_pending.Count > 0)
        {
            _pending.RemoveAll(p =>
            {
                // A target that is already dead leaves the list whatever its due time, and the
                // check before DestroyNow then skips it.
                if (p.Due > _time.time && p.Target.IsAlive) return false;
                _due.Add(p.Target);
                return true;
            });
            if (_due.Count == 0) return;
            // Destruction works from a copy, so code run by DestroyNow can reach this object again
            // without disturbing the loop.
            var due = _due.ToArray();
            _due.Clear();
            foreach (var target in due)
            {
                if (target.IsAlive) target.DestroyNow();
            }
        }
    }
}
