using System.Runtime;

namespace Engine;

/// <summary>
/// The loaded scenes of one runtime: the active scene, the scene of objects that survive loads,
/// loading build-list scenes from their documents, and finding objects in all of them.
/// </summary>
public sealed class SceneRegistry
{
    private readonly Runtime _runtime;
    private readonly Scene _persistent = new("DontDestroyOnLoad", -1, "");
    private readonly List<Scene> _loaded = new();
    private readonly StartupHooks _hooks = new();

    internal SceneRegistry(Runtime runtime, BuildList buildList)
    {
        _runtime = runtime;
        BuildList = buildList;
        ActiveScene = new Scene("Untitled", -1, "");
        _loaded.Add(ActiveScene);
    }

    public BuildList BuildList { get; }
    public Scene ActiveScene { get; private set; }

    /// <summary>Raised after a scene's objects exist and have woken.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>
    /// The first scene load first looks through every type of the assemblies built on the engine
    /// for start-up hooks (about ten milliseconds); a host may have that metadata read on a worker
    /// once its assemblies are loaded.
    /// </summary>
    public static Task PrepareStartupHooks() => StartupHooks.Prepare();

    public Scene LoadScene(int buildIndex)
    {
        _hooks.RunOnce();
        using var document = ReadDocument(buildIndex);
        return Load(buildIndex, document);
    }

    public Scene LoadScene(string sceneName) => LoadScene(IndexOrThrow(sceneName));

    /// <summary>Reads the document off the main thread and replaces the scenes on a later frame.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        _hooks.RunOnce();
        var operation = new SceneLoadOperation(BuildList.NameOf(BuildList.PathOf(buildIndex)));
        var queue = _runtime.MainThread;
        Task.Run(() => ReadDocument(buildIndex)).ContinueWith(read => queue.Post(() =>
        {
            try
            {
                if (read.Exception is { } failure) throw failure.InnerException!;
                using var document = read.Result;
                Load(buildIndex, document);
            }
            catch (Exception failure) when (failure is DocumentException or IOException)
            {
                operation.error = failure.Message;
                _runtime.Log.Error($"Scene load failed: {failure.Message}");
            }
            operation.Finish();
        }), TaskScheduler.Default);
        return operation;
    }

    public SceneLoadOperation LoadSceneAsync(string sceneName) => LoadSceneAsync(IndexOrThrow(sceneName));

    public IEnumerable<Scene> LoadedScenes => _loaded.Append(_persistent);

    internal void MoveToPersistent(GameObject root)
    {
        if (root.RootScene == _persistent) return;
        root.RootScene?.RemoveRoot(root);
        _persistent.AddRoot(root);
    }

    public GameObject? Find(string nameOrPath)
    {
        var parts = nameOrPath.Split('/', 2);
        foreach (var root in Roots())
        {
            if (!root.activeInHierarchy) continue;
            if (parts.Length == 2)
            {
                if (root.name == parts[0] && root.transform.Find(parts[1]) is { } found && found.gameObject.activeInHierarchy)
                    return found.gameObject;
                continue;
            }
            var match = root.SelfAndDescendants(includeInactive: false).FirstOrDefault(go => go.name == nameOrPath);
            if (match is not null) return match;
        }
        return null;
    }

    public GameObject? FindRoot(string name) => Roots().FirstOrDefault(r => r.name == name);

    public IEnumerable<T> FindComponents<T>(bool includeInactive) where T : class =>
        Roots().SelectMany(root => root.GetComponentsInChildren<T>(includeInactive))
            .Where(c => includeInactive || c is not Behaviour b || b.enabled);

    public IEnumerable<Component> FindComponents(Type type, bool includeInactive) =>
        FindComponents<Component>(includeInactive).Where(type.IsInstanceOfType);

    private IEnumerable<GameObject> Roots() =>
        LoadedScenes.SelectMany(scene => scene.Roots.ToArray()).Where(r => r.IsAlive);

    private int IndexOrThrow(string sceneName)
    {
        int index = BuildList.IndexOf(sceneName);
        return index >= 0 ? index : throw new ArgumentException($"Scene '{sceneName}' is not in the build list", nameof(sceneName));
    }

    private DocumentBytes ReadDocument(int buildIndex)
    {
        string file = BuildList.FileOf(buildIndex);
        try
        {
            return DocumentBytes.Read(file);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Scene document {file} cannot be read: {failure.Message}", failure);
        }
    }

    /// <summary>
    /// Builds the new scene asleep first, so a faulty document leaves the current scenes alone;
    /// then destroys what does not survive loads and wakes the new objects.
    /// </summary>
    private Scene Load(int buildIndex, DocumentBytes document)
    {
        var latency = GCSettings.LatencyMode;
        // a load adds a whole scene of survivors at once; a full collection it brings on runs in the
        // background instead of stopping the load, as it would in the default mode
        if (latency == GCLatencyMode.Interactive) GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        try
        {
            return Build(buildIndex, document);
        }
        finally
        {
            GCSettings.LatencyMode = latency;
        }
    }

    private Scene Build(int buildIndex, DocumentBytes document)
    {
        string path = BuildList.PathOf(buildIndex);
        var scene = new Scene(BuildList.NameOf(path), buildIndex, path);
        var roots = _runtime.Documents.ReadScene(document.Memory, BuildList.FileOf(buildIndex), scene);

        foreach (var old in _loaded)
        {
            foreach (var root in old.TakeRoots())
            {
                if ((root.hideFlags & HideFlags.DontSave) != 0) MoveToPersistent(root);
                else Object.DestroyImmediate(root);
            }
            old.isLoaded = false;
        }
        _loaded.Clear();
        _loaded.Add(scene);
        ActiveScene = scene;
        foreach (var root in roots) root.FinishConstruction();
        SceneLoaded?.Invoke(scene);
        return scene;
    }
}
