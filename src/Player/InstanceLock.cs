namespace Player;

/// <summary>
/// Keeps a second player off a writable directory that one already uses, so that two processes
/// never write one install. The lock is the operating system's lock on an open file, so a player
/// that dies, even killed, leaves nothing stale behind.
/// </summary>
internal sealed class InstanceLock : IDisposable
{
    public const string FileName = ".nv-player.lock";

    private readonly FileStream _file;

    private InstanceLock(FileStream file) => _file = file;

    /// <summary>The lock, or null with <paramref name="refusal"/> saying why it could not be taken.</summary>
    public static InstanceLock? TryTake(string directory, out string refusal)
    {
        string path = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            refusal = "";
            return new InstanceLock(file);
        }
        catch (IOException) when (File.Exists(path))
        {
            refusal = $"another nv-player is already running on the writable directory {directory} (it holds {path}); close it first or give this one --save DIR";
            return null;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            refusal = $"the writable directory {directory} cannot be used: {failure.Message}";
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
