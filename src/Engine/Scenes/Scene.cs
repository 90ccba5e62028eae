namespace Engine;

/// <summary>A loaded scene: its top-level objects in order.</summary>
public sealed class Scene
{
    private List<GameObject> _roots = new();

    internal Scene(string name, int buildIndex, string path)
    {
        this.name = name;
        this.buildIndex = buildIndex;
        this.path = path;
    }

    public string name { get; }
    /// <summary>Index in the build list, or -1 for scenes made at run time.</summary>
    public int buildIndex { get; }
    public string path { get; }
    public bool isLoaded { get; internal set; } = true;
    public int rootCount => _roots.Count;

    public GameObject[] GetRootGameObjects() => _roots.Where(r => r.IsAlive).ToArray();

    internal IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Makes room for <paramref name="count"/> more top-level objects at once, as a scene document is read.</summary>
    internal void ReserveRoots(int count) => _roots.EnsureCapacity(_roots.Count + count);

    internal void AddRoot(GameObject go)
    {
        go.RootScene = this;
        _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        if (go.RootScene != this) return;
        // new objects are appended and usually re-parented right away, so look from the end
        int index = _roots.LastIndexOf(go);
        if (index >= 0) _roots.RemoveAt(index);
        go.RootScene = null;
    }

    /// <summary>
    /// Empties the root list and returns what it held, for destroying a whole scene without
    /// searching the list once per object. The objects still report this scene until they go.
    /// </summary>
    internal IReadOnlyList<GameObject> TakeRoots()
    {
        var roots = _roots;
        _roots = new List<GameObject>();
        return roots;
    }

    internal int IndexOfRoot(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => name;
}
