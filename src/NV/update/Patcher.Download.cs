using System.Collections;
using System.Globalization;
using Engine;

namespace NV;

public sealed partial class Patcher
{
    /// <summary>Room kept free beyond the download itself: a fifth more, plus 10 MB.</summary>
    public const double SpaceFactor = 1.2;
    public const long SpaceReserve = 10L << 20;

    /// <summary>Free bytes of the file system holding a directory; tests give a fuller disk.</summary>
    public Func<string, long> freeSpaceOf = FreeBytes;

    private IEnumerator DoUpdate()
    {
        yield return CommonOperation(DownloadOperation);
        if (_updateState != UpdateState.Break) RestartApp();
    }

    private IEnumerator DownloadOperation()
    {
        if (SpaceShortage() is { } shortage)
        {
            OnUpdateError(shortage);
            yield break;
        }
        _rate.Reset();
        if (_isLangUpdate) yield return _langUpdater!.StartUpdate();
        yield return updater!.StartUpdate();
    }

    private IEnumerator ForceUpdate()
    {
        yield return updater!.StartForceUpdate();
        Log.Info("更新完成");
        RestartApp();
    }

    /// <summary>Why the download cannot start for want of disk space, naming both figures; null when there is room.</summary>
    private string? SpaceShortage()
    {
        string directory = Application.persistentDataPath;
        long needed = (long)(totalSize * SpaceFactor) + SpaceReserve;
        long free = freeSpaceOf(directory);
        if (free >= needed) return null;
        return string.Format(CultureInfo.InvariantCulture, "not enough free disk space in {0}: {1} free, {2} needed", directory, FormatBytes(free), FormatBytes(needed));
    }

    private static string FormatBytes(long bytes) => Utilities.GetFileSize((int)Math.Min(bytes, int.MaxValue));

    private static long FreeBytes(string directory)
    {
        try
        {
            Directory.CreateDirectory(directory);
            return new DriveInfo(Path.GetFullPath(directory)).AvailableFreeSpace;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning("[Patcher] Cannot tell the free space of " + directory + ": " + failure.Message);
            return long.MaxValue;
        }
    }
}
