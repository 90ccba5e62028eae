/*
 * Forwards each call to the scene registry of the runtime current at that moment, and throws
 * InvalidOperationException when none is running.
 */
namespace Engine;

/// <summary>The current runtime's scenes.</summary>
public static class SceneManager
{
    private static SceneRegistry Current => Runtime.Current.Scenes;

    public static Scene GetActiveScene() => Current.ActiveScene;
    public static int sceneCountInBuildSettings => Current.BuildList.Count;
    public static Scene LoadScene(int buildIndex) => Current.LoadScene(buildIndex);
    public static Scene LoadScene(string sceneName) => Current.LoadScene(sceneName);
    public static SceneLoadOperation LoadSceneAsync(int buildIndex) => Current.LoadSceneAsync(buildIndex);
    public static SceneLoadOperation LoadSceneAsync(string sceneName) => Current.LoadSceneAsync(sceneName);

    /// <summary>
    /// Handlers belong to the registry of the runtime current when they are added, so subscribe
    /// again after a new runtime is made.
    /// </summary>
    public static event Action<Scene> sceneLoaded
    {
        add => Current.SceneLoaded += value;
        remove => Current.SceneLoaded -= value;
    }
}
