/*
 * Drives buttons, toggles, a press-and-hold button, a polygon-shaped image and a sliding switch
 * with simulated pointer and key input. The tests build their widgets on the shared _screen, and
 * those that click step a frame first so that the widgets are in place. WidgetScreen.Screen turns
 * the centre-based coordinates used to place widgets into pointer positions. Where scripts matter,
 * ScriptsRecordingClicks has to run before the input, and Clicks then reads back what Lua
 * recorded.
 */
using Engine;
using Engine.UI;

namespace NV.Tests.Widgets;

public sealed class SelectionTests : IDisposable
{
    private readonly WidgetScreen _screen = new();

    public void Dispose() => _screen.Dispose();

    private NvButton Button(string name, Vector2 position) => _screen.Add<Image>(name, position, new Vector2(100, 100)).gameObject.AddComponent<NvButton>();

    /// <summary>
    /// Publishes the Lua manager through RuntimeRef and defines the global ON_POINTER_CLICK, which
    /// appends "name:kind" to a Lua table. Clicks joins that table with commas, so a comparison
    /// covers the order and number of clicks as well as their senders.
    /// </summary>
    private static LuaManager ScriptsRecordingClicks()
    {
        var manager = LuaManager.Instance;
        manager.Init(new GameObject("AppRoot"));
        RuntimeRef.SetLuaManager(manager);
        manager.SimpleDoString("clicks = {}\nfunction ON_POINTER_CLICK(widget, kind) clicks[#clicks + 1] = widget.gameObject.name .. ':' .. kind end", "chunk");
        return manager;
    }

    private static string Clicks(LuaManager manager) => (string)manager.SimpleDoString("return table.concat(clicks, ',')", "chunk")![0]!;

    [Fact]
    public void The_guide_name_belongs_to_the_last_registered_element_until_it_lets_go()
    {
        var first = Button("First", new Vector2(-200, 0));
        var second = Button("Second", new Vector2(200, 0));
        first.guideName = "start";
        second.guideName = "start";
        Assert.Same(second, NvSelectableRegistry.GetSelectable("start"));

        // The name has already passed to the second button, so disabling the first must not remove
        // an entry it no longer owns.
        first.enabled = false;
        Assert.Same(second, NvSelectableRegistry.GetSelectable("start"));

        // Disabling the component keeps its registration, and a rename in that state still moves
        // the entry: "start" is emptied rather than handed back to the first button.
        second.enabled = false;
        second.guideName = "renamed";
        Assert.Null(NvSelectableRegistry.GetSelectable("start"));
        Assert.Same(second, NvSelectableRegistry.GetSelectable("renamed"));

        // Deactivating the whole object does drop the name, unlike disabling the component. The
        // object is reactivated before it is destroyed, so the last lookup covers the destruction
        // of an active button.
        second.gameObject.SetActive(false);
        Assert.Null(NvSelectableRegistry.GetSelectable("renamed"));
        second.gameObject.SetActive(true);
        Object.DestroyImmediate(second.gameObject);
        Assert.Null(NvSelectableRegistry.GetSelectable("renamed"));

        // A null name reads back as an empty string, and looking up an unknown or null name gives
        // null instead of throwing.
        first.guideName = null!;
        Assert.Equal("", first.guideName);
        Assert.Null(NvSelectableRegistry.GetSelectable("missing"));
        Assert.Null(NvSelectableRegistry.GetSelectable(null));
    }

    [Fact]
    public void Clicks_from_the_pointer_reach_the_scripts_and_the_receivers()
    {
        var manager = ScriptsRecordingClicks();
        var button = Button("Play", new Vector2(-200, 0));
        var toggle = _screen.Add<Image>("Sound", new Vector2(200, 0), new Vector2(100, 100)).gameObject.AddComponent<NvToggle>();
        int received = 0;
        button.onClick.AddListener(() => received++);
        _screen.Step();

        _screen.Click(WidgetScreen.Screen(-200, 0));
        _screen.Click(WidgetScreen.Screen(200, 0));

        Assert.Equal("Play:button,Sound:toggle", Clicks(manager));
        Assert.Equal(1, received);
        Assert.True(toggle.isOn);

        // With one more finger on the screen the click is ignored altogether: neither the scripts
        // nor the onClick receiver hears of it.
        _screen.Input.extraTouches = 1;
        _screen.Click(WidgetScreen.Screen(-200, 0));
        _screen.Input.extraTouches = 0;
        Assert.Equal("Play:button,Sound:toggle", Clicks(manager));
        Assert.Equal(1, received);

        // The keyboard takes the same path as the pointer: Return on the selected button raises
        // received from 1 to 2, and Space on the selected toggle turns it from on to off.
        foreach (var (selected, key) in new[] { (button.gameObject, KeyCode.Return), (toggle.gameObject, KeyCode.Space) })
        {
            EventSystem.current!.SetSelectedGameObject(selected);
            _screen.Input.PressKey(key);
            _screen.Step();
        }
        Assert.Equal("Play:button,Sound:toggle,Play:button,Sound:toggle", Clicks(manager));
        Assert.Equal((2, false), (received, toggle.isOn));
    }

    [Fact]
    public void A_throttled_button_drops_clicks_within_its_interval_of_the_last_accepted_one()
    {
        var manager = ScriptsRecordingClicks();
        var button = Button("Buy", Vector2.zero);
        button.throttle = true;
        int received = 0;
        button.onClick.AddListener(() => received++);
        _screen.Step();
        // The static NvButton.current holds the time that a throttled click is measured against.
        // Backdating it replaces real waiting: 5 seconds ago lets the first click through, 0.5
        // seconds drops the second, and 1.1 seconds accepts the third.
        NvButton.current = DateTime.UtcNow.AddSeconds(-5);

        _screen.Click(WidgetScreen.Screen(0, 0));
        NvButton.current = DateTime.UtcNow.AddSeconds(-0.5);
        _screen.Click(WidgetScreen.Screen(0, 0));
        Assert.Equal((1, "Buy:button"), (received, Clicks(manager)));

        NvButton.current = DateTime.UtcNow.AddSeconds(-1.1);
        _screen.Click(WidgetScreen.Screen(0, 0));
        Assert.Equal((2, "Buy:button,Buy:button"), (received, Clicks(manager)));
    }

    [Fact]
    public void A_long_press_repeats_while_held_and_swallows_the_click_that_ends_it()
    {
        var press = _screen.Add<Image>("Hold", Vector2.zero, new Vector2(100, 100)).gameObject.AddComponent<NvButtonPress>();
        var events = new List<string>();
        var pressedAt = new List<int>();
        int frame = 0;
        // The closure reads frame when the event fires, so the recorded numbers count from the
        // frame stored below, after the first step.
        press.onPress.AddListener(() => { events.Add("press"); pressedAt.Add(Time.frameCount - frame); });
        press.onRelease.AddListener(() => events.Add("release"));
        press.onClick.AddListener(() => events.Add("click"));
        _screen.Step();
        frame = Time.frameCount;

        // A hold of 60 frames fires near frames 31, 44 and 57. The repeats are 13 frames apart, so
        // the next would fall near 70, after the release. One frame of tolerance is allowed on
        // each, and no click follows the release.
        _screen.Hold(WidgetScreen.Screen(0, 0), 60);
        Assert.Equal(["press", "press", "press", "release"], events);
        Assert.All(pressedAt.Zip([31, 44, 57]), p => Assert.InRange(p.First, p.Second - 1, p.Second + 1));
        Assert.False(press.isPress);

        // A short click ends before the first repeat is due, so no press is reported and the click
        // comes through, after the release.
        events.Clear();
        _screen.Click(WidgetScreen.Screen(0, 0));
        Assert.Equal(["release", "click"], events);
    }

    [Fact]
    public void The_polygon_takes_the_clicks_inside_its_outline_and_lets_the_rest_through()
    {
        int behind = 0, shape = 0;
        _screen.Add<Image>("Behind", Vector2.zero, new Vector2(200, 200)).gameObject.AddComponent<NvButton>().onClick.AddListener(() => behind++);
        var image = _screen.Add<NvIrregularImage>("Triangle", Vector2.zero, new Vector2(200, 200));
        // The three corners form a right triangle whose long side runs along x + y = 0, so a point
        // is inside when its coordinates add up to less than zero.
        image.gameObject.AddComponent<PolygonCollider2D>().points = [new(-100, -100), new(100, -100), new(-100, 100)];
        image.gameObject.AddComponent<NvButton>().onClick.AddListener(() => shape++);
        _screen.Step();

        // The last two points lie one unit either side of the long side: -99 + 98 = -1 is inside,
        // -98 + 99 = 1 is outside. All six are within both 200 by 200 rectangles, so a click the
        // triangle refuses has to land on the button behind it.
        foreach (var (x, y, inside) in new[] { (-90f, -90f, true), (-1f, -1f, true), (1f, 1f, false), (90f, 90f, false), (-99f, 98f, true), (-98f, 99f, false) })
        {
            (behind, shape) = (0, 0);
            _screen.Click(WidgetScreen.Screen(x, y));
            Assert.True(inside ? (shape, behind) == (1, 0) : (shape, behind) == (0, 1), $"({x}, {y}): shape {shape}, behind {behind}");
        }
    }

    [Fact]
    public void The_switch_slides_its_knob_to_the_other_end_and_reports_where_it_came_to_rest()
    {
        var track = _screen.Add<Image>("Track", Vector2.zero, new Vector2(200, 60));
        var knob = _screen.Add<Image>("Knob", Vector2.zero, new Vector2(80, 60), track.transform).gameObject.AddComponent<SwitchButton>();
        var ends = new List<bool>();
        knob.SetSwitchEndAction(ends.Add);

        // The knob can travel (200 - 80) / 2 = 60 either way from the middle, and "on" is the left
        // end. Setting the state places the knob without a frame passing and reports true as the
        // first entry.
        knob.SetSwitchState(true);
        Assert.Equal(-60, knob.transform.localPosition.x, 3);
        // DoSwitch slides over several frames, so the position is read after ten of them. Each
        // arrival adds one entry to the list.
        knob.DoSwitch();
        _screen.Step(10);
        Assert.Equal(60, knob.transform.localPosition.x, 3);
        Assert.Equal([true, false], ends);

        knob.DoSwitch();
        _screen.Step(10);
        Assert.Equal(-60, knob.transform.localPosition.x, 3);
        Assert.Equal([true, false, true], ends);
    }
}
