using ImGuiNET;

namespace NV;

/// <summary>
/// A Lua prompt: a multi-line field run with Ctrl+Enter or the Run button, a history walked with
/// Ctrl+Up and Ctrl+Down, and the results and errors of every run.
/// </summary>
public sealed class LuaConsolePage : IConsolePage
{
    public const int HistoryLimit = 100;
    public const int OutputLimit = 2000;

    private readonly List<string> _history = new();
    private readonly List<(bool Ok, string Text)> _output = new();
    private int _historyIndex;
    private int _fieldGeneration;
    private bool _focusInput = true;
    private string _input = "";

    public string Title => "Lua";
    public string Input { get => _input; set => _input = value ?? ""; }
    public IReadOnlyList<string> History => _history;
    public IReadOnlyList<(bool Ok, string Text)> Output => _output;

    /// <summary>Runs a chunk, adds it to the history and prints the chunk and what it gave, in the page and in the log.</summary>
    public void Submit(string chunk)
    {
        if (string.IsNullOrWhiteSpace(chunk)) return;
        if (_history.Count == 0 || _history[^1] != chunk) _history.Add(chunk);
        if (_history.Count > HistoryLimit) _history.RemoveAt(0);
        _historyIndex = _history.Count;
        Print(true, "> " + chunk.Replace("\n", "\n  ", StringComparison.Ordinal));
        var (ok, text) = LuaChunkRunner.Run(chunk);
        if (text.Length > 0 || !ok) Print(ok, text);
        // At information level, so that a tester's typing mistakes are never reported as the game's errors.
        Engine.Log.Info($"[DebugConsole] Lua {(ok ? "ran" : "failed")}: {chunk} => {text}");
    }

    public void Draw(DebugConsole console)
    {
        float inputHeight = ImGui.GetTextLineHeight() * 5 + ImGui.GetStyle().FramePadding.Y * 2;
        float footer = inputHeight + ImGui.GetFrameHeightWithSpacing() + ImGui.GetStyle().ItemSpacing.Y;
        if (ImGui.BeginChild("output", new System.Numerics.Vector2(0, -footer), true))
        {
            foreach (var (ok, text) in _output)
            {
                if (!ok) ImGui.PushStyleColor(ImGuiCol.Text, 0xFF5050F0);
                ConsoleText.Wrapped(text);
                if (!ok) ImGui.PopStyleColor();
            }
            if (ImGui.GetScrollY() >= ImGui.GetScrollMaxY()) ImGui.SetScrollHereY(1);
        }
        ImGui.EndChild();
        DrawInput(console, inputHeight);
    }

    private void DrawInput(DebugConsole console, float height)
    {
        if (_focusInput)
        {
            ImGui.SetKeyboardFocusHere();
            _focusInput = false;
        }
        bool run = ImGui.InputTextMultiline("##chunk" + _fieldGeneration, ref _input, 64 * 1024, new System.Numerics.Vector2(-1, height), ImGuiInputTextFlags.EnterReturnsTrue);
        if (ImGui.IsItemActive() && ImGui.GetIO().KeyCtrl) WalkHistory();
        run |= ImGui.Button("Run (Ctrl+Enter)");
        ImGui.SameLine();
        if (ImGui.Button("Clear")) _output.Clear();
        if (!run) return;
        string chunk = _input;
        _input = "";
        _focusInput = true;
        console.Defer(() => Submit(chunk));
    }

    private void WalkHistory()
    {
        int step = ImGui.IsKeyPressed(ImGuiKey.UpArrow) ? -1 : ImGui.IsKeyPressed(ImGuiKey.DownArrow) ? 1 : 0;
        if (step == 0 || _history.Count == 0) return;
        _historyIndex = Math.Clamp(_historyIndex + step, 0, _history.Count);
        _input = _historyIndex < _history.Count ? _history[_historyIndex] : "";
        // An active field keeps its own copy of the text, so the recalled chunk goes into a new field.
        _fieldGeneration++;
        _focusInput = true;
    }

    private void Print(bool ok, string text)
    {
        _output.Add((ok, text));
        if (_output.Count > OutputLimit) _output.RemoveRange(0, _output.Count - OutputLimit);
    }
}
