namespace NV;

/// <summary>A labelled button of a console page; the page raises <see cref="Clicked"/> when it is pressed.</summary>
public sealed class ConsoleButton(string label)
{
    public string Label { get; set; } = label;

    public event Action? Clicked;

    public void Click() => Clicked?.Invoke();

    public void RemoveAllListeners() => Clicked = null;
}
