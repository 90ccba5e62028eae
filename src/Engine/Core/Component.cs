namespace Engine;

/// <summary>A part of a scene object. Created only through <see cref="GameObject.AddComponent{T}"/>.</summary>
public abstract class Component : Object
{
    private GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public Transform transform => gameObject.transform;

    public override string name
    {
        get => _gameObject?.name ?? "";
        set => gameObject.name = value;
    }

    internal bool HasAwoken { get; set; }

    internal void Attach(GameObject owner) => _gameObject = owner;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Whether the component lays itself out in a rectangle: adding it makes its object's transform a <see cref="RectTransform"/>.</summary>
    internal virtual bool NeedsRectTransform => false;

    /// <summary>Called when the owning object becomes active in the hierarchy for the first time.</summary>
    internal virtual void OnAttachedActive() => HasAwoken = true;

    /// <summary>Called whenever the owner's active-in-hierarchy state changes after the first activation.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active)
    {
    }

    internal virtual void OnDestroying()
    {
    }

    internal override void DestroyNow()
    {
        if (this is Transform)
            throw new InvalidOperationException($"The transform of {name} cannot be destroyed; destroy the scene object instead");
        OnHierarchyActiveChanged(false);
        OnDestroying();
        _gameObject?.RemoveComponent(this);
        MarkDestroyed();
    }
}
