/*
 * Passes reads through to the current runtime's device and caches nothing, so the values follow a
 * change of runtime.
 */
namespace Engine;

/// <summary>The current runtime's device facts.</summary>
public static class SystemInfo
{
    public static string deviceModel => Runtime.Current.Device.deviceModel;
    public static string operatingSystem => Runtime.Current.Device.operatingSystem;
    public static string deviceUniqueIdentifier => Runtime.Current.Device.deviceUniqueIdentifier;
    public static SystemLanguage systemLanguage => Runtime.Current.Device.systemLanguage;
}
