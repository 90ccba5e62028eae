using System.Collections.Concurrent;
using Engine;
using ImGuiNET;

namespace NV;

/// <summary>
/// The engine log with a level filter, a search and copying. Entries may be logged on any
/// thread; they wait in a queue and join the page's list on the main thread, which keeps the
/// newest <see cref="Capacity"/>.
/// </summary>
public sealed class LogPage : IConsolePage, IDisposable
{
    public const int Capacity = 5000;

    private readonly Logger _log;
    private readonly ConcurrentQueue<LogEntry> _incoming = new();
    private readonly List<LogEntry> _entries = new();
    private readonly List<LogEntry> _shown = new();
    private string _search = "";
    private bool _autoScroll = true;
    private LogEntry? _expanded;

    public LogPage(Logger log)
    {
        _log = log;
        _log.MessageReceived += Receive;
    }

    public string Title => "Log";
    public bool ShowInfo { get; set; } = true;
    public bool ShowWarnings { get; set; } = true;
    public bool ShowErrors { get; set; } = true;
    public string SearchText { get => _search; set => _search = value ?? ""; }
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            TakeIncoming();
            return _entries;
        }
    }

    /// <summary>The entries that pass the level filter and the search, oldest first.</summary>
    public IReadOnlyList<LogEntry> Filtered()
    {
        TakeIncoming();
        _shown.Clear();
        foreach (var entry in _entries)
        {
            if (Passes(entry)) _shown.Add(entry);
        }
        return _shown;
    }

    /// <summary>The shown entries as text, one per line with its level, as copying puts them on the clipboard.</summary>
    public string FilteredText() => string.Join("\n", Filtered().Select(e => $"[{e.Level}] {e.Message}"));

    public void Draw(DebugConsole console)
    {
        bool info = ShowInfo, warnings = ShowWarnings, errors = ShowErrors;
        if (ImGui.Checkbox("Info", ref info)) ShowInfo = info;
        ImGui.SameLine();
        if (ImGui.Checkbox("Warning", ref warnings)) ShowWarnings = warnings;
        ImGui.SameLine();
        if (ImGui.Checkbox("Error", ref errors)) ShowErrors = errors;
        ImGui.SameLine();
        ImGui.Checkbox("Follow", ref _autoScroll);
        if (ImGui.Button("Copy")) Runtime.Current.Clipboard.SetText(FilteredText());
        ImGui.SameLine();
        if (ImGui.Button("Clear")) Clear();
        ImGui.SameLine();
        ImGui.SetNextItemWidth(-1);
        ImGui.InputTextWithHint("##search", "search", ref _search, 256);
        DrawEntries(Filtered());
    }

    private unsafe void DrawEntries(IReadOnlyList<LogEntry> shown)
    {
        float traceHeight = _expanded is null ? 0 : ImGui.GetTextLineHeightWithSpacing() * 6;
        if (ImGui.BeginChild("entries", new System.Numerics.Vector2(0, -traceHeight), true, ImGuiWindowFlags.HorizontalScrollbar))
        {
            var clipper = new ImGuiListClipperPtr(ImGuiNative.ImGuiListClipper_ImGuiListClipper());
            clipper.Begin(shown.Count);
            while (clipper.Step())
            {
                for (int i = clipper.DisplayStart; i < clipper.DisplayEnd; i++) DrawEntry(i, shown[i]);
            }
            clipper.End();
            clipper.Destroy();
            if (_autoScroll && ImGui.GetScrollY() >= ImGui.GetScrollMaxY() - ImGui.GetTextLineHeight() * 2) ImGui.SetScrollHereY(1);
        }
        ImGui.EndChild();
        if (_expanded is null) return;
        if (ImGui.BeginChild("trace", System.Numerics.Vector2.Zero, true)) ConsoleText.Wrapped(_expanded.Message + "\n" + _expanded.StackTrace);
        ImGui.EndChild();
    }

    /// <summary>A click on an entry shows its stack trace below the list; another click hides it.</summary>
    private void DrawEntry(int index, LogEntry entry)
    {
        ImGui.PushID(index);
        ImGui.PushStyleColor(ImGuiCol.Text, Colour(entry.Level));
        if (ImGui.Selectable(FirstLine(entry.Message), entry == _expanded)) _expanded = entry == _expanded ? null : entry;
        ImGui.PopStyleColor();
        ImGui.PopID();
    }

    private static string FirstLine(string message)
    {
        int end = message.IndexOf('\n');
        return end < 0 ? message : message[..end] + " …";
    }

    private static uint Colour(LogLevel level) => level switch
    {
        LogLevel.Info => 0xFFDDDDDD,
        LogLevel.Warning => 0xFF40C8F0,
        _ => 0xFF5050F0,
    };

    public void Clear()
    {
        TakeIncoming();
        _entries.Clear();
        _expanded = null;
    }

    private bool Passes(LogEntry entry)
    {
        bool level = entry.Level switch
        {
            LogLevel.Info => ShowInfo,
            LogLevel.Warning => ShowWarnings,
            _ => ShowErrors,
        };
        return level && (_search.Length == 0 || entry.Message.Contains(_search, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The queue is bounded too, so a log that nobody opens costs no more than a full page.</summary>
    private void Receive(string message, string stackTrace, LogLevel level)
    {
        _incoming.Enqueue(new LogEntry(level, message, stackTrace));
        while (_incoming.Count > Capacity) _incoming.TryDequeue(out _);
    }

    private void TakeIncoming()
    {
        while (_incoming.TryDequeue(out var entry)) _entries.Add(entry);
        if (_entries.Count > Capacity) _entries.RemoveRange(0, _entries.Count - Capacity);
    }

    public void Dispose() => _log.MessageReceived -= Receive;
}
