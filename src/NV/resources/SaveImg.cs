using Engine;

namespace NV;

/// <summary>
/// Saves a picture where the player keeps photos. On the desktop that is the user's pictures
/// folder, which needs no permission, so the picture is written at once.
/// </summary>
public static class SaveImg
{
    /// <summary>Writes the texture as "&lt;milliseconds since 1970&gt;.png"; false (logged) when it cannot be written.</summary>
    public static bool SaveImage(Texture2D texture)
    {
        string folder = PicturesFolder();
        string path = Path.Combine(folder, Math.Round((DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds) + ".png");
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(path, texture.EncodeToPNG());
            return true;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[SaveImg] Cannot save {path}: {failure.Message}");
            return false;
        }
    }

    public static string PicturesFolder()
    {
        string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return pictures.Length > 0 ? pictures : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
    }
}
