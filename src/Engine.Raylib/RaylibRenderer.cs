using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Draws frames with the GPU: clears with the first camera's colour.</summary>
public sealed class RaylibRenderer : IRenderer
{
    private string? _screenshotPath;

    /// <summary>Writes the next presented frame to a PNG file.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    /// <summary>Whether the last requested screenshot was written.</summary>
    public bool? ScreenshotWritten { get; private set; }

    public bool Render(Runtime runtime)
    {
        BeginDrawing();
        var clear = runtime.Cameras.Count > 0 ? runtime.Cameras[0].clearColor : Color.black;
        var (r, g, b, a) = clear.ToBytes();
        ClearBackground(new Raylib_cs.Color(r, g, b, a));
        if (_screenshotPath is not null) WriteScreenshot(_screenshotPath);
        EndDrawing();
        return true;
    }

    private void WriteScreenshot(string path)
    {
        _screenshotPath = null;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var image = LoadImageFromScreen();
        ScreenshotWritten = ExportImage(image, path);
        UnloadImage(image);
    }
}
