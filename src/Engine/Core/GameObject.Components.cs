/*
 * Adds components to a scene object and looks them up on it, its descendants or its parents.
 * AddComponent checks the type, creates and lists the instance, and wakes it last. Transform types
 * branch off to AddTransformVariant, which swaps the existing transform instead of adding a
 * second. The GetComponent lookups walk the component list in order and pass over destroyed
 * entries.
 */
namespace Engine;

public sealed partial class GameObject
{
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of <paramref name="type"/>; it wakes at once when this object is active.</summary>
    public Component AddComponent(Type type)
    {
        if (!IsAlive) throw new InvalidOperationException($"Cannot add {type.Name} to the destroyed object {name}");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            return AddTransformVariant(type);
        // The constructor runs before Attach, so a component that reads gameObject in its
        // constructor gets an exception.
        var component = (Component)Activator.CreateInstance(type)!;
        // At once, not when the object wakes: a template never wakes, and its members are copied into every instance.
        if (component.NeedsRectTransform && transform is not RectTransform) AddTransformVariant(typeof(RectTransform));
        component.Attach(this);
        _components.Add(component);
        // Waking comes after listing, so Awake can already find its own component here. On an
        // inactive object HasAwoken stays false and PropagateActiveChange wakes it later.
        if (activeInHierarchy) component.OnAttachedActive();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && component.IsAlive) return match;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component) && component.IsAlive) return component;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T[] GetComponents<T>() where T : class =>
        _components.Where(c => c.IsAlive).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SelfAndDescendants(includeInactive).Select(go => go.GetComponent<T>()).FirstOrDefault(c => c is not null);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SelfAndDescendants(includeInactive).SelectMany(go => go.GetComponents<T>()).ToArray();

    public T? GetComponentInParent<T>() where T : class
    {
        // The search starts at this object itself and does not check whether a parent is active.
        for (var t = transform; t is not null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>This object and every descendant in depth-first order.</summary>
    public IEnumerable<GameObject> SelfAndDescendants(bool includeInactive = true)
    {
        // An inactive object ends its whole branch, since nothing below it can be active in the
        // hierarchy.
        if (!IsAlive || (!includeInactive && !activeInHierarchy)) yield break;
        yield return this;
        // Walks a copy, so the caller may reparent or destroy children between steps.
        foreach (var child in transform.Children.ToArray())
        {
            foreach (var go in child.gameObject.SelfAndDescendants(includeInactive))
                yield return go;
        }
    }

    /// <summary>Finds an active object by name, or by a path of names separated by "/".</summary>
    public static GameObject? Find(string nameOrPath) => Runtime.Current.Scenes.Find(nameOrPath);

    /// <summary>Finds a top-level object of a loaded scene by name, active or not.</summary>
    public static GameObject? FindTopLevel(string name) => Runtime.Current.Scenes.FindRoot(name);

    private Component AddTransformVariant(Type type)
    {
        // Only a plain transform can be swapped, and only for a RectTransform; any other request
        // throws.
        if (type != typeof(RectTransform) || transform is RectTransform)
            throw new InvalidOperationException($"{name} already has a transform");
        var rect = new RectTransform();
        rect.Attach(this);
        rect.TakeOver(transform);
        // Slot 0 is where the constructor put the transform, so the replacement goes there to stay
        // first.
        _components[0] = rect;
        // The property still refers to the old transform here; assigning the new one first would
        // mark that destroyed instead.
        transform.MarkDestroyed();
        transform = rect;
        if (activeInHierarchy) rect.OnAttachedActive();
        return rect;
    }
}
