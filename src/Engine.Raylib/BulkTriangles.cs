using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws a call's triangles with one buffer upload and one draw: the indexed vertices are laid out
/// in the engine's vertex format in a buffer the shader reads through a vertex array, where the
/// immediate mode would take three native calls per index.
/// </summary>
internal sealed unsafe class BulkTriangles
{
    // The attribute locations raylib binds its vertex inputs to when it links any shader.
    private const uint PositionLocation = 0;
    private const uint TexCoordLocation = 1;
    private const uint ColorLocation = 3;

    private UIVertex[] _expanded = new UIVertex[1024];
    private uint _vertexArray;
    private uint _vertexBuffer;
    private int _capacity;

    /// <param name="shader">The material's program, or null for raylib's default one.</param>
    /// <param name="mvp">The matrix in the form raylib's uniform upload takes.</param>
    public void Draw(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, uint texture, Raylib_cs.Shader? shader, Matrix4x4 mvp)
    {
        int count = indices.Length;
        if (_expanded.Length < count) _expanded = new UIVertex[Math.Max(count, _expanded.Length * 2)];
        for (int i = 0; i < count; i++) _expanded[i] = vertices[indices[i]];

        uint program = shader?.Id ?? Rlgl.GetShaderIdDefault();
        int* locations = shader is { } own ? own.Locs : Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(program);
        Rlgl.SetUniformMatrix(locations[(int)ShaderLocationIndex.MatrixMvp], mvp);
        var white = System.Numerics.Vector4.One;
        if (locations[(int)ShaderLocationIndex.ColorDiffuse] >= 0) Rlgl.SetUniform(locations[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        int slot = 0;
        if (locations[(int)ShaderLocationIndex.MapAlbedo] >= 0) Rlgl.SetUniform(locations[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);

        Reserve(count);
        Rlgl.EnableVertexArray(_vertexArray);
        fixed (UIVertex* data = _expanded) Rlgl.UpdateVertexBuffer(_vertexBuffer, data, count * sizeof(UIVertex), 0);
        Rlgl.DrawVertexArray(0, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>Makes the buffer hold <paramref name="count"/> vertices, growing it (and pointing the inputs at it again) when it is smaller.</summary>
    private void Reserve(int count)
    {
        if (_vertexArray != 0 && count <= _capacity) return;
        if (_vertexArray == 0) _vertexArray = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vertexArray);
        if (_vertexBuffer != 0) Rlgl.UnloadVertexBuffer(_vertexBuffer);
        _capacity = Math.Max(count, _capacity * 2);
        _vertexBuffer = Rlgl.LoadVertexBuffer(null, _capacity * sizeof(UIVertex), true);
        int stride = sizeof(UIVertex);
        Rlgl.SetVertexAttribute(PositionLocation, 3, Rlgl.FLOAT, false, stride, 0);
        Rlgl.EnableVertexAttribute(PositionLocation);
        Rlgl.SetVertexAttribute(ColorLocation, 4, Rlgl.UNSIGNED_BYTE, true, stride, sizeof(Vector3));
        Rlgl.EnableVertexAttribute(ColorLocation);
        Rlgl.SetVertexAttribute(TexCoordLocation, 2, Rlgl.FLOAT, false, stride, sizeof(Vector3) + sizeof(Color32));
        Rlgl.EnableVertexAttribute(TexCoordLocation);
        Rlgl.DisableVertexArray();
    }
}
