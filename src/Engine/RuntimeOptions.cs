namespace Engine;

/// <summary>How a runtime is set up by its host.</summary>
public sealed record RuntimeOptions
{
    /// <summary>The packaged data directory, holding "player.json" and the scene documents.</summary>
    public required string DataPath { get; init; }
    /// <summary>The writable data directory; by default the per-user one for the product.</summary>
    public string? PersistentDataPath { get; init; }
    /// <summary>Settings to use instead of reading "player.json".</summary>
    public PlayerSettings? Settings { get; init; }
    /// <summary>A virtual clock makes frames deterministic; the default follows the wall clock.</summary>
    public IClock? Clock { get; init; }
    public IRenderer? Renderer { get; init; }
    /// <summary>The system clipboard; by default one kept in memory.</summary>
    public IClipboard? Clipboard { get; init; }
    /// <summary>A language tag such as "ja" that replaces the system language.</summary>
    public string? Language { get; init; }
    public TextWriter? Console { get; init; }
    public string? LogFile { get; init; }
    /// <summary>Whether dialogs answer themselves a second after they open (unattended runs).</summary>
    public UI.DialogAnswer DialogAnswer { get; init; }
    public int ScreenWidth { get; init; } = 750;
    public int ScreenHeight { get; init; } = 1334;

    /// <summary>
    /// A runtime without a window that keeps everything in <paramref name="directory"/> (its data
    /// there, its writable data in "save" below it), with default settings and a clock that moves
    /// only frame by frame: how the tools, tests and benchmarks run the engine.
    /// </summary>
    public static RuntimeOptions InFolder(string directory, TextWriter console) => new()
    {
        DataPath = directory,
        PersistentDataPath = Path.Combine(directory, "save"),
        Settings = new PlayerSettings(),
        Clock = new VirtualClock(),
        Console = console,
    };
}
