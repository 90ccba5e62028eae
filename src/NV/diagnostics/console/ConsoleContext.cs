using ImGuiNET;

namespace NV;

/// <summary>
/// The console's immediate-mode interface context, made current while it lives. It keeps no
/// settings file, so opening the console writes nothing next to the game.
/// </summary>
internal sealed unsafe class ConsoleContext : IDisposable
{
    private readonly IntPtr _context;

    public ConsoleContext(Engine.Text.FontLibrary fonts, IEnumerable<string> texts, Engine.Logger log)
    {
        _context = ImGui.CreateContext();
        ImGui.SetCurrentContext(_context);
        var io = ImGui.GetIO();
        io.NativePtr->IniFilename = null;
        io.BackendFlags |= ImGuiBackendFlags.RendererHasVtxOffset;
        ImGui.StyleColorsDark();
        ImGui.GetStyle().WindowRounding = 4;
        ConsoleFont.Add(io.Fonts, fonts, texts, log);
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
