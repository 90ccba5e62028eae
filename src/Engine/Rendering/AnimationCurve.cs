namespace Engine;

/// <summary>One point of an <see cref="AnimationCurve"/>: a value at a time (seconds).</summary>
public sealed class Keyframe
{
    public float time { get; set; }
    public float value { get; set; }
}

/// <summary>
/// A value over time through its keys, eased between neighbours (smooth step), held flat before
/// the first key and after the last. Keys are kept in time order.
/// </summary>
public sealed class AnimationCurve
{
    private List<Keyframe> _keys = new();

    public List<Keyframe> keys
    {
        get => _keys;
        set => _keys = value.OrderBy(k => k.time).ToList();
    }

    public float Evaluate(float time)
    {
        if (_keys.Count == 0) return 0;
        if (time <= _keys[0].time) return _keys[0].value;
        for (int i = 1; i < _keys.Count; i++)
        {
            Keyframe from = _keys[i - 1], to = _keys[i];
            if (time > to.time) continue;
            float span = to.time - from.time;
            float t = span <= 0 ? 1 : (time - from.time) / span;
            return from.value + (to.value - from.value) * t * t * (3 - 2 * t);
        }
        return _keys[^1].value;
    }
}
