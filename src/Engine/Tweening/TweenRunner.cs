namespace Engine.Tweening;

/// <summary>Advances the runtime's tweens once a frame, after Update; tweens started during the pass begin next frame.</summary>
internal sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _added = new();

    public int Count => _tweens.Count + _added.Count;

    public void Add(Tween tween) => _added.Add(tween);

    public void Update(FrameTime time)
    {
        if (_added.Count > 0)
        {
            _tweens.AddRange(_added);
            _added.Clear();
        }
        if (_tweens.Count == 0) return;
        foreach (var tween in _tweens) tween.Advance(time);
        _tweens.RemoveAll(static t => !t.IsAlive);
    }
}
