/*
 * Keeps one callback list each for update, fixed update and late update, one shared by the
 * application events, and a queue of behaviours waiting to start. Registration files a behaviour
 * only under callbacks its class declares, so the Run methods visit no others. Application events
 * have their own register and unregister pair, separate from the frame callbacks.
 */
namespace Engine;

/// <summary>The callback lists of one runtime and the queue of behaviours waiting for Start.</summary>
internal sealed class Lifecycle
{
    internal const int UpdateSlot = 0;
    internal const int FixedUpdateSlot = 1;
    internal const int LateUpdateSlot = 2;
    internal const int ApplicationSlot = 3;

    private static readonly Action<Behaviour> s_update = b => b.InvokeUpdate();
    private static readonly Action<Behaviour> s_fixedUpdate = b => b.InvokeFixedUpdate();
    private static readonly Action<Behaviour> s_lateUpdate = b => b.InvokeLateUpdate();

    private readonly CallbackList _update = new(UpdateSlot);
    private readonly CallbackList _fixedUpdate = new(FixedUpdateSlot);
    private readonly CallbackList _lateUpdate = new(LateUpdateSlot);
    private readonly CallbackList _application = new(ApplicationSlot);
    private List<Behaviour> _pendingStart = new();
    private List<Behaviour> _startingNow = new();

    public int UpdateCount => _update.Count;

    public void QueueStart(Behaviour behaviour) => _pendingStart.Add(behaviour);

    public void Register(Behaviour behaviour)
    {
        var callbacks = behaviour.DeclaredCallbacks;
        if ((callbacks & Callbacks.Update) != 0) _update.Add(behaviour);
        if ((callbacks & Callbacks.FixedUpdate) != 0) _fixedUpdate.Add(behaviour);
        if ((callbacks & Callbacks.LateUpdate) != 0) _lateUpdate.Add(behaviour);
    }

    /// <summary>
    /// Goes through all three lists without looking at the declared callbacks, so Remove is also
    /// called on lists the behaviour was never added to.
    /// </summary>
    public void Unregister(Behaviour behaviour)
    {
        _update.Remove(behaviour);
        _fixedUpdate.Remove(behaviour);
        _lateUpdate.Remove(behaviour);
    }

    public void RegisterApplicationEvents(Behaviour behaviour)
    {
        if ((behaviour.DeclaredCallbacks & Callbacks.ApplicationEvents) != 0) _application.Add(behaviour);
    }

    public void UnregisterApplicationEvents(Behaviour behaviour) => _application.Remove(behaviour);

    /// <summary>Starts every behaviour enabled since the last pass; Start may enable more, which start next frame.</summary>
    public void RunStarts()
    {
        (_startingNow, _pendingStart) = (_pendingStart, _startingNow);
        // The two lists have just changed places, so a QueueStart made from inside Start adds to
        // the other list and cannot invalidate this enumeration.
        foreach (var behaviour in _startingNow)
        {
            // A behaviour may have been disabled or destroyed since it was queued; it is then
            // dropped from this pass without being started.
            if (behaviour.IsAlive && behaviour.IsEnabledNow) Guard.Run(behaviour, b => b.InvokeStart());
        }
        _startingNow.Clear();
    }

    public void RunUpdate() => _update.Run(s_update);
    public void RunFixedUpdate() => _fixedUpdate.Run(s_fixedUpdate);
    public void RunLateUpdate() => _lateUpdate.Run(s_lateUpdate);

    public void Broadcast(Callbacks callback, Action<Behaviour> invoke) =>
        _application.Run(b =>
        {
            // The application list mixes behaviours that declare different events, so each one is
            // tested for this event. One that declares only ApplicationQuit is passed over when
            // ApplicationPause is broadcast.
            if ((b.DeclaredCallbacks & callback) != 0) invoke(b);
        });
}
