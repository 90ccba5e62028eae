/*
 * Turns the runtime's cameras, renderers and canvases into device draw calls. DrawFrame runs
 * DrawCamera for each camera and then draws the overlay canvases on the screen; Camera.Render
 * calls DrawCamera alone to draw one camera outside the frame. Each BeginTarget is paired with an
 * EndTarget before the next target begins.
 */
using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// Sends a frame to the GPU: each camera draws the world renderers and the canvases attached to
/// it into its target, then the overlay canvases are drawn over the screen in sorting order.
/// </summary>
internal sealed class SceneDrawer
{
    /// <summary>
    /// Scratch list reused between cameras to save allocations. A renderer's Draw must not start
    /// another DrawCamera here, as that would change the list while it is being enumerated.
    /// </summary>
    private readonly List<Renderer> _sorted = new();

    public void DrawFrame(Runtime runtime, IGraphicsDevice device)
    {
        // With no camera to clear the screen, it is cleared to black here, before the overlays.
        if (runtime.Cameras.Count == 0)
        {
            device.BeginTarget(null, Color.black);
            device.EndTarget();
        }
        foreach (var camera in runtime.Cameras) DrawCamera(runtime, camera, device);

        // A null colour means no clear, so the overlays land on top of what the cameras drew.
        device.BeginTarget(null, null);
        var screen = Matrix4x4.CreateOrthographicOffCenter(0, device.ScreenWidth, 0, device.ScreenHeight, -10000, 10000);
        // Indexed loops: an enumerator taken through the list interfaces would be allocated every frame.
        var canvases = runtime.Canvases.InDrawingOrder;
        for (int i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].renderMode == RenderMode.ScreenSpaceOverlay) DrawCanvas(canvases[i], device, screen);
        }
        device.EndTarget();
    }

    public void DrawCamera(Runtime runtime, Camera camera, IGraphicsDevice device)
    {
        // Only SolidColor passes a colour; the other flags keep what the target already holds.
        device.BeginTarget(camera.targetTexture, camera.clearFlags == CameraClearFlags.SolidColor ? camera.clearColor : null);
        _sorted.Clear();
        // Sorting works on a copy, leaving the runtime's own list in its order.
        _sorted.AddRange(runtime.Renderers);
        _sorted.Sort(static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
        var viewProjection = camera.ViewProjection;
        foreach (var renderer in _sorted) renderer.Draw(device, viewProjection);

        foreach (var canvas in runtime.Canvases.InDrawingOrder)
        {
            // Camera canvases follow the renderers, and each is drawn only by the camera it names.
            if (canvas.renderMode != RenderMode.ScreenSpaceCamera || canvas.worldCamera != camera) continue;
            var pixels = canvas.pixelRect;
            DrawCanvas(canvas, device, Matrix4x4.CreateOrthographicOffCenter(0, pixels.width, 0, pixels.height, -10000, 10000));
        }
        device.EndTarget();
        // Tells the render texture that it has new content; a camera drawing to the screen has
        // none to tell.
        camera.targetTexture?.MarkDrawn();
    }

    private static void DrawCanvas(Canvas canvas, IGraphicsDevice device, Matrix4x4 projection)
    {
        var batch = canvas.Batch;
        var parts = batch.Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            // Parts share the batch's whole vertex array and differ in their slice of indices, so
            // the indices count from the start of the batch, not of the part.
            device.Draw(new DrawCall
            {
                Vertices = batch.Vertices,
                Indices = batch.Indices.Slice(part.IndexStart, part.IndexCount),
                ViewProjection = projection,
                Texture = part.Texture,
                Material = part.Material,
                Scissor = part.Clip,
            });
        }
    }
}
