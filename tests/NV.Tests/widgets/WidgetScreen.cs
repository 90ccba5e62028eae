using Engine;
using Engine.UI;

namespace NV.Tests.Widgets;

/// <summary>
/// A 750 x 1334 overlay canvas on the interface layer with an event system, on the client's test
/// runtime; clicks and holds go through the runtime's pointer input and the real event system.
/// </summary>
internal sealed class WidgetScreen : IDisposable
{
    public const double Frame = 1.0 / 60;

    public WidgetScreen()
    {
        World = new ClientWorld();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvasObject = GameObject.CreateWithRect("Canvas");
        canvasObject.layer = LayerMask.NameToLayer("UI");
        Canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        Root = GameObject.CreateWithRect("Root", Canvas.transform).transform;
        Root.gameObject.layer = canvasObject.layer;
        ((RectTransform)Root).sizeDelta = new Vector2(750, 1334);
    }

    public ClientWorld World { get; }
    public Canvas Canvas { get; }

    /// <summary>The one top-level element under the canvas, which mirror mode flips.</summary>
    public Transform Root { get; }

    public InputState Input => World.Runtime.Input;

    public T Add<T>(string name, Vector2 position, Vector2 size, Transform? parent = null) where T : Component, new()
    {
        var go = GameObject.CreateWithRect(name, parent ?? Root);
        go.layer = Canvas.gameObject.layer;
        var rect = (RectTransform)go.transform;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        return go.AddComponent<T>();
    }

    /// <summary>Screen point of a canvas-centred position (the canvas is the screen, scale 1).</summary>
    public static Vector2 Screen(float x, float y) => new(375 + x, 667 + y);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Runtime.Step(Frame);
    }

    public void Click(Vector2 point) => Hold(point, 1);

    public void Hold(Vector2 point, int frames)
    {
        Input.PressPointer(point);
        Step(frames);
        Input.ReleasePointer(point);
        Step();
    }

    public void Dispose() => World.Dispose();
}
