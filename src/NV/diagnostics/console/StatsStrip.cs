using Engine;
using ImGuiNET;

namespace NV;

/// <summary>
/// The line of figures over the console's pages: a graph of recent frame times, the frame's draw
/// calls, the glyph atlas, Lua's memory and the downloads in flight.
/// </summary>
public sealed class StatsStrip
{
    public const int FrameSamples = 120;

    private readonly float[] _frameMilliseconds = new float[FrameSamples];
    private int _next;

    /// <summary>Takes this frame's time; called once a frame, shown or not, so the graph has no gaps.</summary>
    public void Sample()
    {
        _frameMilliseconds[_next] = Time.unscaledDeltaTime * 1000;
        _next = (_next + 1) % FrameSamples;
    }

    public float LastFrameMilliseconds => _frameMilliseconds[(_next + FrameSamples - 1) % FrameSamples];

    /// <summary>The figures as one line of text.</summary>
    public string Summary()
    {
        var runtime = Runtime.Current;
        var atlas = runtime.Text.Atlas;
        int draws = runtime.GraphicsDevice?.FrameDrawCalls ?? 0;
        int downloads = DynamicAsyncController.HasInstance ? DynamicAsyncController.Instance.reqDict.Count : 0;
        return $"{LastFrameMilliseconds:0.0} ms | draws {draws} | atlas {atlas.Pages.Count} pages {Utilities.GetFileSize((int)Math.Min(atlas.MemoryBytes, int.MaxValue))} | Lua {LuaMemory()} | downloads {downloads}";
    }

    public void Draw()
    {
        ImGui.PlotLines("##frames", ref _frameMilliseconds[0], FrameSamples, _next, "", 0, 50, new System.Numerics.Vector2(ImGui.GetContentRegionAvail().X, ImGui.GetTextLineHeight() * 2));
        ImGui.TextUnformatted(Summary());
    }

    private static string LuaMemory()
    {
        if (RuntimeRef.LuaEnv is not { } env) return "-";
        var state = env.LuaState;
        long bytes = state.GarbageCollector(KeraLua.LuaGC.Count, 0) * 1024L + state.GarbageCollector(KeraLua.LuaGC.Countb, 0);
        return Utilities.GetFileSize((int)Math.Min(bytes, int.MaxValue));
    }
}
