/*
 * Draws engine draw calls with raylib and rlgl, and keeps the GPU copies of the textures, render
 * targets and shaders they use. Draw resolves shader, uniforms and texture, then sends the
 * triangles either to BulkTriangles or through rlgl's immediate mode. GPU objects are made on
 * first use by TextureOf, RenderTargetOf and ShaderOf, which store the handle on the asset
 * together with this device as its owner; Release frees them and clears both. BeginTarget and
 * EndTarget must be paired, because they share the stack that also decides the reported screen
 * size. EndFrame must follow a frame's last Draw, since it publishes the call count and restarts
 * it.
 */
using System.Numerics;
using Raylib_cs;
using GpuTexture = Raylib_cs.Texture2D;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The engine's GPU through raylib's batched immediate mode: each draw call is one texture, one
/// shader pass and one scissor state, flushed before the next so that its matrix applies.
/// </summary>
internal sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice
{
    /// <summary>
    /// Stands in for a pass without a vertex source. The attribute names and mvp are the ones
    /// raylib looks up by default, and a fragment shader must declare fragTexCoord and fragColor
    /// under these names to receive them.
    /// </summary>
    private const string DefaultVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Open targets, innermost on top; a null entry stands for the window.
    /// </summary>
    private readonly Stack<RenderTexture?> _targets = new();
    /// <summary>
    /// Remembers shaders that failed to compile, so that the attempt and its error message are not
    /// repeated on every draw.
    /// </summary>
    private readonly HashSet<Shader> _failedShaders = new();
    private int _drawCalls;
    private readonly BulkTriangles _bulk = new();

    /// <summary>
    /// An empty stack or a null on top gives the window's size.
    /// </summary>
    public int ScreenWidth => _targets.TryPeek(out var target) && target is not null ? target.width : GetScreenWidth();
    public int ScreenHeight => _targets.TryPeek(out var target) && target is not null ? target.height : GetScreenHeight();

    public int FrameDrawCalls { get; private set; }

    /// <summary>Closes the frame's count of draw calls.</summary>
    public void EndFrame()
    {
        // Readers see the total of the last finished frame, not a count still growing.
        FrameDrawCalls = _drawCalls;
        _drawCalls = 0;
    }

    public void BeginTarget(RenderTexture? target, Color? clear)
    {
        // Queued geometry belongs to the previous target and would land in the new one if it were
        // flushed after the switch.
        Rlgl.DrawRenderBatchActive();
        if (target is not null) BeginTextureMode(RenderTargetOf(target));
        _targets.Push(target);
        if (clear is { } c)
        {
            var (r, g, b, a) = c.ToBytes();
            ClearBackground(new Raylib_cs.Color(r, g, b, a));
        }
    }

    public void EndTarget()
    {
        // Flushed while the target is still bound, so its last triangles reach it.
        Rlgl.DrawRenderBatchActive();
        var target = _targets.Pop();
        // A null target never entered texture mode, so there is nothing to leave.
        if (target is null) return;
        EndTextureMode();
        // Ending texture mode goes back to the window's framebuffer, so an enclosing target has to
        // be bound again: with B opened inside A, ending B rebinds A.
        if (_targets.TryPeek(out var outer) && outer is not null) BeginTextureMode(RenderTargetOf(outer));
    }

    public void Draw(in DrawCall call)
    {
        if (call.Indices.Length == 0) return;
        _drawCalls++;
        // Comes before any state change, as earlier geometry must not pick up this call's shader,
        // scissor or matrices. A flush also drops the extra textures registered for the batch, so
        // it cannot come after SetUniforms.
        Rlgl.DrawRenderBatchActive();
        var shader = ShaderOf(call.Material, call.Pass);
        if (shader is { } program)
        {
            BeginShaderMode(program);
            SetUniforms(program, call.Material!, call.Properties);
        }
        if (call.Scissor is { } scissor)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(scissor.x, scissor.y, scissor.width, scissor.height);
        }
        // Triangles of either winding are drawn, and without a depth test later calls cover
        // earlier ones.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        // View and projection arrive already multiplied, so the product goes in as the projection
        // and the model-view stays identity.
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(call.ViewProjection));

        // The property block's texture wins over the call's own; white comes last, which leaves
        // the vertex colour unchanged in a shader that multiplies the two.
        var texture = call.Properties?.GetTexture("_MainTex") ?? call.Texture ?? Engine.Texture2D.whiteTexture;
        if (UsesOnlyMainTexture(call)) _bulk.Draw(call.Vertices, call.Indices, TextureOf(texture).Id, shader, Matrix4x4.Transpose(call.ViewProjection));
        else DrawImmediate(call, TextureOf(texture).Id);

        if (call.Scissor is not null) Rlgl.DisableScissorTest();
        if (shader is not null) EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Further textures of a material are bound by raylib's own batch, so such calls go through it.</summary>
    private static bool UsesOnlyMainTexture(in DrawCall call) =>
        !HasOtherTextures(call.Material?.Properties) && !HasOtherTextures(call.Properties?.Properties);

    /// <summary>
    /// Names set to null do not count, so they do not force the immediate path.
    /// </summary>
    private static bool HasOtherTextures(ShaderProperties? properties)
    {
        if (properties is null) return false;
        foreach (var (name, value) in properties.Textures)
        {
            if (name != "_MainTex" && value is not null) return true;
        }
        return false;
    }

    private static void DrawImmediate(in DrawCall call, uint texture)
    {
        // Beginning a batch of another primitive kind resets its texture, so the texture follows Begin.
        Rlgl.Begin((int)DrawMode.Triangles);
        // Texture coordinate and colour are set before each position, because Vertex3f emits the
        // vertex with the values current at that moment.
        Rlgl.SetTexture(texture);
        var vertices = call.Vertices;
        foreach (int index in call.Indices)
        {
            ref readonly var v = ref vertices[index];
            Rlgl.TexCoord2f(v.uv0.x, v.uv0.y);
            Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
            Rlgl.Vertex3f(v.position.x, v.position.y, v.position.z);
        }
        Rlgl.End();
        // Flushed here, while the shader, scissor and matrices that Draw set up are still in
        // force.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Returns four bytes per pixel in RGBA order, top row first; a 2×2 target gives 16 bytes. The
    /// flip is needed because OpenGL keeps the bottom row first, and the copy must precede
    /// UnloadImage, which frees the native pixels.
    /// </summary>
    public byte[] ReadPixels(RenderTexture target)
    {
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromTexture(RenderTargetOf(target).Texture);
        ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        ImageFlipVertical(ref image);
        var bytes = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        UnloadImage(image);
        return bytes;
    }

    public void Release(Texture texture)
    {
        // A texture that was never uploaded has no handle and matches neither case. Clearing the
        // handle afterwards makes a later use upload again.
        switch (texture.DeviceHandle)
        {
            case RenderTexture2D target:
                UnloadRenderTexture(target);
                break;
            case Texture2DHandle handle:
                UnloadTexture(handle.Texture);
                break;
        }
        texture.DeviceHandle = null;
        texture.Device = null;
    }

    public void Release(Shader shader)
    {
        if (shader.DeviceHandle is Raylib_cs.Shader[] programs)
        {
            // The handle holds one program per pass.
            foreach (var program in programs) UnloadShader(program);
        }
        shader.DeviceHandle = null;
        shader.Device = null;
    }

    private RenderTexture2D RenderTargetOf(RenderTexture texture)
    {
        if (texture.Device == this && texture.DeviceHandle is RenderTexture2D existing) return existing;
        var target = LoadRenderTexture(texture.width, texture.height);
        SetTextureFilter(target.Texture, texture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        texture.DeviceHandle = target;
        texture.Device = this;
        texture.UploadedVersion = texture.Version;
        return target;
    }

    /// <summary>
    /// An unchanged version reuses the upload, a new version of the same size is written into the
    /// existing texture, and a new size replaces it: going from 256×256 to 512×256 unloads the old
    /// texture and falls through to a fresh upload.
    /// </summary>
    private GpuTexture TextureOf(Texture texture)
    {
        if (texture is RenderTexture target) return RenderTargetOf(target).Texture;
        var image = (Engine.Texture2D)texture;
        if (texture.Device == this && texture.DeviceHandle is Texture2DHandle handle)
        {
            if (texture.UploadedVersion == texture.Version) return handle.Texture;
            if (handle.Texture.Width == image.width && handle.Texture.Height == image.height)
            {
                Update(handle.Texture, image);
                ApplySampling(handle.Texture, texture);
                texture.UploadedVersion = texture.Version;
                return handle.Texture;
            }
            UnloadTexture(handle.Texture);
        }
        GpuTexture uploaded;
        // Pinned so that the garbage collector cannot move the pixels while native code reads
        // them.
        fixed (Color32* pixels = image.Pixels)
        {
            uint id = Rlgl.LoadTexture(pixels, image.width, image.height, PixelFormat.UncompressedR8G8B8A8, 1);
            uploaded = new GpuTexture { Id = id, Width = image.width, Height = image.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        ApplySampling(uploaded, texture);
        texture.DeviceHandle = new Texture2DHandle(uploaded);
        texture.Device = this;
        texture.UploadedVersion = texture.Version;
        return uploaded;
    }

    // Only the region that changed goes up, so a glyph added to a large atlas page costs its own pixels.
    private static void Update(GpuTexture uploaded, Engine.Texture2D image)
    {
        // Without a dirty region the whole image is sent.
        if (image.DirtyRegion is not { } region)
        {
            fixed (Color32* pixels = image.Pixels) UpdateTexture(uploaded, pixels);
            return;
        }
        var rows = new Color32[region.width * region.height];
        var source = image.Pixels;
        // UpdateTextureRec expects tightly packed rows, so the region is cut out of the wider
        // image. For a 4×2 region at (10, 5) in an image 100 wide, the rows at 510 and 610 go to 0
        // and 4.
        for (int y = 0; y < region.height; y++)
            source.Slice((region.y + y) * image.width + region.x, region.width).CopyTo(rows.AsSpan(y * region.width, region.width));
        fixed (Color32* pixels = rows) UpdateTextureRec(uploaded, new Rectangle(region.x, region.y, region.width, region.height), pixels);
    }

    private static void ApplySampling(GpuTexture uploaded, Texture texture)
    {
        SetTextureFilter(uploaded, texture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        SetTextureWrap(uploaded, texture.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    /// <summary>
    /// Null means drawing with raylib's default shader. All passes are compiled together on first
    /// use, and one invalid pass rejects the whole shader.
    /// </summary>
    private Raylib_cs.Shader? ShaderOf(Material? material, int pass)
    {
        if (material?.shader is not { } shader || _failedShaders.Contains(shader)) return null;
        if (shader.Device != this || shader.DeviceHandle is not Raylib_cs.Shader[] programs)
        {
            programs = shader.Passes.Select(p => LoadShaderFromMemory(p.VertexSource ?? DefaultVertexShader, p.FragmentSource)).ToArray();
            if (programs.Any(p => !IsShaderValid(p)))
            {
                _failedShaders.Add(shader);
                Log.Error($"Shader {shader.name} does not compile; its materials draw with the default shader");
                return null;
            }
            shader.DeviceHandle = programs;
            shader.Device = this;
        }
        // Out-of-range passes go to the nearest one: with two passes, 5 gives 1 and -1 gives 0.
        // The shader needs at least one pass.
        return programs[Math.Clamp(pass, 0, programs.Length - 1)];
    }

    private void SetUniforms(Raylib_cs.Shader program, Material material, MaterialPropertyBlock? block)
    {
        // The block is applied second so that it overrides the material: 0.2 in the material and
        // 0.8 in the block under one name leaves 0.8.
        Apply(program, material.Properties);
        if (block is not null) Apply(program, block.Properties);
    }

    private void Apply(Raylib_cs.Shader program, ShaderProperties properties)
    {
        foreach (var (name, value) in properties.Floats)
        {
            int location = GetShaderLocation(program, name);
            // A negative location means the program has no active uniform of that name, so the
            // value is skipped.
            if (location < 0) continue;
            float v = value;
            SetShaderValue(program, location, &v, ShaderUniformDataType.Float);
        }
        foreach (var (name, value) in properties.Vectors)
        {
            int location = GetShaderLocation(program, name);
            if (location < 0) continue;
            var v = new System.Numerics.Vector4(value.x, value.y, value.z, value.w);
            SetShaderValue(program, location, &v, ShaderUniformDataType.Vec4);
        }
        foreach (var (name, value) in properties.Textures)
        {
            // The main texture is bound by the draw itself.
            if (name == "_MainTex" || value is null) continue;
            int location = GetShaderLocation(program, name);
            if (location >= 0) SetShaderValueTexture(program, location, TextureOf(value));
        }
    }

    /// <summary>Boxes an uploaded texture so that render targets and plain textures are told apart.</summary>
    private sealed record Texture2DHandle(GpuTexture Texture);
}
