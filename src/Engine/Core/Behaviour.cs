using System.Collections;

namespace Engine;

/// <summary>
/// A component with the engine's callbacks. Override only what you need: the frame loop visits a
/// behaviour for a callback only when its class overrides it.
/// <para>Order: Awake once when the object is first active in the hierarchy (even when this
/// behaviour is disabled); OnEnable on every activation of self or a parent; Start once before the
/// first Update; FixedUpdate per physics step; Update; LateUpdate; OnDisable; OnDestroy (only
/// after Awake).</para>
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool _enabled = true;
    private bool _started;
    private StepTaskScheduler? _tasks;
    private CallbackSlots _slots;

    protected Behaviour()
    {
        DeclaredCallbacks = CallbackDiscovery.Of(GetType());
        ((Span<int>)_slots).Fill(-1);
    }

    internal Callbacks DeclaredCallbacks { get; }
    /// <summary>This behaviour's place in the callback list of <paramref name="kind"/>, or -1.</summary>
    internal ref int Slot(int kind) => ref _slots[kind];
    internal bool IsEnabledNow { get; private set; }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!HasAwoken || !gameObject.activeInHierarchy) return;
            if (value) Enable();
            else Disable();
        }
    }

    public bool isActiveAndEnabled => IsEnabledNow;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnLowMemory() { }

    internal void InvokeUpdate() => Update();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeFocus(bool hasFocus) => OnApplicationFocus(hasFocus);
    internal void InvokePause(bool paused) => OnApplicationPause(paused);
    internal void InvokeQuit() => OnApplicationQuit();
    internal void InvokeLowMemory() => OnLowMemory();

    internal void InvokeStart()
    {
        if (_started) return;
        _started = true;
        Start();
        if (IsEnabledNow) Runtime.Current.Lifecycle.Register(this);
    }

    internal override void OnAttachedActive()
    {
        HasAwoken = true;
        Runtime.Current.Lifecycle.RegisterApplicationEvents(this);
        Guard.Run(this, static b => b.Awake());
        if (IsAlive && _enabled && gameObject.activeInHierarchy) Enable();
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active && _enabled && !IsEnabledNow) Enable();
        else if (!active && IsEnabledNow) Disable();
    }

    internal override void OnDestroying()
    {
        if (!HasAwoken) return;
        _tasks?.StopAll();
        Runtime.Current.Lifecycle.UnregisterApplicationEvents(this);
        Guard.Run(this, static b => b.OnDestroy());
    }

    private void Enable()
    {
        IsEnabledNow = true;
        if (_started) Runtime.Current.Lifecycle.Register(this);
        else Runtime.Current.Lifecycle.QueueStart(this);
        OnActiveAndEnabledChanged();
        Guard.Run(this, static b => b.OnEnable());
    }

    private void Disable()
    {
        IsEnabledNow = false;
        Runtime.Current.Lifecycle.Unregister(this);
        _tasks?.StopAll();
        OnActiveAndEnabledChanged();
        Guard.Run(this, static b => b.OnDisable());
    }

    /// <summary>For engine components whose presence others cache: called as the behaviour starts or stops taking part.</summary>
    internal virtual void OnActiveAndEnabledChanged()
    {
    }
}
