namespace Engine.Tweening;

/// <summary>
/// A value moved from a start to an end over a duration by the frame clock (scaled time unless
/// told otherwise). The default easing is <see cref="Ease.OutQuad"/>. A tween whose target object
/// is destroyed stops without calling back.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private float _elapsed;
    private Action? _onComplete;

    private Tween(float duration, Action<float> apply, Object? target)
    {
        this.duration = Math.Max(0, duration);
        _apply = apply;
        Target = target;
    }

    public float duration { get; }
    public Ease ease { get; private set; } = Ease.OutQuad;
    public bool ignoreTimeScale { get; private set; }
    public bool isPlaying => IsAlive && !isPaused;
    public bool isPaused { get; private set; }
    public bool IsAlive { get; private set; } = true;
    internal Object? Target { get; }

    /// <summary>Moves a float from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="setter"/>.</summary>
    public static Tween To(float from, float to, float duration, Action<float> setter, Object? target = null) =>
        Start(new Tween(duration, t => setter(from + (to - from) * t), target));

    public static Tween To(Vector3 from, Vector3 to, float duration, Action<Vector3> setter, Object? target = null) =>
        Start(new Tween(duration, t => setter(from + (to - from) * t), target));

    public static Tween To(Color from, Color to, float duration, Action<Color> setter, Object? target = null) =>
        Start(new Tween(duration, t => setter(new Color(from.r + (to.r - from.r) * t, from.g + (to.g - from.g) * t, from.b + (to.b - from.b) * t, from.a + (to.a - from.a) * t)), target));

    public Tween SetEase(Ease value)
    {
        ease = value;
        return this;
    }

    public Tween SetUpdate(bool unscaledTime)
    {
        ignoreTimeScale = unscaledTime;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        _onComplete = callback;
        return this;
    }

    public void Pause() => isPaused = true;
    public void Play() => isPaused = false;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to the end and calls back first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsAlive) return;
        if (complete) Finish();
        IsAlive = false;
    }

    internal void Advance(FrameTime time)
    {
        if (!IsAlive || isPaused) return;
        if (Target is { IsAlive: false })
        {
            IsAlive = false;
            return;
        }
        _elapsed += ignoreTimeScale ? time.unscaledDeltaTime : time.deltaTime;
        if (_elapsed >= duration)
        {
            Finish();
            IsAlive = false;
            return;
        }
        _apply(Easing.Apply(ease, _elapsed / duration));
    }

    private void Finish()
    {
        _apply(1);
        var callback = _onComplete;
        _onComplete = null;
        try
        {
            callback?.Invoke();
        }
        catch (Exception failure)
        {
            Log.Exception(failure);
        }
    }

    private static Tween Start(Tween tween)
    {
        Runtime.Current.Tweens.Add(tween);
        return tween;
    }
}
