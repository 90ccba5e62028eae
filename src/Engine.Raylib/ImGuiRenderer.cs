/*
 * Turns the interface's draw lists into raylib triangles. DrawFrame accepts a frame only once,
 * brings the font texture up to date, sets a projection over the display area and passes each list
 * to DrawList, which clips each command and has DrawTriangles emit it. The atlas comes before the
 * lists because commands with texture id 0 read _fontTexture. On return the matrices set here are
 * still in place and the depth test is still off.
 */
using System.Numerics;
using ImGuiNET;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws the current immediate-mode interface context's finished frame over the screen: one
/// texture and one scissor rectangle per command. Texture id 0 stands for the font atlas, which is
/// uploaded on first use and again whenever the atlas is rebuilt. Frames are drawn once each, so a
/// context that stops building frames stops showing.
/// </summary>
internal sealed unsafe class ImGuiRenderer
{
    private uint _fontTexture;
    private IntPtr _fontPixels;
    /// <summary>
    /// No frame count is -1, so the first finished frame is never taken for a repeat.
    /// </summary>
    private int _lastFrame = -1;

    public void DrawFrame()
    {
        if (ImGui.GetCurrentContext() == IntPtr.Zero) return;
        int frame = ImGui.GetFrameCount();
        var data = ImGui.GetDrawData();
        if (frame == _lastFrame || data.NativePtr == null || !data.Valid || data.CmdListsCount == 0) return;
        _lastFrame = frame;
        UploadFontAtlas(ImGui.GetIO().Fonts);

        // Flushes what is already batched, which would otherwise be drawn with the matrices and
        // state set below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        var display = data.DisplayPos;
        var size = data.DisplaySize;
        // Bottom is passed as the larger y, so y grows downward as the interface expects. The
        // transpose is needed because System.Numerics keeps translation in the last row and raylib
        // in the last column.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(display.X, display.X + size.X, display.Y + size.Y, display.Y, -1, 1)));
        Rlgl.EnableScissorTest();
        // Render pixels per interface unit: 2560 pixels over a 1280-unit display give 2. Max
        // prevents a division by zero.
        var scale = new System.Numerics.Vector2(GetRenderWidth() / Math.Max(size.X, 1), GetRenderHeight() / Math.Max(size.Y, 1));
        for (int n = 0; n < data.CmdListsCount; n++) DrawList(data.CmdListsRange[n], display, scale);
        Rlgl.DisableScissorTest();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawList(ImDrawListPtr list, System.Numerics.Vector2 display, System.Numerics.Vector2 scale)
    {
        var vertices = (ImDrawVert*)list.VtxBuffer.Data;
        var indices = (ushort*)list.IdxBuffer.Data;
        for (int c = 0; c < list.CmdBuffer.Size; c++)
        {
            var command = list.CmdBuffer[c];
            if (command.UserCallback != IntPtr.Zero || command.ElemCount == 0) continue;
            var clip = command.ClipRect;
            float x = (clip.X - display.X) * scale.X, y = (clip.Y - display.Y) * scale.Y;
            float width = (clip.Z - clip.X) * scale.X, height = (clip.W - clip.Y) * scale.Y;
            if (width <= 0 || height <= 0) continue;
            // The scissor origin is the bottom left corner, so y is flipped: at render height 720,
            // a clip at y 100 with height 50 starts at 720 - 100 - 50 = 570.
            Rlgl.Scissor((int)x, (int)(GetRenderHeight() - y - height), (int)width, (int)height);
            uint texture = command.TextureId == IntPtr.Zero ? _fontTexture : (uint)command.TextureId;
            // Indices count from the command's own vertex offset, so both pointers must be moved.
            DrawTriangles(vertices + command.VtxOffset, indices + command.IdxOffset, command.ElemCount, texture);
        }
    }

    // The batch restarts itself between whole triangles when it fills, keeping mode and texture.
    private static void DrawTriangles(ImDrawVert* vertices, ushort* indices, uint count, uint texture)
    {
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        for (uint i = 0; i < count; i++)
        {
            ref var v = ref vertices[indices[i]];
            uint colour = v.col;
            Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
            // Red sits in the lowest byte and alpha in the highest: 0xFF0000FF is opaque red.
            Rlgl.Color4ub((byte)colour, (byte)(colour >> 8), (byte)(colour >> 16), (byte)(colour >> 24));
            Rlgl.Vertex2f(v.pos.X, v.pos.Y);
        }
        Rlgl.End();
        // Draws now, because the next command sets another scissor rectangle that would clip
        // triangles still waiting in the batch.
        Rlgl.DrawRenderBatchActive();
    }

    private void UploadFontAtlas(ImFontAtlasPtr atlas)
    {
        atlas.GetTexDataAsRGBA32(out IntPtr pixels, out int width, out int height, out _);
        // A rebuild is recognised by a changed pixel pointer; the contents are not compared.
        if (pixels == _fontPixels && _fontTexture != 0) return;
        if (_fontTexture != 0) Rlgl.UnloadTexture(_fontTexture);
        _fontTexture = Rlgl.LoadTexture((void*)pixels, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        _fontPixels = pixels;
    }
}
