/*
 * Forwards preference calls to the store of whichever runtime is current, keeping no state of its
 * own.
 */
namespace Engine;

/// <summary>The current runtime's preference store.</summary>
public static class PlayerPrefs
{
    /// <summary>
    /// Looked up on every call, so a change of runtime takes effect at the next one.
    /// </summary>
    private static Preferences Current => Runtime.Current.Preferences;

    public static bool HasKey(string key) => Current.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);
    /// <summary>
    /// The kind must match too: after SetInt("a", 3), GetFloat("a") gives 0, not 3.
    /// </summary>
    public static float GetFloat(string key, float defaultValue = 0) => Current.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Current.SetString(key, value);
    public static void SetInt(string key, int value) => Current.SetInt(key, value);
    public static void SetFloat(string key, float value) => Current.SetFloat(key, value);
    public static void DeleteKey(string key) => Current.DeleteKey(key);
    public static void DeleteAll() => Current.DeleteAll();
    public static void Save() => Current.Save();
}
