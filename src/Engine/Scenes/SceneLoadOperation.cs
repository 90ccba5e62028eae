namespace Engine;

/// <summary>An asynchronous scene load; done once the new scene's objects exist and have woken.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName)
    {
        SceneName = sceneName;
    }

    public string SceneName { get; }

    /// <summary>Why the load failed, or null.</summary>
    public string? error { get; internal set; }

    internal void Finish() => Complete();
}
