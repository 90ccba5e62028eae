/*
 * Builds a scene object, works out whether it is active, and tears it down with its subtree. The
 * active state is computed on each read from the object's own flag, its construction flag and its
 * parents. SetActive and FinishConstruction pass changes to PropagateActiveChange, which wakes or
 * notifies components down the tree. DestroyNow deactivates the tree before DestroyTree dismantles
 * it. Walks that run callbacks use snapshots, because a callback may change the lists.
 */
namespace Engine;

/// <summary>
/// A node of the scene graph: a named, activatable list of components whose first component is
/// always its <see cref="Transform"/>.
/// </summary>
public sealed partial class GameObject : Object
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// While true, this object and everything below it read as inactive, so components added
    /// meanwhile do not wake.
    /// </summary>
    private bool _constructing;

    public GameObject() : this("New Game Object")
    {
    }

    public GameObject(string name) : this(name, Runtime.Current.Scenes.ActiveScene)
    {
    }

    /// <summary>Creates a scene object with a rectangle transform, as interface elements have.</summary>
    public static GameObject CreateWithRect(string name, Transform? parent = null)
    {
        var go = new GameObject(name, parent?.gameObject.scene ?? Runtime.Current.Scenes.ActiveScene, useRectTransform: true);
        if (parent is not null) go.transform.SetParent(parent, false);
        return go;
    }

    internal GameObject(string name, Scene? scene, bool useRectTransform = false, bool constructing = false)
    {
        this.name = name;
        _constructing = constructing;
        Transform transform = useRectTransform ? new RectTransform() : new Transform();
        transform.Attach(this);
        _components.Add(transform);
        this.transform = transform;
        scene?.AddRoot(this);
        if (activeInHierarchy) transform.OnAttachedActive();
    }

    public Transform transform { get; private set; }
    public int layer { get; set; }
    public string tag { get; set; } = "Untagged";
    /// <summary>
    /// Read from the root, so a child reports the scene of its topmost parent.
    /// </summary>
    public Scene? scene => transform.root.gameObject.RootScene;
    internal Scene? RootScene { get; set; }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy => _activeSelf && !_constructing && (transform.parent?.gameObject.activeInHierarchy ?? true);

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Under an inactive parent the state is false both before and after the flag changes, so
        // no callback runs.
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        if (wasActive != activeInHierarchy) PropagateActiveChange(activeInHierarchy);
    }

    /// <summary>Ends the construction of a cloned or loaded tree: its components wake up now.</summary>
    internal void FinishConstruction()
    {
        // Clears the flags of the whole tree before anything wakes; otherwise an Awake near the
        // top would still see its children as inactive.
        EndConstructing();
        if (activeInHierarchy) PropagateActiveChange(true);
    }

    private void EndConstructing()
    {
        if (!IsAlive) return;
        _constructing = false;
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.EndConstructing();
    }

    internal void PropagateActiveChange(bool active)
    {
        using (var components = new ListSnapshot<Component>(_components))
        {
            foreach (var component in components)
            {
                if (!component.IsAlive) continue;
                // A component added while the object was inactive has not awoken yet, so it gets
                // its first wake-up here instead of a change notice.
                if (active && !component.HasAwoken) component.OnAttachedActive();
                else component.OnHierarchyActiveChanged(active);
            }
        }
        using var children = new ListSnapshot<Transform>(transform.Children);
        foreach (var child in children)
        {
            // A child switched off by its own flag was inactive before and stays so, hence its
            // branch is skipped.
            if (child.gameObject.activeSelf) child.gameObject.PropagateActiveChange(active);
        }
    }

    internal override void DestroyNow()
    {
        // Disable callbacks thus run across the whole tree before the first destroy callback.
        if (activeInHierarchy) PropagateActiveChange(false);
        DestroyTree();
    }

    private void DestroyTree()
    {
        using (var components = new ListSnapshot<Component>(_components))
        {
            foreach (var component in components)
            {
                // Runs before the mark, so the component still counts as alive during its own
                // destroy callback.
                component.OnDestroying();
                component.MarkDestroyed();
            }
        }
        using (var children = new ListSnapshot<Transform>(transform.Children))
        {
            foreach (var child in children)
            {
                // An earlier callback may already have destroyed this child.
                if (child.IsAlive) child.gameObject.DestroyTree();
            }
        }
        transform.ReleaseChildren();
        transform.DetachFromParent();
        RootScene?.RemoveRoot(this);
        MarkDestroyed();
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);
}
