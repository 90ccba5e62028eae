namespace Engine;

/// <summary>
/// Plays one of its named <see cref="states"/> at a time, with the scaled frame time: the first
/// state starts when the animator first runs, <see cref="Play"/> switches by name. Each event of
/// the playing state fires once per pass when playback reaches its time (an event at 0 fires as
/// the state starts), in time order, before the frame's Update of the receivers is over. The
/// state's curves are written after its events, at the time reached.
/// </summary>
public sealed class Animator : Behaviour
{
    // Passes of a looping state that one advance fires events for: a speed without bound, or a length
    // too short to count down from the time reached, would otherwise hold the frame for ever.
    private const int MaxPassesPerAdvance = 100;

    private AnimatorState? _current;
    private float _time;
    private bool _atStart;
    // Moves on every entry into a state, so that an event handler that plays a state ends the pass it interrupted.
    private int _entries;

    public List<AnimatorState> states { get; set; } = new();
    public float speed { get; set; } = 1;

    public bool HasState(string stateName) => Find(stateName) is not null;

    /// <summary>Starts <paramref name="stateName"/> at <paramref name="normalizedTime"/> (0 to 1) of its length; an unknown name is logged and changes nothing.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0)
    {
        var state = Find(stateName);
        if (state is null)
        {
            Log.Warning($"Animator on '{name}' has no state '{stateName}'", this);
            return;
        }
        Enter(state, normalizedTime);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0) => _current is null
        ? new AnimatorStateInfo("", 0, false, 0)
        : new AnimatorStateInfo(_current.name, _current.length, _current.loop, _current.length <= 0 ? 1 : _time / _current.length);

    /// <summary>Moves playback on by <paramref name="seconds"/> (times the animator's and the state's speed) and fires the events passed.</summary>
    public void Advance(float seconds)
    {
        if (_current is null) return;
        var state = _current;
        int entry = _entries;
        float step = seconds * speed * state.speed;
        if (!(step >= 0)) return;
        float from = _time, to = _time + step;
        for (int passes = 0; state.loop && state.length > 0 && to >= state.length; passes++)
        {
            Fire(state, from, state.length);
            if (_entries != entry) return;
            from = 0;
            to = passes < MaxPassesPerAdvance ? to - state.length : Remainder(to, state.length);
            _atStart = true;
        }
        float end = MathF.Min(to, MathF.Max(state.length, 0));
        Fire(state, from, end);
        if (_entries != entry) return;
        _time = end;
        ApplyCurves(state);
        if (!state.loop && to >= state.length && state.next.Length > 0) Play(state.next);
    }

    /// <summary>Where <paramref name="time"/> falls within a pass of <paramref name="length"/>; the start when it is past counting.</summary>
    private static float Remainder(float time, float length) => float.IsFinite(time) ? time % length : 0;

    protected override void Start()
    {
        if (_current is null && states.Count > 0) Enter(states[0], 0);
    }

    protected override void Update() => Advance(Time.deltaTime);

    private void Enter(AnimatorState state, float normalizedTime)
    {
        _current = state;
        _time = Math.Clamp(normalizedTime, 0, 1) * MathF.Max(state.length, 0);
        _atStart = true;
        _entries++;
    }

    /// <summary>Fires the events in (from, to], or [from, to] on a fresh start of the state.</summary>
    private void Fire(AnimatorState state, float from, float to)
    {
        int entry = _entries;
        bool inclusive = _atStart;
        _atStart = false;
        foreach (var animationEvent in state.events.OrderBy(e => e.time))
        {
            bool reached = animationEvent.time <= to && (animationEvent.time > from || (inclusive && animationEvent.time == from));
            if (!reached) continue;
            if (!AnimationEventDispatch.Send(gameObject, animationEvent))
                Log.Error($"Animation event '{animationEvent.functionName}' of state '{state.name}' on '{name}' has no receiver", this);
            if (_entries != entry) return;
        }
    }

    private void ApplyCurves(AnimatorState state)
    {
        if (state.curves.Count == 0) return;
        var written = new HashSet<Component>();
        foreach (var curve in state.curves)
        {
            if (curve.Apply(gameObject, _time) is { } target) written.Add(target);
        }
        foreach (var target in written)
        {
            if (target is UI.Graphic graphic) graphic.SetVerticesDirty();
            if (target is IAnimatedComponent animated) Guard.Run(animated.OnDidApplyAnimationProperties, target);
        }
    }

    private AnimatorState? Find(string stateName) => states.FirstOrDefault(s => s.name == stateName);
}
