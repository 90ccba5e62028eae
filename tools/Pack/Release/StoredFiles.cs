using System.Runtime.InteropServices;

namespace Pack;

/// <summary>
/// Places an unchanged file of the previous build in the new tree: as a hard link where the file
/// system allows one, so that no byte is read or written, else as a copy. Bundles are named by
/// their content hash and never written in place, so the two trees may share them.
/// </summary>
internal static class StoredFiles
{
    /// <summary>Places <paramref name="from"/> at <paramref name="to"/>, whose folder exists.</summary>
    public static void Place(string from, string to, DateTime modified)
    {
        if (!OperatingSystem.IsWindows() && link(from, to) == 0) return;
        File.Copy(from, to, overwrite: true);
        File.SetLastWriteTimeUtc(to, modified);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int link(string existing, string created);
}
