namespace Engine;

public sealed partial class AssetBundle
{
    /// <summary>Every bundle the current runtime holds.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() => LoadedBundles.Of(Runtime.Current).ToArray();

    /// <summary>Unloads every bundle the current runtime holds.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in GetAllLoadedAssetBundles()) bundle.Unload(unloadAllObjects);
    }

    /// <summary>The bundle stored at <paramref name="path"/>, or null (logged with the path) when it cannot be read.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        var runtime = Runtime.Current;
        return Create(Read(path), runtime);
    }

    /// <summary>The bundle held in <paramref name="data"/>, or null (logged) when it is not one.</summary>
    public static AssetBundle? LoadFromMemory(byte[] data, string name = "memory")
    {
        var runtime = Runtime.Current;
        return Create(Index(data, name), runtime);
    }

    /// <summary>Reads and indexes the file on the thread pool; the request completes on the main thread.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => InBackground(path, () => Read(path));

    /// <summary>Indexes the bytes on the thread pool; the request completes on the main thread.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] data, string name = "memory") => InBackground(name, () => Index(data, name));

    // The request completes whatever happened in the background, so that nobody waits for it for ever.
    private static AssetBundleCreateRequest InBackground(string source, Func<Indexed> work)
    {
        var runtime = Runtime.Current;
        var request = new AssetBundleCreateRequest();
        Task.Run(work).ContinueWith(done => runtime.MainThread.Post(() => request.Finish(Runtime.IsRunning ? Create(Outcome(done, source), runtime) : null)),
            TaskScheduler.Default);
        return request;
    }

    private static Indexed Outcome(Task<Indexed> done, string source) => done.IsCompletedSuccessfully
        ? done.Result
        : new Indexed(Path.GetFileName(source), null, null, $"Cannot load bundle {source}: {done.Exception?.GetBaseException().Message}");

    private static Indexed Read(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            return new Indexed(Path.GetFileName(path), null, null, $"Cannot read bundle {path}: {failure.Message}");
        }
        return Index(data, path);
    }

    private static Indexed Index(byte[] data, string source)
    {
        string name = Path.GetFileName(source);
        try
        {
            return new Indexed(name, data, PackReader.ReadEntries(data, source), null);
        }
        catch (InvalidDataException bad)
        {
            return new Indexed(name, null, null, bad.Message);
        }
    }

    private static AssetBundle? Create(Indexed indexed, Runtime runtime)
    {
        if (indexed.Error is not null)
        {
            runtime.Log.Error(indexed.Error);
            return null;
        }
        return new AssetBundle(indexed.Name, indexed.Data!, indexed.Entries!, runtime);
    }

    private sealed record Indexed(string Name, byte[]? Data, IReadOnlyList<PackEntry>? Entries, string? Error);
}
