/*
 * Drives the event system with simulated pointer, wheel and text input and checks which objects
 * are hit and which events they get. Tests queue input on the fixture's Input and then call
 * World.Step() to have it handled, while HitsAt asks for a raycast directly. A first Step after
 * building the scene lays it out, so that hits and presses find their targets. Points go through
 * UiFixture.Screen, which turns centre-based positions into screen pixels.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class PointerEventTests
{
    /// <summary>
    /// Records the callbacks as words in arrival order, so a test can compare a whole gesture with
    /// one list. It handles both presses and drags, which means that no parent has to take the
    /// drag.
    /// </summary>
    private sealed class Probe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Events { get; } = new();
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
        public void OnPointerExit(PointerEventData e) => Events.Add("exit");
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin-drag");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
        public void OnEndDrag(PointerEventData e) => Events.Add("end-drag");
    }

    /// <summary>
    /// Raycasts without stepping the world, so scene changes must be followed by a Step before this
    /// is called. The results keep the order in which the event system returns them.
    /// </summary>
    private static RaycastResult[] HitsAt(UiFixture ui, Vector2 point)
    {
        ui.Input.MovePointer(point);
        var results = new List<RaycastResult>();
        var data = new PointerEventData();
        // Reflection writes the position without needing a setter that this test can reach.
        typeof(PointerEventData).GetProperty(nameof(PointerEventData.position))!.SetValue(data, point);
        EventSystem.current!.RaycastAll(data, results);
        return results.ToArray();
    }

    [Fact]
    public void Hits_come_top_most_first_and_skip_graphics_that_take_no_hits()
    {
        using var ui = new UiFixture();
        var back = ui.Add<Image>("Back", Vector2.zero, new Vector2(200, 200));
        var front = ui.Add<Image>("Front", Vector2.zero, new Vector2(100, 100));
        var glass = ui.Add<Image>("Glass", Vector2.zero, new Vector2(300, 300));
        // Glass is added last and is the largest, so it would head each of the results below if it
        // took hits.
        glass.raycastTarget = false;
        ui.World.Step();

        // Front reaches 50 from the centre, Back 100 and Glass 150. So (0, 0) lies in all three,
        // (80, 80) misses Front, and (140, 0) lies in Glass alone and hits nothing.
        Assert.Equal(new[] { "Front", "Back" }, HitsAt(ui, UiFixture.Screen(0, 0)).Select(h => h.gameObject!.name));
        Assert.Equal(new[] { "Back" }, HitsAt(ui, UiFixture.Screen(80, 80)).Select(h => h.gameObject!.name));
        Assert.Empty(HitsAt(ui, UiFixture.Screen(140, 0)));
    }

    [Fact]
    public void A_mask_hides_the_parts_of_its_children_outside_it_from_hits()
    {
        using var ui = new UiFixture();
        var mask = ui.Add<RectMask2D>("Mask", Vector2.zero, new Vector2(100, 100));
        var wide = ui.Add<Image>("Wide", Vector2.zero, new Vector2(400, 50), mask.transform);
        ui.World.Step();

        // The mask reaches 50 sideways and Wide reaches 200, so 40 is inside both and 150 is
        // inside Wide only. The mask object has no image of its own, which leaves Wide as the
        // single hit.
        Assert.Equal("Wide", Assert.Single(HitsAt(ui, UiFixture.Screen(40, 0))).gameObject!.name);
        Assert.Empty(HitsAt(ui, UiFixture.Screen(150, 0)));
        // Opting out of masking makes the same point at 150 hit again, which shows that the mask
        // and not the shape of Wide blocked it.
        wide.maskable = false;
        ui.World.Step();
        Assert.Single(HitsAt(ui, UiFixture.Screen(150, 0)));
    }

    [Fact]
    public void A_mask_on_fractional_edges_clips_to_the_pixels_inside_it()
    {
        using var ui = new UiFixture();
        var mask = ui.Add<RectMask2D>("Mask", new Vector2(0.6f, -0.4f), new Vector2(100, 100));
        ui.Add<Image>("Wide", Vector2.zero, new Vector2(400, 400), mask.transform);
        ui.World.Step();

        var clip = Assert.Single(ui.Canvas.Batch.Parts).Clip!.Value;
        // The mask centre is at (375.6, 666.6), so its edges run from 325.6 to 425.6 and from
        // 616.6 to 716.6. Each edge goes to the nearest whole pixel, 326 to 426 and 617 to 717,
        // which keeps the size at 100 x 100.
        Assert.Equal((326, 617, 100, 100), (clip.x, clip.y, clip.width, clip.height));
    }

    /// <summary>
    /// Accepts points left of x = 375, the centre of the 750-wide screen. Screen(-50, 0) is x = 325
    /// and passes; Screen(50, 0) is x = 425 and is refused, so the hit falls to Back.
    /// </summary>
    private sealed class LeftHalfOnly : Behaviour, ICanvasRaycastFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => screenPoint.x < 375;
    }

    [Fact]
    public void A_raycast_filter_lets_hits_through_to_what_lies_behind()
    {
        using var ui = new UiFixture();
        ui.Add<Image>("Back", Vector2.zero, new Vector2(200, 200));
        var front = ui.Add<Image>("Front", Vector2.zero, new Vector2(200, 200));
        front.gameObject.AddComponent<LeftHalfOnly>();
        ui.World.Step();

        Assert.Equal("Front", HitsAt(ui, UiFixture.Screen(-50, 0))[0].gameObject!.name);
        Assert.Equal("Back", HitsAt(ui, UiFixture.Screen(50, 0))[0].gameObject!.name);
    }

    [Fact]
    public void Press_drag_and_release_deliver_events_in_order()
    {
        using var ui = new UiFixture();
        var probe = ui.Add<Image>("Target", Vector2.zero, new Vector2(200, 200)).gameObject.AddComponent<Probe>();
        ui.World.Step();

        // Each input gets its own Step so that the moves arrive as separate frames and yield one
        // drag each; the first also brings begin-drag.
        ui.Input.PressPointer(UiFixture.Screen(0, 0));
        ui.World.Step();
        ui.Input.MovePointer(UiFixture.Screen(30, 0));
        ui.World.Step();
        ui.Input.MovePointer(UiFixture.Screen(40, 0));
        ui.World.Step();
        ui.Input.ReleasePointer(UiFixture.Screen(40, 0));
        ui.World.Step();
        ui.Input.MovePointer(UiFixture.Screen(300, 0));
        ui.World.Step();

        // The release at 40 is still inside the target, which reaches 100, so a click follows even
        // after a drag. It comes between up and end-drag. Exit needs the last move, to 300.
        Assert.Equal(new[] { "enter", "down", "begin-drag", "drag", "drag", "up", "click", "end-drag", "exit" }, probe.Events);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_is_still_a_click()
    {
        using var ui = new UiFixture();
        var probe = ui.Add<Image>("Target", Vector2.zero, new Vector2(200, 200)).gameObject.AddComponent<Probe>();
        ui.World.Step();

        ui.Input.PressPointer(UiFixture.Screen(0, 0));
        // No Step separates press and release, so both are waiting when the frame runs and neither
        // may swallow the other.
        ui.Input.ReleasePointer(UiFixture.Screen(0, 0));
        ui.World.Step();

        Assert.Equal(new[] { "enter", "down", "up", "click" }, probe.Events);
    }

    [Fact]
    public void The_wheel_turned_down_shows_content_further_down()
    {
        using var ui = new UiFixture();
        var scroll = ui.Add<Image>("Scroll", Vector2.zero, new Vector2(300, 300)).gameObject.AddComponent<ScrollRect>();
        scroll.gameObject.AddComponent<RectMask2D>();
        var content = ui.Add<Image>("Content", Vector2.zero, new Vector2(300, 1200), scroll.transform).rectTransform;
        // Anchors and pivot at the top centre make y = 0 mean that the top of the content is at
        // the top of the view. Scrolling down then raises y, up to 1200 - 300 = 900.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.zero;
        scroll.content = content;
        scroll.horizontal = false;
        ui.World.Step();

        ui.Input.MovePointer(UiFixture.Screen(0, 0));
        ui.Input.Scroll(-1);
        ui.World.Step();

        Assert.True(content.anchoredPosition.y > 0, $"content at {content.anchoredPosition.y}");
    }

    [Fact]
    public void The_wheel_over_a_sideways_row_inside_a_list_scrolls_the_list()
    {
        using var ui = new UiFixture();
        var list = ui.Add<Image>("List", Vector2.zero, new Vector2(300, 300)).gameObject.AddComponent<ScrollRect>();
        var content = ui.Add<Image>("Content", Vector2.zero, new Vector2(300, 1200), list.transform).rectTransform;
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.zero;
        (list.content, list.horizontal) = (content, false);
        // The row moves sideways only: its tiles are 900 wide in a 300-wide view and vertical is
        // off. The last check wants them still at x = 0 after the wheel turn.
        var row = ui.Add<Image>("Row", new Vector2(0, -150), new Vector2(300, 100), content).gameObject.AddComponent<ScrollRect>();
        var rowContent = ui.Add<Image>("Tiles", Vector2.zero, new Vector2(900, 100), row.transform).rectTransform;
        (row.content, row.vertical) = (rowContent, false);
        ui.World.Step();

        ui.Input.MovePointer(UiFixture.Screen(0, 0));
        ui.Input.Scroll(-1);
        ui.World.Step();

        Assert.True(content.anchoredPosition.y > 0, $"list at {content.anchoredPosition.y}");
        Assert.Equal(0, rowContent.anchoredPosition.x);
    }

    /// <summary>
    /// Code points above 0xFFFF become a surrogate pair. A lone surrogate (0xD800), a value past
    /// the Unicode limit (0x110000) and a control character (0x0008) add nothing. The string is
    /// read without a Step.
    /// </summary>
    [Theory]
    [InlineData(0x1F600, "\U0001F600")]
    [InlineData(0x29E3D, "\U00029E3D")]
    [InlineData(0x00E9, "é")]
    [InlineData(0xD800, "")]
    [InlineData(0x110000, "")]
    [InlineData(0x0008, "")]
    public void Typed_code_points_arrive_as_utf16(int codePoint, string expected)
    {
        using var ui = new UiFixture();
        ui.Input.TypeCodePoint(codePoint);
        Assert.Equal(expected, ui.Input.inputString);
    }

    [Fact]
    public void A_drag_taken_by_a_parent_cancels_the_childs_press_and_click()
    {
        using var ui = new UiFixture();
        var scroll = ui.Add<Image>("Scroll", Vector2.zero, new Vector2(300, 300)).gameObject.AddComponent<ScrollRect>();
        var button = ui.Add<Image>("Button", Vector2.zero, new Vector2(100, 100), scroll.transform).gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.World.Step();

        // A press and release without movement sets the baseline of one click, so the unchanged
        // count below is due to the drag and not to a dead button.
        ui.Input.PressPointer(UiFixture.Screen(0, 0));
        ui.World.Step();
        ui.Input.ReleasePointer(UiFixture.Screen(0, 0));
        ui.World.Step();
        Assert.Equal(1, clicks);

        ui.Input.PressPointer(UiFixture.Screen(0, 0));
        ui.World.Step();
        // The button reaches 50 from the centre, so at 40 the pointer is still over it when
        // released. The click is lost because the scroll view took the drag, not because the
        // pointer left.
        ui.Input.MovePointer(UiFixture.Screen(0, 40));
        ui.World.Step();
        ui.Input.ReleasePointer(UiFixture.Screen(0, 40));
        ui.World.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Controls_respond_to_clicks_and_presses()
    {
        using var ui = new UiFixture();
        var groupObject = new GameObject("Group").AddComponent<ToggleGroup>();
        var first = ui.Add<Image>("First", new Vector2(-100, 0), new Vector2(80, 80)).gameObject.AddComponent<Toggle>();
        var second = ui.Add<Image>("Second", new Vector2(100, 0), new Vector2(80, 80)).gameObject.AddComponent<Toggle>();
        first.group = groupObject;
        second.group = groupObject;
        first.isOn = true;
        var slider = ui.Add<Image>("Slider", new Vector2(0, -300), new Vector2(400, 40)).gameObject.AddComponent<Slider>();
        var changes = new List<bool>();
        second.onValueChanged.AddListener(changes.Add);
        ui.World.Step();

        Click(ui, UiFixture.Screen(100, 0));
        Assert.Equal((false, true), (first.isOn, second.isOn));
        Assert.Equal(new[] { true }, changes);
        // A second click on the lit toggle leaves it on: the group does not let its active member
        // be switched off by a click.
        Click(ui, UiFixture.Screen(100, 0));
        Assert.True(second.isOn);

        Click(ui, UiFixture.Screen(100, -300));
        // The slider is 400 wide around x = 0, so it starts at -200 and a click at 100 gives (100
        // + 200) / 400 = 0.75.
        Assert.Equal(0.75f, slider.value, 3);
    }

    /// <summary>
    /// Press and release fall in separate frames here, so a control sees the pressed state for one
    /// Step before the release.
    /// </summary>
    private static void Click(UiFixture ui, Vector2 point)
    {
        ui.Input.PressPointer(point);
        ui.World.Step();
        ui.Input.ReleasePointer(point);
        ui.World.Step();
    }
}
