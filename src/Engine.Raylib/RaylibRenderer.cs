using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Draws frames with the GPU: every camera and canvas, the debug console over them, then presents the window.</summary>
public sealed class RaylibRenderer : IRenderer
{
    private readonly RaylibGraphicsDevice _device = new();
    private readonly ImGuiRenderer _imGui = new();
    private string? _screenshotPath;

    public IGraphicsDevice Device => _device;

    /// <summary>Writes the next presented frame to a PNG file.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    /// <summary>Whether the last requested screenshot was written.</summary>
    public bool? ScreenshotWritten { get; private set; }

    public bool Render(Runtime runtime)
    {
        BeginDrawing();
        runtime.DrawFrame(_device);
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        _device.EndFrame();
        _imGui.DrawFrame();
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
