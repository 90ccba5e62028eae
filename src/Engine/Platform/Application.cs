using System.Diagnostics;

namespace Engine;

/// <summary>The current runtime's application: identity, paths, quitting, and opening addresses.</summary>
public static class Application
{
    private static Runtime Current => Runtime.Current;

    public static string productName => Current.App.productName;
    public static string companyName => Current.App.companyName;
    public static string version => Current.App.version;
    public static string dataPath => Current.App.dataPath;
    public static string persistentDataPath => Current.App.persistentDataPath;
    public static string platformFolder => Current.App.platformFolder;
    public static bool isFocused => Current.IsFocused;
    public static bool isPlaying => !Current.QuitRequested;

    /// <summary>Ends the frame loop after the current frame; the quit notification then runs.</summary>
    public static void Quit() => Current.RequestQuit();

    /// <summary>Opens an http or https address in the system browser; anything else is refused and logged.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        try
        {
            var start = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
            };
            start.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(start)?.Dispose();
            return true;
        }
        catch (System.ComponentModel.Win32Exception failure)
        {
            Log.Error($"Could not open {uri.AbsoluteUri}: {failure.Message}");
            return false;
        }
    }
}
