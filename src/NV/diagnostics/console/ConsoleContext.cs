using ImGuiNET;

namespace NV;

/// <summary>
/// The console's immediate-mode interface context, made current while it lives. It keeps no
/// settings file, so opening the console writes nothing next to the game. It starts with the small
/// built-in font, enough for a closed console; the CJK font, which takes a moment to read and
/// rasterize, comes in when the console is first shown.
/// </summary>
internal sealed unsafe class ConsoleContext : IDisposable
{
    private readonly IntPtr _context;

    private bool _fullFont;

    public ConsoleContext()
    {
        _context = ImGui.CreateContext();
        ImGui.SetCurrentContext(_context);
        var io = ImGui.GetIO();
        io.NativePtr->IniFilename = null;
        io.BackendFlags |= ImGuiBackendFlags.RendererHasVtxOffset;
        ImGui.StyleColorsDark();
        ImGui.GetStyle().WindowRounding = 4;
        io.Fonts.AddFontDefault();
        io.Fonts.GetTexDataAsRGBA32(out IntPtr _, out int _, out int _);
    }

    /// <summary>Replaces the built-in font with the console's CJK font, once; call between frames.</summary>
    public void UseFullFont(Engine.Text.FontLibrary fonts, IEnumerable<string> texts, Engine.Logger log)
    {
        if (_fullFont) return;
        _fullFont = true;
        var atlas = ImGui.GetIO().Fonts;
        atlas.Clear();
        ConsoleFont.Add(atlas, fonts, texts, log);
    }

    public void BeginFrame(int width, int height, float deltaSeconds)
    {
        ImGui.SetCurrentContext(_context);
        var io = ImGui.GetIO();
        io.DisplaySize = new System.Numerics.Vector2(Math.Max(width, 1), Math.Max(height, 1));
        io.DeltaTime = Math.Max(deltaSeconds, 1e-4f);
        ImGui.NewFrame();
    }

    public void EndFrame() => ImGui.Render();

    public void Dispose()
    {
        if (ImGui.GetCurrentContext() == _context) ImGui.SetCurrentContext(IntPtr.Zero);
        ImGui.DestroyContext(_context);
    }
}
