namespace Player;

/// <summary>What the command line asks of one player run.</summary>
public sealed record PlayerOptions
{
    public required string DataPath { get; init; }
    public string? SavePath { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public (int Width, int Height)? Size { get; init; }
    public Engine.Rect? SafeArea { get; init; }
    public string? Language { get; init; }
    public string? LogPath { get; init; }
    public string? Scene { get; init; }
    public Engine.UI.DialogAnswer DialogAnswer { get; init; }
    public bool DebugConsole { get; init; }
    /// <summary>Quit once an active object of this name has been drawn, and report the start-up timings.</summary>
    public string? WaitFor { get; init; }
    /// <summary>Null without the SDK simulator; with it, the operations it answers with a failure.</summary>
    public IReadOnlyList<string>? SdkSimulatorFailures { get; init; }
}
