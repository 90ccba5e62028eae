/*
 * Builds a fixed tree for one alert: the root carries the canvas and the Alert, the backdrop fills
 * it, and the box on the backdrop holds two labels and two buttons. A button click goes to
 * Alert.Answer, which destroys the root and with it the whole tree. Build leaves the alert's own
 * texts and callback unset; Alert.Show fills them in afterwards.
 */
namespace Engine.UI;

/// <summary>Builds the scene objects of an <see cref="Alert"/>: its own top-most canvas, a dimmed backdrop that swallows input, and the box.</summary>
internal static class AlertLayout
{
    private static readonly Color Backdrop = new(0, 0, 0, 0.6f);
    private static readonly Color Box = new(0.16f, 0.19f, 0.25f, 1);
    private static readonly Color Accept = new(0.18f, 0.42f, 0.85f, 1);
    private static readonly Color Dismiss = new(0.33f, 0.36f, 0.42f, 1);

    public static Alert Build(string title, string message, string acceptLabel, string dismissLabel)
    {
        var root = GameObject.CreateWithRect("Alert");
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = Alert.SortingOrder;
        root.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.5f;
        // EventSystem.RaycastAll skips a canvas without an enabled raycaster, so the buttons would
        // get no presses without this.
        root.AddComponent<GraphicRaycaster>();

        var backdrop = Panel("Backdrop", root.transform, Backdrop);
        Stretch(backdrop);

        var box = Panel("Box", backdrop.transform, Box);
        Place(box, new Vector2(600, 440), Vector2.zero);
        // Offsets are from the box's centre: with centred pivots the title spans 125 to 195 in
        // height, the message -100 to 120 and the buttons -200 to -120, all within the box's -220
        // to 220.
        Label("Title", box.transform, title, 40, new Vector2(540, 70), new Vector2(0, 160));
        Label("Message", box.transform, message, 30, new Vector2(540, 220), new Vector2(0, 10));
        // Added before the buttons because their click handlers capture it.
        var alert = root.AddComponent<Alert>();
        Button("Accept", box.transform, acceptLabel, Accept, new Vector2(135, -160), () => alert.Answer(true));
        Button("Dismiss", box.transform, dismissLabel, Dismiss, new Vector2(-135, -160), () => alert.Answer(false));
        return alert;
    }

    private static GameObject Panel(string name, Transform parent, Color colour)
    {
        var go = GameObject.CreateWithRect(name, parent);
        go.AddComponent<Image>().color = colour;
        return go;
    }

    private static void Label(string name, Transform parent, string text, int size, Vector2 box, Vector2 position)
    {
        var go = GameObject.CreateWithRect(name, parent);
        Place(go, box, position);
        var label = go.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = Color.white;
        label.alignment = TextAnchor.MiddleCenter;
        // Lets a hit on the text land on the image behind it.
        label.raycastTarget = false;
    }

    private static void Button(string name, Transform parent, string text, Color colour, Vector2 position, Action onClick)
    {
        var go = Panel(name, parent, colour);
        Place(go, new Vector2(230, 80), position);
        var button = go.AddComponent<Button>();
        button.targetGraphic = go.GetComponent<Image>();
        button.onClick.AddListener(onClick);
        Label("Text", go.transform, text, 30, new Vector2(230, 80), Vector2.zero);
    }

    private static void Place(GameObject go, Vector2 size, Vector2 position)
    {
        var rect = (RectTransform)go.transform;
        // Both anchors meet at the parent's centre, so sizeDelta is the size itself.
        rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0.5f);
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
    }

    private static void Stretch(GameObject go)
    {
        var rect = (RectTransform)go.transform;
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.one;
        // With the anchors on opposite corners sizeDelta is added to the parent's size, so zero
        // matches it exactly.
        rect.sizeDelta = Vector2.zero;
        rect.anchoredPosition = Vector2.zero;
    }
}
