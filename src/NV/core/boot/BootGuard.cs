using System.Security.Cryptography;
using System.Text.Json;
using Engine;

namespace NV;

/// <summary>
/// Keeps a broken release from locking the player out. Every boot on a downloaded release that
/// has not yet reached the game's "Init" is counted in a small file in the writable directory;
/// when such a release has failed to get there twice in a row, the next boot sets its version
/// file aside, so that the boot runs on the packaged release and the next update check may fetch
/// a good one. The release is told apart by the bytes of its version file, not by its number.
/// </summary>
public static class BootGuard
{
    public const string FileName = "boot-guard.json";
    public const string SetAsideSuffix = ".set-aside";
    public const int AllowedFailures = 2;
    private const long StateFileLimit = 64 * 1024;

    private sealed class State
    {
        public string release { get; set; } = "";
        public string fingerprint { get; set; } = "";
        public int unfinishedBoots { get; set; }
        public bool reachedInit { get; set; }
    }

    private static string VersionFile => Path.Combine(ResourceConfig.SaveDataPath, ResourceBase.VersionFileName);
    private static string StateFile => Path.Combine(ResourceConfig.SaveDataPath, FileName);

    /// <summary>Counts this boot, or sets the saved release aside when it has failed too often. Call before the version files are read.</summary>
    public static void Begin()
    {
        if (Fingerprint() is not { } current) return;
        var state = Load();
        if (state is null || state.fingerprint != current.Fingerprint)
            state = new State { release = current.Release, fingerprint = current.Fingerprint };
        if (state.reachedInit) return;
        if (state.unfinishedBoots >= AllowedFailures)
        {
            SetAside(state);
            return;
        }
        state.unfinishedBoots++;
        Save(state);
    }

    /// <summary>The game's "Init" ran on the saved release: from now on it is trusted.</summary>
    public static void ReachedInit()
    {
        if (Fingerprint() is not { } current) return;
        Save(new State { release = current.Release, fingerprint = current.Fingerprint, reachedInit = true });
    }

    private static void SetAside(State state)
    {
        try
        {
            File.Move(VersionFile, VersionFile + SetAsideSuffix, overwrite: true);
            File.Delete(StateFile);
            Log.Error($"[BootGuard] Release {state.release} failed {state.unfinishedBoots} boots in a row before the game's Init; "
                + $"it is set aside ({VersionFile}{SetAsideSuffix}) and this boot runs on the packaged release");
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[BootGuard] Could not set release {state.release} aside ({VersionFile}): {failure.Message}");
        }
    }

    private static (string Release, string Fingerprint)? Fingerprint()
    {
        try
        {
            if (!File.Exists(VersionFile)) return null;
            byte[] bytes = File.ReadAllBytes(VersionFile);
            string text = System.Text.Encoding.UTF8.GetString(bytes);
            string release = text.Split('\n', 2)[0].Trim();
            return (release, Convert.ToHexStringLower(SHA256.HashData(bytes)));
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[BootGuard] Cannot read {VersionFile}: {failure.Message}");
            return null;
        }
    }

    private static State? Load()
    {
        try
        {
            var file = new FileInfo(StateFile);
            if (!file.Exists) return null;
            if (file.Length > StateFileLimit) throw new InvalidDataException($"{file.Length} bytes, more than a boot count ever needs");
            return JsonSerializer.Deserialize<State>(File.ReadAllText(StateFile));
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            Log.Warning($"[BootGuard] {StateFile} is unreadable and is started afresh: {failure.Message}");
            return null;
        }
    }

    private static void Save(State state)
    {
        try
        {
            AtomicFile.WriteAllText(StateFile, JsonSerializer.Serialize(state));
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[BootGuard] Cannot write {StateFile}: {failure.Message}");
        }
    }
}
