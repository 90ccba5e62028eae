/*
 * Maps an asset path to the name of the bundle that holds it. GetABFilePath tries the rule lists
 * in a fixed order and returns at the first match, so moving a block can change bundle names. A
 * path that no rule claims is bundled with its folder.
 */
using Engine;

namespace NV;

/// <summary>
/// The rules that decide which bundle an asset goes into; a component of the template
/// "Assets/Game/Launcher/PackingRules.prefab", read by the client and the bundle builder alike.
/// Entries are asset paths compared without regard to letter case; a missing list counts as empty.
/// </summary>
public sealed class PackingRules : Component
{
    public string TargetName = "";
    public string ABExtension = ".pack";
    public string LuaExtension = "";
    public string LuaOutputFolder = "";
    public string[]? IgnorePaths;
    public string[]? IgnoreExtensions;
    public string[]? DirectlyCopyPaths;
    /// <summary>
    /// Entries here are whole file paths; the other lists that GetABFilePath reads hold folders.
    /// </summary>
    public string[]? SingleFilePackingPaths;
    public string[]? SingleFolderPackingPaths;
    public string[]? SubFolderPackingPaths;
    public string[]? OnlyFilesPackingPaths;
    public string[]? SubSubfolderPackingPaths;
    public string[]? SubSubFilePackingPaths;
    public string[]? ObbPaths;
    public string[]? singleFileInFolder;

    public void LogRules(string inPath, string outPath, bool isDefault)
    {
    }

    /// <summary>The lower-case bundle name, ending in <see cref="ABExtension"/>, of an asset path; the first matching rule wins.</summary>
    public string GetABFilePath(string assetPath)
    {
        string path = assetPath;
        string dir = DirectoryOf(path);
        string ext = ABExtension ?? "";

        foreach (var entry in SingleFilePackingPaths ?? [])
        {
            if (Same(path, entry)) return (WithoutEveryExtension(path) + ext).ToLowerInvariant();
        }
        foreach (var entry in SingleFolderPackingPaths ?? [])
        {
            // The bundle is named after the entry, so everything below that folder shares it, at
            // any depth.
            if (Starts(path, entry)) return (entry + ext).ToLowerInvariant();
        }
        foreach (var entry in SubFolderPackingPaths ?? [])
        {
            // Files lying directly in the entry folder have no subfolder to be named after and are
            // left to later rules.
            if (!Starts(path, entry) || Same(dir, entry)) continue;
            path = path.Replace('\\', '/');
            // The search starts past the slash that follows the entry: for "Assets/UI", the path
            // "Assets/UI/Login/a.png" is cut at index 15 and gives "assets/ui/login.pack" with the
            // default extension.
            int slash = IndexOfSlash(path, entry.Length + 1);
            if (slash >= 0) return (path[..slash] + ext).ToLowerInvariant();
        }
        foreach (var entry in OnlyFilesPackingPaths ?? [])
        {
            // Compares the folder itself, so files in its subfolders do not match.
            if (Same(dir, entry)) return (dir + ext).ToLowerInvariant();
        }
        foreach (var entry in SubSubFilePackingPaths ?? [])
        {
            if (Starts(path, entry)) return OneBundlePerFile(ref path, ext);
        }
        string parent = DirectoryOf(dir);
        foreach (var entry in SubSubfolderPackingPaths ?? [])
        {
            // A parent equal to the entry means the file is only one folder down, too shallow for
            // this rule.
            if (!Starts(path, entry) || Same(parent, entry)) continue;
            path = path.Replace('\\', '/');
            int first = IndexOfSlash(path, entry.Length + 1);
            // The cut falls at the second slash after the entry: "Assets/UI/Login/Icons/a.png"
            // gives "assets/ui/login/icons.pack".
            int second = first >= 0 ? IndexOfSlash(path, first + 1) : -1;
            if (second >= 0) return (path[..second] + ext).ToLowerInvariant();
        }
        foreach (var entry in singleFileInFolder ?? [])
        {
            if (Starts(path, entry)) return OneBundlePerFile(ref path, ext);
        }
        return (dir + ext).ToLowerInvariant();
    }

    private static string OneBundlePerFile(ref string path, string ext)
    {
        path = path.Replace('\\', '/');
        // Drops the last extension only, so "a.b.txt" keeps "a.b".
        return (Path.ChangeExtension(path, null) + ext).ToLowerInvariant();
    }

    private static string DirectoryOf(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash >= 0 ? path[..slash] : "";
    }

    private static string WithoutEveryExtension(string path)
    {
        string extension = Path.GetExtension(path);
        // Replace takes out each occurrence of the extension, not just the one at the end:
        // "a.txt.txt" becomes "a".
        return extension.Length == 0 ? path : path.Replace(extension, "");
    }

    /// <summary>
    /// A path equal to the entry makes from one more than the length, which IndexOf would reject
    /// with an exception.
    /// </summary>
    private static int IndexOfSlash(string path, int from) => from <= path.Length ? path.IndexOf('/', from) : -1;

    private static bool Same(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    private static bool Starts(string path, string entry) => path.StartsWith(entry, StringComparison.OrdinalIgnoreCase);
}
