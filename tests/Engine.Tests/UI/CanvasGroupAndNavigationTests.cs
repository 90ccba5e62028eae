/*
 * Checks three ways in which input and drawing depend on more than a single control. A canvas
 * group passes its alpha, interactability and hit blocking down to the controls below it, and a
 * nested canvas with its own sorting leaves its parent's drawing order. The last test drives the
 * selection with the keyboard alone. Changes and simulated input take effect when the fixture's
 * world is stepped, so the assertions follow a step.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class CanvasGroupAndNavigationTests
{
    /// <summary>
    /// Both events are queued before the one step, so a press and release within a single frame
    /// must still count as a click.
    /// </summary>
    private static void Click(UiFixture ui, Vector2 point)
    {
        ui.Input.PressPointer(point);
        ui.Input.ReleasePointer(point);
        ui.World.Step();
    }

    [Fact]
    public void A_canvas_group_fades_its_branch_and_can_take_away_input_and_hits()
    {
        using var ui = new UiFixture();
        var panel = ui.Add<Image>("Panel", Vector2.zero, new Vector2(300, 300));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var inner = new GameObject("Inner").AddComponent<CanvasGroup>();
        var button = ui.Add<Image>("Button", Vector2.zero, new Vector2(100, 100), panel.transform).gameObject.AddComponent<Button>();
        // This group becomes a sibling of the button, not an ancestor, so the button must follow
        // the panel's group alone.
        inner.transform.SetParent(panel.transform);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        group.alpha = 0.5f;
        ui.World.Step();
        // Half of 255 is 127.5, which is stored as 128.
        Assert.Equal(128, button.image!.PlacedVertices[0].color.a);

        group.interactable = false;
        Click(ui, UiFixture.Screen(0, 0));
        Assert.Equal((0, Selectable.SelectionState.Disabled), (clicks, button.currentSelectionState));

        group.interactable = true;
        // The button is enabled again but can no longer be hit, so the click misses it for a
        // different reason than before.
        group.blocksRaycasts = false;
        Click(ui, UiFixture.Screen(0, 0));
        Assert.Equal(0, clicks);
        group.blocksRaycasts = true;
        Click(ui, UiFixture.Screen(0, 0));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_nested_canvas_that_overrides_sorting_draws_and_takes_hits_in_its_own_order()
    {
        using var ui = new UiFixture();
        var popup = ui.Add<Image>("Popup", Vector2.zero, new Vector2(200, 200));
        var nested = popup.gameObject.AddComponent<Canvas>();
        popup.gameObject.AddComponent<GraphicRaycaster>();
        // Without the override the popup would be sorted with the canvas it sits in. With it, 10
        // must beat the overlay's 5 although the parent canvas is drawn beneath the overlay.
        nested.overrideSorting = true;
        nested.sortingOrder = 10;
        var overlayObject = GameObject.CreateWithRect("Overlay");
        var overlay = overlayObject.AddComponent<Canvas>();
        overlayObject.AddComponent<GraphicRaycaster>();
        overlay.sortingOrder = 5;
        var cover = GameObject.CreateWithRect("Cover", overlayObject.transform).AddComponent<Image>();
        cover.rectTransform.sizeDelta = new Vector2(400, 400);
        ui.World.Step();

        var order = ui.World.Runtime.Canvases.InDrawingOrder;
        Assert.Equal(new[] { ui.Canvas, overlay, nested }, order);
        // A graphic belongs to the nearest canvas above it, so the popup must be listed by the
        // nested one and not drawn twice.
        Assert.DoesNotContain(popup, ui.Canvas.graphics);
        Assert.Contains(popup, nested.graphics);
        var hits = new List<RaycastResult>();
        var data = new PointerEventData();
        // Setting the property through reflection also works where its setter is not public.
        typeof(PointerEventData).GetProperty(nameof(PointerEventData.position))!.SetValue(data, UiFixture.Screen(0, 0));
        EventSystem.current!.RaycastAll(data, hits);
        // The 400 by 400 cover and the popup both lie under the screen's centre, so the first hit
        // shows that hits are sorted by drawing order.
        Assert.Equal("Popup", hits[0].gameObject!.name);
    }

    [Fact]
    public void The_keyboard_moves_the_selection_and_submits_it()
    {
        using var ui = new UiFixture();
        var topLeft = ui.Add<Image>("Top Left", new Vector2(-150, 200), new Vector2(100, 60)).gameObject.AddComponent<Button>();
        var topRight = ui.Add<Image>("Top Right", new Vector2(150, 200), new Vector2(100, 60)).gameObject.AddComponent<Button>();
        var below = ui.Add<Image>("Below", new Vector2(-150, 0), new Vector2(100, 60)).gameObject.AddComponent<Toggle>();
        int clicks = 0;
        topRight.onClick.AddListener(() => clicks++);
        ui.World.Step();
        string Selected() => EventSystem.current!.currentSelectedGameObject?.name ?? "nothing";

        // With nothing selected yet, Tab must start at the first control.
        ui.Input.PressKey(KeyCode.Tab);
        ui.World.Step();
        Assert.Equal("Top Left", Selected());
        Assert.Equal(Selectable.SelectionState.Selected, topLeft.currentSelectionState);
        ui.Input.PressKey(KeyCode.Tab);
        ui.World.Step();
        Assert.Equal("Top Right", Selected());
        Assert.Equal(Selectable.SelectionState.Normal, topLeft.currentSelectionState);

        ui.Input.PressKey(KeyCode.Return);
        ui.World.Step();
        Assert.Equal(1, clicks);

        // Arrow keys go by position on the screen: left from x 150 to -150, then down from y 200
        // to 0.
        ui.Input.PressKey(KeyCode.LeftArrow);
        ui.World.Step();
        Assert.Equal("Top Left", Selected());
        ui.Input.PressKey(KeyCode.DownArrow);
        ui.World.Step();
        Assert.Equal("Below", Selected());
        ui.Input.PressKey(KeyCode.Space);
        ui.World.Step();
        Assert.True(below.isOn);

        // Shift is already released when the step runs, so it must count as held at the moment Tab
        // was pressed. The selection then goes back from Below to Top Right.
        ui.Input.PressKey(KeyCode.LeftShift);
        ui.Input.PressKey(KeyCode.Tab);
        ui.Input.ReleaseKey(KeyCode.LeftShift);
        ui.World.Step();
        Assert.Equal("Top Right", Selected());
    }
}
