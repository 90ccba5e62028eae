using Engine;
using ImGuiNET;

namespace NV;

/// <summary>
/// The in-game debug console: a window over the game, drawn after the interface, with the
/// registered options, the script-data viewer, the log, a Lua prompt, the scene tree and a strip
/// of frame statistics. F1 or the backquote key opens and closes it. Actions chosen in it run
/// after the console's frame is built, so nothing they change can break the frame.
/// </summary>
public sealed class DebugConsole : SingletonMono<DebugConsole>
{
    public const string WindowTitle = "Debug Console";

    private readonly Queue<Action> _deferred = new();
    private ConsoleContext? _context;
    private readonly StatsStrip _stats = new();
    private IConsolePage[] _pages = [];
    private IConsolePage? _selectPage;
    private bool _visible;

    /// <summary>Registers the client's options and makes the console, open or closed; called before the first scene.</summary>
    public static DebugConsole Install(bool open)
    {
        DebugOptions.OnStartup();
        var console = Instance;
        if (open) console.Show();
        return console;
    }

    public bool Visible => _visible;
    public IReadOnlyList<IConsolePage> Pages => _pages;
    public T Page<T>() where T : IConsolePage => _pages.OfType<T>().First();

    public void Show() => SetVisible(true);
    public void Hide() => SetVisible(false);
    public void Toggle() => SetVisible(!_visible);

    /// <summary>Brings a page to the front the next time the console is drawn.</summary>
    public void SelectPage(IConsolePage page) => _selectPage = page;

    /// <summary>Runs <paramref name="action"/> once this frame's console is built; a failure is logged.</summary>
    public void Defer(Action action) => _deferred.Enqueue(action);

    protected override void Awake()
    {
        _pages = [new OptionsPage(), new DataPage(), new LogPage(Runtime.Current.Log), new LuaConsolePage(), new ScenePage()];
        _context = new ConsoleContext();
    }

    protected override void LateUpdate()
    {
        if (_context is null) return;
        if (_visible) _context.UseFullFont(Runtime.Current.Text.Fonts, ConsoleTexts.All(), Runtime.Current.Log);
        _context.BeginFrame(Screen.width, Screen.height, Time.unscaledDeltaTime);
        _stats.Sample();
        if (TogglePressed()) Toggle();
        if (_visible) DrawWindow();
        _context.EndFrame();
        RunDeferred();
    }

    protected override void OnDestroy()
    {
        foreach (var page in _pages.OfType<IDisposable>()) page.Dispose();
        _context?.Dispose();
        _context = null;
    }

    /// <summary>Opening and closing are logged, so a bug report shows what the tester did around them.</summary>
    private void SetVisible(bool visible)
    {
        if (_visible == visible) return;
        _visible = visible;
        Log.Info(visible ? "[DebugConsole] Shown" : "[DebugConsole] Hidden");
    }

    private static bool TogglePressed()
    {
        if (ImGui.IsKeyPressed(ImGuiKey.F1, false)) return true;
        return ImGui.IsKeyPressed(ImGuiKey.GraveAccent, false) && !ImGui.GetIO().WantTextInput;
    }

    private void DrawWindow()
    {
        var display = ImGui.GetIO().DisplaySize;
        ImGui.SetNextWindowPos(new System.Numerics.Vector2(0, 0), ImGuiCond.FirstUseEver);
        ImGui.SetNextWindowSize(new System.Numerics.Vector2(display.X, display.Y * 0.7f), ImGuiCond.FirstUseEver);
        ImGui.SetNextWindowBgAlpha(0.92f);
        bool open = true;
        if (ImGui.Begin(WindowTitle, ref open, ImGuiWindowFlags.NoCollapse))
        {
            _stats.Draw();
            if (ImGui.BeginTabBar("pages"))
            {
                foreach (var page in _pages) DrawTab(page);
                ImGui.EndTabBar();
            }
        }
        ImGui.End();
        if (!open) Hide();
    }

    private unsafe void DrawTab(IConsolePage page)
    {
        var flags = _selectPage == page ? ImGuiTabItemFlags.SetSelected : ImGuiTabItemFlags.None;
        // Through the native call, because a tab given an open flag grows a close button.
        var title = System.Text.Encoding.UTF8.GetBytes(page.Title + "\0");
        fixed (byte* label = title)
        {
            if (ImGuiNative.igBeginTabItem(label, null, flags) == 0) return;
        }
        if (_selectPage == page) _selectPage = null;
        page.Draw(this);
        ImGui.EndTabItem();
    }

    private void RunDeferred()
    {
        while (_deferred.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception failure)
            {
                Log.Error("[DebugConsole] " + failure.Message + "\n" + failure.StackTrace);
            }
        }
    }
}
