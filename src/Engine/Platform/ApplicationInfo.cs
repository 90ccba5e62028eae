namespace Engine;

/// <summary>What the application is and where its files are.</summary>
public sealed class ApplicationInfo
{
    public const string WindowsPlatformFolder = "windows";
    public const string MacOSPlatformFolder = "macos";

    /// <summary>The platform folder names of resource trees that desktop players read.</summary>
    public static IReadOnlyList<string> DesktopPlatformFolders { get; } = [WindowsPlatformFolder, MacOSPlatformFolder];

    /// <summary>The platform folder of the player on this machine: "macos" on macOS, "windows" on every other desktop.</summary>
    public static string DesktopPlatformFolder { get; } = OperatingSystem.IsMacOS() ? MacOSPlatformFolder : WindowsPlatformFolder;

    public ApplicationInfo(PlayerSettings settings, string dataPath, string? persistentDataPath = null)
    {
        Settings = settings;
        productName = settings.productName;
        companyName = settings.companyName;
        version = settings.version;
        this.dataPath = Path.GetFullPath(dataPath);
        this.persistentDataPath = Path.GetFullPath(persistentDataPath ?? DefaultPersistentPath(settings));
    }

    public PlayerSettings Settings { get; }
    public string productName { get; }
    public string companyName { get; }
    public string version { get; }
    /// <summary>The packaged, read-only data directory.</summary>
    public string dataPath { get; }
    /// <summary>The writable data directory; it outlives the process.</summary>
    public string persistentDataPath { get; }
    public string platformFolder => DesktopPlatformFolder;

    /// <summary>
    /// Whether the product and company names can each be one folder of the default writable
    /// directory: a name such as ".." or "a/b" would put the game's files somewhere else.
    /// </summary>
    public static bool NamesFolders(PlayerSettings settings) => IsFolderName(settings.productName) && IsFolderName(settings.companyName);

    private static bool IsFolderName(string name) =>
        name is not ("" or "." or "..") && name.IndexOfAny(['/', '\\', '\0']) < 0;

    /// <exception cref="InvalidDataException">The product or company name is not a folder name.</exception>
    private static string DefaultPersistentPath(PlayerSettings settings)
    {
        if (!NamesFolders(settings))
            throw new InvalidDataException($"the product name '{settings.productName}' and company name '{settings.companyName}' must each be one folder name");
        string? dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome))
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, settings.companyName, settings.productName);
    }
}
