namespace Engine;

/// <summary>
/// One running instance of the engine: its clock, scenes, callbacks, tasks, log, preferences and
/// the facts about the application and device. Static facades (<see cref="Time"/>,
/// <see cref="SceneManager"/>, <see cref="Log"/>, ...) reach the current one. One runtime runs at
/// a time; dispose it before making the next.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    private static Runtime? s_current;
    private readonly IClock _clock;
    private readonly IRenderer _renderer;
    private readonly List<Camera> _cameras = new();
    private UI.TextServices? _text;
    private bool _shutDown;

    public Runtime(RuntimeOptions options)
    {
        if (s_current is not null) throw new InvalidOperationException("Another engine runtime is running; dispose it first");
        s_current = this;
        Log = new Logger(options.Console);
        if (options.LogFile is not null) Log.OpenFile(options.LogFile);
        var settings = options.Settings ?? PlayerSettings.Load(options.DataPath);
        App = new ApplicationInfo(settings, options.DataPath, options.PersistentDataPath);
        Device = new DeviceInfo(options.Language);
        _clock = options.Clock ?? new SystemClock();
        _renderer = options.Renderer ?? new NullRenderer();
        Clipboard = options.Clipboard ?? new MemoryClipboard();
        Time = new FrameTime(_clock);
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        MainThread = new MainThreadQueue(Log);
        SynchronizationContext.SetSynchronizationContext(MainThread);
        Preferences = new Preferences(App.persistentDataPath, Log);
        Destroyer = new Destroyer(Time);
        PlatformClasses = new PlatformClasses(MainThread, Log);
        Scenes = new SceneRegistry(this, new BuildList(settings.scenes, App.dataPath));
        DialogAnswer = options.DialogAnswer;
    }

    public static Runtime Current => s_current ?? throw new InvalidOperationException("No engine runtime is running");
    public static bool IsRunning => s_current is not null;

    public Logger Log { get; }
    public ApplicationInfo App { get; }
    public DeviceInfo Device { get; }
    public FrameTime Time { get; }
    public ScreenInfo Screen { get; }
    public MainThreadQueue MainThread { get; }
    public Preferences Preferences { get; }
    public SceneRegistry Scenes { get; }
    public ComponentRegistry Components { get; } = new();
    /// <summary>The platform side's classes by name; empty unless the host registers stand-ins.</summary>
    public PlatformClasses PlatformClasses { get; }
    /// <summary>Where documents find the assets they name; set by the layer that owns assets.</summary>
    public IAssetResolver? Assets { get; set; }
    public DocumentReader Documents => new(Components, Assets);
    /// <summary>Whether dialogs answer themselves (<see cref="UI.DialogAutoAnswer"/>).</summary>
    public UI.DialogAnswer DialogAnswer { get; }
    public bool IsFocused { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }
    public IReadOnlyList<Camera> Cameras => _cameras;
    /// <summary>The GPU of the renderer, for render-once and blits; null in headless runs.</summary>
    public IGraphicsDevice? GraphicsDevice => _renderer.Device;
    /// <summary>The pointer and keyboard state the host feeds in before each frame.</summary>
    public UI.InputState Input { get; } = new();
    public IClipboard Clipboard { get; }
    /// <summary>Fonts, the shared glyph atlas and text layout for every label; made on first use.</summary>
    public UI.TextServices Text => _text ??= new UI.TextServices(Log);

    internal Lifecycle Lifecycle { get; } = new();
    internal TaskRunner Tasks { get; } = new();
    internal Destroyer Destroyer { get; }
    internal List<Renderer> Renderers { get; } = new();
    internal RenderTexturePool RenderTextures { get; } = new();
    internal UI.CanvasRegistry Canvases { get; } = new();
    internal PhysicsWorld Physics { get; } = new();
    internal Tweening.TweenRunner Tweens { get; } = new();
    internal SceneDrawer Drawer { get; } = new();

    /// <summary>Raised when the system reports memory pressure, after the behaviours are told.</summary>
    public event Action? LowMemory;

    /// <summary>Raised when assets that nothing references should be released.</summary>
    public event Action? UnloadingUnusedAssets;

    /// <summary>
    /// Runs one frame. With a <see cref="VirtualClock"/> the clock first moves by
    /// <paramref name="virtualSeconds"/> (a sixtieth of a second by default).
    /// </summary>
    public void Step(double? virtualSeconds = null)
    {
        if (_clock is VirtualClock virtualClock) virtualClock.Advance(virtualSeconds ?? 1.0 / 60);
        Time.BeginFrame();
        Lifecycle.RunStarts();
        while (Time.TakePhysicsStep())
        {
            Lifecycle.RunFixedUpdate();
            Tasks.Resume(WaitPhase.PhysicsStep);
        }
        Lifecycle.RunUpdate();
        Tweens.Update(Time);
        Tasks.Resume(WaitPhase.Frame);
        Lifecycle.RunLateUpdate();
        MainThread.Drain();
        Canvases.Update();
        if (_renderer.Render(this)) Time.renderedFrameCount++;
        Input.EndFrame();
        Tasks.Resume(WaitPhase.EndOfFrame);
        Destroyer.Flush();
        Preferences.SaveInBackground();
    }

    public void RequestQuit() => QuitRequested = true;

    public void NotifyFocus(bool hasFocus)
    {
        if (IsFocused == hasFocus) return;
        IsFocused = hasFocus;
        Lifecycle.Broadcast(Callbacks.ApplicationFocus, b => b.InvokeFocus(hasFocus));
    }

    public void NotifyPause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Lifecycle.Broadcast(Callbacks.ApplicationPause, b => b.InvokePause(paused));
    }

    public void NotifyLowMemory()
    {
        Lifecycle.Broadcast(Callbacks.LowMemory, b => b.InvokeLowMemory());
        LowMemory?.Invoke();
    }

    public void UnloadUnusedAssets() => UnloadingUnusedAssets?.Invoke();

    internal void AddCamera(Camera camera)
    {
        _cameras.Add(camera);
        _cameras.Sort((a, b) => a.depth.CompareTo(b.depth));
    }

    internal void RemoveCamera(Camera camera) => _cameras.Remove(camera);

    /// <summary>Draws every camera and canvas through <paramref name="device"/>; the GPU renderer calls it once a frame.</summary>
    public void DrawFrame(IGraphicsDevice device) => Drawer.DrawFrame(this, device);

    /// <summary>Tells behaviours the application quits, destroys every scene object and saves preferences.</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        QuitRequested = true;
        Lifecycle.Broadcast(Callbacks.ApplicationQuit, b => b.InvokeQuit());
        foreach (var root in Scenes.LoadedScenes.ToArray().SelectMany(s => s.TakeRoots()))
            Object.DestroyImmediate(root);
        Destroyer.Flush();
        Preferences.Save();
    }

    public void Dispose()
    {
        if (s_current != this) return;
        Shutdown();
        _text?.Dispose();
        Log.Dispose();
        if (SynchronizationContext.Current == MainThread) SynchronizationContext.SetSynchronizationContext(null);
        s_current = null;
    }
}
