namespace NV;

/// <summary>A tab of the debug console, drawn inside the console's window while it is the chosen tab.</summary>
public interface IConsolePage
{
    string Title { get; }

    /// <summary>Draws the page; work that changes the game is handed to <see cref="DebugConsole.Defer"/>.</summary>
    void Draw(DebugConsole console);
}
