namespace NV;

/// <summary>
/// Keeps a burst of errors from flooding the collection endpoint: one upload in flight at a
/// time and at most <see cref="PerMinute"/> started in any minute.
/// </summary>
internal sealed class UploadLimit
{
    public const int PerMinute = 10;
    private const double WindowSeconds = 60;

    private readonly Queue<double> _starts = new();
    private bool _inFlight;

    /// <summary>Whether an upload may start at <paramref name="now"/> (seconds); if so it counts as started.</summary>
    public bool TryStart(double now)
    {
        while (_starts.Count > 0 && now - _starts.Peek() >= WindowSeconds) _starts.Dequeue();
        if (_inFlight || _starts.Count >= PerMinute) return false;
        _starts.Enqueue(now);
        _inFlight = true;
        return true;
    }

    public bool InFlight => _inFlight;

    public void Finish() => _inFlight = false;
}
