using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A 750 x 1334 overlay canvas with an event system, on a test runtime.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(DialogAnswer dialogAnswer = DialogAnswer.None)
    {
        World = new TestWorld(dialogAnswer: dialogAnswer);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvasObject = GameObject.CreateWithRect("Canvas");
        Canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
    }

    public TestWorld World { get; }
    public Canvas Canvas { get; }
    public InputState Input => World.Runtime.Input;

    public T Add<T>(string name, Vector2 position, Vector2 size, Transform? parent = null) where T : Component, new()
    {
        var go = GameObject.CreateWithRect(name, parent ?? Canvas.transform);
        var rect = (RectTransform)go.transform;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        return go.AddComponent<T>();
    }

    /// <summary>Screen point of a canvas-centred position (the canvas is the screen, scale 1).</summary>
    public static Vector2 Screen(float x, float y) => new(375 + x, 667 + y);

    public void Dispose() => World.Dispose();
}
